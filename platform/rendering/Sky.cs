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
