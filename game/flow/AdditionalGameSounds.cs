/// <summary>A sound the game plays by name ("Button", "Revive", "LevelWin", ...).</summary>
[Serializable]
public sealed class AdditionalGameSounds
{
    public string soundName = "";
    public AudioClip? sound;
}
