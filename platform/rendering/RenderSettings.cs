namespace Crankset.Platform;

/// <summary>Scene-wide look: ambient light, distance fog and the sky. Scenes set these when they build.</summary>
public static class RenderSettings
{
    /// <summary>Light everywhere, also in shadow.</summary>
    public static Color AmbientColor { get; set; } = new(0.42f, 0.46f, 0.55f);

    public static bool Fog { get; set; } = true;

    public static Color FogColor { get; set; } = new(0.72f, 0.82f, 0.92f);

    /// <summary>Linear fog: clear up to FogStart metres, full at FogEnd.</summary>
    public static float FogStart { get; set; } = 60f;

    public static float FogEnd { get; set; } = 400f;

    /// <summary>Swappable at run time (the menu's sky changer).</summary>
    public static Sky Sky { get; set; } = new GradientSky();

    /// <summary>Back to the defaults (each scene starts from these).</summary>
    public static void Reset()
    {
        AmbientColor = new(0.42f, 0.46f, 0.55f);
        Fog = true;
        FogColor = new(0.72f, 0.82f, 0.92f);
        FogStart = 60f;
        FogEnd = 400f;
        Sky = new GradientSky();
    }
}
