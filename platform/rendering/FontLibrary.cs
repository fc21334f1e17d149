namespace Crankset.Platform;

/// <summary>The shipped fonts' glyph metrics and (with a window) the growing glyph atlas.</summary>
internal static partial class FontLibrary
{
    /// <summary>Horizontal advance of a code point at a line height of size.</summary>
    public static float Advance(int codepoint, float size) => size * (codepoint < 0x2E80 ? 0.55f : 1f);
}
