namespace Crankset.Platform;

public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge (or the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,

    /// <summary>From the bottom edge (or the top with <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,

    /// <summary>A pie from the top, clockwise (counter-clockwise with <see cref="Image.FillFromEnd"/>).</summary>
    Radial360,
}

/// <summary>A coloured rectangle, optionally textured (a sprite), with an optional fill amount (bars, dials).</summary>
public class Image : Widget
{
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture shown (0..1, top-left origin).</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    public FillMethod Fill { get; set; } = FillMethod.None;

    /// <summary>0..1, clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    float fillAmount = 1f;

    public bool FillFromEnd { get; set; }

    /// <summary>Rounded corners in canvas units (flat colour images only).</summary>
    public float CornerRadius { get; set; }

    /// <summary>A flat image rounded at half its size or more is a circle (or an ellipse): a radial fill keeps that shape.</summary>
    bool IsRound(Rect dest) => Texture == null && CornerRadius > 0f && CornerRadius * 2f >= MathF.Min(dest.Width, dest.Height) - 0.5f;

    /// <summary>Outline colour; alpha 0 = none.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    public float BorderWidth { get; set; } = 2f;

    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Paint(UIPainter p)
    {
        var size = RectTransform.Size;
        var dest = new Rect(0, 0, size.X, size.Y);
        if (PreserveAspect && Texture != null && Texture.Height > 0 && size.Y > 0)
        {
            float ta = Texture.Width * UVRect.Width / (Texture.Height * UVRect.Height);
            float ra = size.X / size.Y;
            dest = ta > ra
                ? new Rect(0, (size.Y - size.X / ta) * 0.5f, size.X, size.X / ta)
                : new Rect((size.X - size.Y * ta) * 0.5f, 0, size.Y * ta, size.Y);
        }
        var c = Color.WithAlpha(Color.A * CanvasGroup.AlphaOf(Transform));
        var uv = UVRect;
        switch (Fill)
        {
            case FillMethod.Horizontal:
            {
                float w = dest.Width * FillAmount;
                float uw = uv.Width * FillAmount;
                dest = FillFromEnd ? new Rect(dest.XMax - w, dest.Y, w, dest.Height) : new Rect(dest.X, dest.Y, w, dest.Height);
                uv = FillFromEnd ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = dest.Height * FillAmount;
                float uh = uv.Height * FillAmount;
                dest = FillFromEnd ? new Rect(dest.X, dest.Y, dest.Width, h) : new Rect(dest.X, dest.YMax - h, dest.Width, h);
                uv = FillFromEnd ? new Rect(uv.X, uv.Y, uv.Width, uh) : new Rect(uv.X, uv.YMax - uh, uv.Width, uh);
                break;
            }
            case FillMethod.Radial360:
                if (FillAmount > 0f)
                    p.DrawRadial(Texture, dest, FillAmount, 0f, !FillFromEnd, c, IsRound(dest));
                return;
        }
        if (dest.Width <= 0 || dest.Height <= 0)
            return;
        if (Texture != null)
            p.DrawTexture(Texture, dest, uv, c);
        else
            p.FillRect(dest, c, CornerRadius);
        if (BorderColor.A > 0 && BorderWidth > 0)
            p.OutlineRect(dest, BorderColor.WithAlpha(BorderColor.A * CanvasGroup.AlphaOf(Transform)), BorderWidth, CornerRadius);
    }
}

/// <summary>A panel background: a translucent dark rounded rectangle that blocks the pointer.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Color = new Color(0.06f, 0.09f, 0.14f, 0.78f);
        CornerRadius = 14f;
        BorderColor = new Color(1f, 1f, 1f, 0.12f);
    }
}
