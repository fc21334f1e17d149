namespace Crankset.Platform;

/// <summary>
/// The ears of the scene: 3D sources are attenuated and panned relative to the first enabled
/// listener in creation order (with none, a listener at the origin facing +z). The global
/// volume scales everything heard.
/// </summary>
public sealed class AudioListener : Component
{
    static float volume = 1f;

    /// <summary>Global listener volume 0..1 (a bad value reads as 1).</summary>
    public static float Volume
    {
        get => volume;
        set
        {
            AudioSystem.Ensure(); // so an engine reset puts it back to 1
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        }
    }

    /// <summary>Pauses every source (their time stops) while set.</summary>
    public static bool Pause
    {
        get => pause;
        set
        {
            AudioSystem.Ensure();
            pause = value;
        }
    }

    static bool pause;

    protected internal override void OnEnable() => AudioSystem.Ensure().AddListener(this);

    protected internal override void OnDisable() => AudioSystem.Ensure().RemoveListener(this);

    internal static void ResetStatics()
    {
        volume = 1f;
        pause = false;
    }
}
