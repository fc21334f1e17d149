/// <summary>The scene's sound manager as the bicycle's crash sound uses it.</summary>
public interface IClipPlayer
{
    /// <summary>Plays a clip once at a world position.</summary>
    void PlayClip(AudioClip clip, Vector3 position, float volume, float minDistance);
}
