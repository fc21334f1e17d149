namespace Crankset.Platform;

/// <summary>How a material blends with what is behind it.</summary>
public enum RenderMode
{
    Opaque,

    /// <summary>Alpha blended, drawn after the opaque pass, far to near (ghosts, glass, particles).</summary>
    Transparent,

    /// <summary>Added to what is behind (flames, glows).</summary>
    Additive,
}

/// <summary>Surface look of a mesh renderer: colour × main texture, lit by the sun and ambient unless unlit.</summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, Texture? mainTexture = null)
    {
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    /// <summary>Swappable at run time (body colours and rims); null draws the colour alone.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>UV scale of the main texture (tiling).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    public RenderMode Mode { get; set; } = RenderMode.Opaque;

    /// <summary>Convenience over <see cref="Mode"/>.</summary>
    public bool Transparent
    {
        get => Mode != RenderMode.Opaque;
        set => Mode = value ? RenderMode.Transparent : RenderMode.Opaque;
    }

    /// <summary>Ignores the sun, shadows and ambient (flat colour, fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Light the surface gives off itself (added after lighting).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 = matte, 1 = shiny highlight from the sun.</summary>
    public float Glossiness { get; set; } = 0.25f;

    /// <summary>Also draws back faces (leaves, ribbons seen from below).</summary>
    public bool DoubleSided { get; set; }

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
