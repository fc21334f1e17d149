namespace Crankset.Platform;

/// <summary>What the background of a camera shows; swap <see cref="RenderSettings.Sky"/> to change skies.</summary>
public abstract class Sky
{
    public string Name { get; set; } = "Sky";

    /// <summary>The colour seen looking in a world direction (also what fog and ambient lean toward).</summary>
    public abstract Color Sample(Vector3 direction);
}

/// <summary>A vertical gradient: zenith, horizon and ground colours, with a soft glow around the sun.</summary>
public sealed class GradientSky : Sky
{
    public Color Zenith { get; set; } = new(0.22f, 0.45f, 0.82f);

    public Color Horizon { get; set; } = new(0.72f, 0.84f, 0.95f);

    public Color Ground { get; set; } = new(0.42f, 0.45f, 0.42f);

    /// <summary>Colour of the glow around the sun (alpha = strength).</summary>
    public Color SunGlow { get; set; } = new(1f, 0.93f, 0.75f, 0.5f);

    /// <summary>Higher = the horizon band is thinner.</summary>
    public float Sharpness { get; set; } = 1.6f;

    /// <summary>Cloud layer: a tiling cover map (alpha = cloud) drawn on a plane high overhead; null for a clear sky.</summary>
    public Texture? Clouds { get; set; }

    /// <summary>0 = no clouds, 1 = the cover map at full strength.</summary>
    public float CloudCover { get; set; } = 0.5f;

    public Color CloudColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>
    /// A tiling cloud-cover map made in code: a few octaves of noise wrapped on a torus so it
    /// repeats without seams, thresholded into puffs with soft edges.
    /// </summary>
    public static Texture MakeClouds(int size = 256, float seed = 0f)
    {
        static float Wrapped(float u, float v, float period, float seed)
        {
            // Sampling on a circle in each direction makes the noise periodic in u and v.
            float a = u * MathF.Tau, b = v * MathF.Tau, r = period / MathF.Tau;
            float n1 = Mathf.PerlinNoise(MathF.Cos(a) * r + seed, MathF.Sin(a) * r + MathF.Cos(b) * r * 0.5f);
            float n2 = Mathf.PerlinNoise(MathF.Cos(b) * r + seed * 1.7f + 31f, MathF.Sin(b) * r + MathF.Sin(a) * r * 0.5f);
            return (n1 + n2) * 0.5f;
        }
        var t = Texture.Generate(size, size, (u, v) =>
        {
            float n = Wrapped(u, v, 4f, seed) * 0.6f + Wrapped(u, v, 9f, seed + 5f) * 0.28f + Wrapped(u, v, 21f, seed + 11f) * 0.12f;
            float a = Math.Clamp((n - 0.47f) / 0.16f, 0f, 1f);
            // Brighter tops, greyer bellies where the cloud is thick.
            float shade = 1f - 0.22f * Math.Clamp((n - 0.55f) / 0.2f, 0f, 1f);
            return new Color(shade, shade, shade * 1.02f, a * a * (3f - 2f * a));
        }, "Clouds");
        return t;
    }

    public override Color Sample(Vector3 direction)
    {
        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        Color c = d.Y >= 0
            ? Color.Lerp(Horizon, Zenith, MathF.Pow(d.Y, 1f / MathF.Max(0.1f, Sharpness)))
            : Color.Lerp(Horizon, Ground, MathF.Pow(-d.Y, 0.5f));
        var sun = Light.Sun;
        if (sun != null && SunGlow.A > 0)
        {
            float k = MathF.Max(0, Vector3.Dot(d, -sun.Direction));
            c = Color.Lerp(c, SunGlow.WithAlpha(1), SunGlow.A * MathF.Pow(k, 24f));
        }
        return c.WithAlpha(1);
    }
}

/// <summary>A sky from a texture: an equirectangular (longitude × latitude) panorama.</summary>
public sealed class TextureSky : Sky
{
    public TextureSky(Texture texture)
    {
        Texture = texture;
        Name = texture.Name;
    }

    public Texture Texture { get; set; }

    public Color Tint { get; set; } = Color.White;

    public override Color Sample(Vector3 direction)
    {
        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        float u = 0.5f + MathF.Atan2(d.X, d.Z) / MathF.Tau;
        float v = 0.5f - MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
        return Texture.GetPixel((int)(u * (Texture.Width - 1)), (int)(v * (Texture.Height - 1))) * Tint;
    }
}
