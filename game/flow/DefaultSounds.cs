/// <summary>The race's own cues: countdown tick, start, checkpoint and speed trap.</summary>
[Serializable]
public sealed class DefaultSounds
{
    public AudioClip? countdownSound;
    public AudioClip? startRaceSound;
    public AudioClip? checkpointSound;
    public AudioClip? speedTrapSound;
}
