namespace Crankset.Platform;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A UI label in the shipped fonts (Chinese, Latin, digits, full-width punctuation). Lines
/// break at "\n" and, when <see cref="Wrap"/> is on, at the rectangle's width (between any two
/// Chinese characters, at spaces in Latin text). An outline and a drop shadow keep it readable
/// over the 3D view.
/// </summary>
public sealed class Text : Widget
{
    readonly List<(int start, int length)> lines = new();
    readonly List<string> lineTexts = new();
    readonly List<float> lineWidths = new();
    string value = "";
    string? laidOutValue;
    float laidOutSize;
    float laidOutWidth;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; }

    /// <summary>Multiplies the line height between lines.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Outline colour; alpha 0 = no outline.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Drop-shadow colour; alpha 0 = no shadow.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    public Vector2 ShadowOffset { get; set; } = new(2, 2);

    /// <summary>Shorthand: a dark outline for text over the 3D view.</summary>
    public Text WithOutline(float width = 2f, Color? color = null)
    {
        OutlineColor = color ?? new Color(0, 0, 0, 0.8f);
        OutlineWidth = width;
        return this;
    }

    public Text WithShadow(Vector2? offset = null, Color? color = null)
    {
        ShadowColor = color ?? new Color(0, 0, 0, 0.6f);
        ShadowOffset = offset ?? new Vector2(2, 2);
        return this;
    }

    /// <summary>Width and height the text needs (canvas units), wrapping at the rectangle's width when <see cref="Wrap"/> is on.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Layout();
            float w = 0;
            foreach (var lw in lineWidths)
                w = MathF.Max(w, lw);
            return new Vector2(w, lines.Count == 0 ? 0 : FontSize + (lines.Count - 1) * FontSize * LineSpacing);
        }
    }

    /// <summary>Draws only inside the rectangle (long texts that scroll).</summary>
    public bool Clip { get; set; }

    /// <summary>A line wider than the rectangle is drawn smaller until it fits (numbers that grow, names).</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The font size the text is drawn at: <see cref="FontSize"/>, or less where <see cref="ShrinkToFit"/> needs it.</summary>
    public float DrawnFontSize
    {
        get
        {
            if (!ShrinkToFit || value.Length == 0)
                return FontSize;
            Layout();
            float widest = 0;
            foreach (var lw in lineWidths)
                widest = MathF.Max(widest, lw);
            float room = RectTransform.Size.X;
            return widest > room && widest > 0 ? FontSize * MathF.Max(0f, room) / widest : FontSize;
        }
    }

    /// <summary>Canvas units the text is moved up inside its rectangle, 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollY
    {
        get => scrollY;
        set => scrollY = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxScroll) : 0f;
    }

    /// <summary>How far the text can scroll before its last line shows at the bottom.</summary>
    public float MaxScroll => MathF.Max(0f, PreferredSize.Y - RectTransform.Size.Y);

    float scrollY;

    /// <summary>Number of laid-out lines.</summary>
    public int LineCount
    {
        get
        {
            Layout();
            return lines.Count;
        }
    }

    void Layout()
    {
        float width = Wrap ? RectTransform.Size.X : float.PositiveInfinity;
        if (string.Equals(laidOutValue, value, StringComparison.Ordinal) && laidOutSize == FontSize && laidOutWidth == width)
            return;
        laidOutValue = value;
        laidOutSize = FontSize;
        laidOutWidth = width;
        TextLayout.BreakLines(value, FontSize, width, lines);
        lineTexts.Clear();
        lineWidths.Clear();
        foreach (var (s, l) in lines)
        {
            var t = value.Substring(s, l);
            lineTexts.Add(t);
            lineWidths.Add(TextLayout.Measure(t, FontSize).X);
        }
    }

    internal override void Paint(UIPainter p)
    {
        if (value.Length == 0)
            return;
        Layout();
        var size = RectTransform.Size;
        float fontSize = DrawnFontSize;
        if (fontSize < FontSize && fontSize < 1f)
            return;
        float shrink = FontSize > 0f ? fontSize / FontSize : 1f;
        float lineStep = fontSize * LineSpacing;
        float blockH = fontSize + (lines.Count - 1) * lineStep;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => 0, 1 => (size.Y - blockH) * 0.5f, _ => size.Y - blockH };
        if (Clip)
        {
            // A clipped text that overflows starts at its top and scrolls from there.
            if (blockH > size.Y)
                y = 0;
            y -= MathF.Min(scrollY, MathF.Max(0f, blockH - size.Y));
            p.PushClip(new Rect(0, 0, size.X, size.Y));
        }
        float alpha = CanvasGroup.AlphaOf(Transform);
        var main = Color.WithAlpha(Color.A * alpha);
        for (int i = 0; i < lineTexts.Count; i++)
        {
            if (Clip && (y + fontSize < 0 || y > size.Y))
            {
                y += lineStep;
                continue;
            }
            var line = lineTexts[i];
            float w = lineWidths[i] * shrink;
            float x = col switch { 0 => 0, 1 => (size.X - w) * 0.5f, _ => size.X - w };
            var pos = new Vector2(x, y);
            if (ShadowColor.A > 0)
                p.DrawText(line, pos + ShadowOffset, fontSize, ShadowColor.WithAlpha(ShadowColor.A * main.A));
            if (OutlineColor.A > 0 && OutlineWidth > 0)
            {
                var oc = OutlineColor.WithAlpha(OutlineColor.A * main.A);
                float o = OutlineWidth;
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    p.DrawText(line, pos + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), fontSize, oc);
                }
            }
            p.DrawText(line, pos, fontSize, main);
            y += lineStep;
        }
        if (Clip)
            p.PopClip();
    }
}
