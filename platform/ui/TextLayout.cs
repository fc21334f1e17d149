namespace Crankset.Platform;

/// <summary>
/// Measures and breaks text with the shipped fonts' metrics; works without a window (the font
/// files are read for their metrics), so layouts are the same headless and on screen.
/// </summary>
public static class TextLayout
{
    /// <summary>Width and height (one line or several, split at "\n") of text at a line height of size.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, float size, float lineSpacing = 1.15f)
    {
        float w = 0, lineW = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\n')
            {
                w = MathF.Max(w, lineW);
                lineW = 0;
                lines++;
                continue;
            }
            lineW += FontLibrary.Advance(cp, size);
        }
        w = MathF.Max(w, lineW);
        return new Vector2(w, size + (lines - 1) * size * lineSpacing);
    }

    /// <summary>Splits text into lines (start, length) at "\n" and, for a finite width, where a line would overflow.</summary>
    public static void BreakLines(string text, float size, float maxWidth, List<(int start, int length)> lines)
    {
        lines.Clear();
        int start = 0;
        float w = 0;
        int lastSpace = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines.Add((start, i - start));
                start = i + 1;
                w = 0;
                lastSpace = -1;
                continue;
            }
            int cp = ch;
            int len = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                len = 2;
            }
            float a = FontLibrary.Advance(cp, size);
            if (float.IsFinite(maxWidth) && w + a > maxWidth && i > start)
            {
                if (ch == ' ')
                {
                    // The overflowing space itself is where the line ends.
                    lines.Add((start, i - start));
                    start = i + 1;
                    w = 0;
                    lastSpace = -1;
                    continue;
                }
                // Latin words break at the last space; Chinese may break between any two characters.
                if (lastSpace > start && cp < 0x2E80)
                {
                    lines.Add((start, lastSpace - start));
                    start = lastSpace + 1;
                    w = Measure(text.AsSpan(start, i - start), size).X;
                }
                else
                {
                    lines.Add((start, i - start));
                    start = i;
                    w = 0;
                }
                lastSpace = -1;
            }
            if (ch == ' ')
                lastSpace = i;
            w += a;
            i += len - 1;
        }
        lines.Add((start, text.Length - start));
    }
}
