namespace Crankset.Platform;

/// <summary>The keyboard focus as the player sees it: a warm, gently pulsing frame around the widget.</summary>
internal static class UIFocusRing
{
    static readonly Color Ring = new(1f, 0.8f, 0.2f);

    internal static void Paint(UIPainter p, Selectable s, float time)
    {
        var size = s.RectTransform.Size;
        const float Gap = 5f;
        var r = new Rect(-Gap, -Gap, size.X + 2 * Gap, size.Y + 2 * Gap);
        float pulse = 0.75f + 0.25f * MathF.Sin(time * 6f);
        float radius = s.CornerRadius + Gap;
        p.OutlineRect(new Rect(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4), new Color(0f, 0f, 0f, 0.35f), 2f, radius + 2);
        p.OutlineRect(r, Ring.WithAlpha(pulse), 4f, radius);
    }
}
