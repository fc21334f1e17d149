namespace Crankset.Platform;

/// <summary>
/// Everything of a material that changes the picture, compared by value. Builders give every
/// rider and bicycle materials of their own (so one racer's paint can change alone); parts whose
/// materials still look the same are drawn together in one instanced call.
/// </summary>
internal readonly record struct MaterialLook(Color Color, Texture? MainTexture, Vector2 TextureScale, Vector2 TextureOffset,
    RenderMode Mode, bool Unlit, Color Emission, float Glossiness, bool DoubleSided)
{
    /// <summary>Read afresh every frame: materials are edited in place (body colours, rims, fades).</summary>
    public static MaterialLook Of(Material m) =>
        new(m.Color, m.MainTexture, m.TextureScale, m.TextureOffset, m.Mode, m.Unlit, m.Emission, m.Glossiness, m.DoubleSided);

    /// <summary>The same look in any colour: opaque parts differing only in colour share a batch and carry their colour per instance.</summary>
    public MaterialLook Uncoloured => this with { Color = Color.White };
}
