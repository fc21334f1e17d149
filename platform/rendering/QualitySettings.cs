namespace Crankset.Platform;

public enum ShadowQuality
{
    /// <summary>A soft dark disc under each shadow caster.</summary>
    Blob,

    /// <summary>A shadow map from the sun.</summary>
    ShadowMap,
}

/// <summary>
/// One quality level's settings. Antialiasing above 0 smooths the edges of the finished 3D
/// picture with a filter (applied from the next frame, like the rest). ShadowTaps is how many shadow-map texels soften each shadow
/// edge (4: one bilinear 2×2 look-up; 9: a 3×3 spread); PropDensity (0..1) is how much scenery
/// a scene puts out when it is built. RenderScale draws the 3D view at that fraction of the
/// window's size and stretches it up (the HUD stays sharp at full size). Without PixelLighting
/// surfaces are lit at their corners and the light blended across them (no highlights).
/// </summary>
public sealed record QualityLevel(string Name, ShadowQuality Shadows, int ShadowMapSize, float ShadowDistance, int Antialiasing, float DrawDistance, float PropDensity, int ShadowTaps, float RenderScale = 1f, bool PixelLighting = true);

/// <summary>
/// The quality levels behind <see cref="Application.QualityLevel"/> (0 = low). The renderer
/// applies a change on the next frame; draw distance caps every camera's far plane.
/// </summary>
public static class QualitySettings
{
    public static IReadOnlyList<QualityLevel> Levels { get; } = new[]
    {
        new QualityLevel("Low", ShadowQuality.Blob, 0, 40f, 0, 330f, 0.3f, 0, 0.7f, PixelLighting: false),
        new QualityLevel("Medium", ShadowQuality.ShadowMap, 1024, 35f, 0, 450f, 0.6f, 4),
        new QualityLevel("High", ShadowQuality.ShadowMap, 2048, 50f, 4, 1000f, 1f, 9),
    };

    public static QualityLevel Current => Levels[Math.Clamp(Application.QualityLevel, 0, Levels.Count - 1)];
}
