namespace Crankset.Platform;

/// <summary>
/// Drawing calls widgets make, in the widget's own space (top-left origin, canvas units); the
/// window's renderer implements it, and without a window nothing paints.
/// </summary>
internal abstract class UIPainter
{
    public abstract void FillRect(Rect r, Color c, float cornerRadius = 0f);

    public abstract void OutlineRect(Rect r, Color c, float thickness, float cornerRadius = 0f);

    /// <summary>Texture region uv (0..1, top-left origin) stretched over dest.</summary>
    public abstract void DrawTexture(Texture t, Rect dest, Rect uv, Color c);

    /// <summary>
    /// A pie of fill (0..1) of the rectangle, from startDegrees (0 = top) clockwise or not,
    /// textured or flat; round cuts it at the ellipse inside the rectangle instead of its edges.
    /// </summary>
    public abstract void DrawRadial(Texture? t, Rect dest, float fill, float startDegrees, bool clockwise, Color c, bool round);

    public abstract void FillCircle(Vector2 centre, float radius, Color c);

    /// <summary>One line of text with its top-left at pos.</summary>
    public abstract void DrawText(string text, Vector2 pos, float size, Color c);

    public abstract void DrawLine(Vector2 a, Vector2 b, float thickness, Color c);

    /// <summary>Limits drawing to a rectangle of this space until <see cref="PopClip"/>.</summary>
    public abstract void PushClip(Rect r);

    public abstract void PopClip();
}
