using Raylib_cs;

namespace Crankset.Platform;

/// <summary>
/// The shipped fonts as one: DejaVu Sans for Latin, digits and symbols, Droid Sans Fallback for
/// Chinese and full-width punctuation (which DejaVu lacks). Glyphs are rasterised on first use
/// at <see cref="BaseSize"/> (this works without a window, so measuring is the same headless);
/// with a window every glyph seen so far sits in one atlas texture, rebuilt when new characters
/// show up (a typed name), so no character the fonts have ever draws as a box.
/// </summary>
internal static unsafe class FontLibrary
{
    /// <summary>Rasterising height in pixels; larger text is drawn scaled with mipmapped filtering.</summary>
    public const int BaseSize = 64;

    const int Padding = 3;

    sealed class FontFile
    {
        public required string Name;
        public required byte[] Bytes;
        public float Baseline;
    }

    struct Glyph
    {
        public GlyphInfo Info;
        public Rectangle AtlasRect;
        public bool InAtlas;
        public bool Present;
    }

    static readonly Dictionary<int, Glyph> glyphs = new();
    static readonly List<FontFile> fonts = new();
    static bool loaded;
    static bool atlasDirty;
    static Texture2D atlas;
    static bool hasAtlas;
    static int atlasVersion;

    /// <summary>Codepoints that are always in the atlas: ASCII and full-width punctuation.</summary>
    static IEnumerable<int> Preload()
    {
        for (int c = 32; c < 127; c++)
            yield return c;
        foreach (int c in "，。！？：；、（）《》「」【】“”‘’…—·～％")
            yield return c;
    }

    /// <summary>True when at least one font file was found.</summary>
    public static bool HasFonts
    {
        get
        {
            EnsureLoaded();
            return fonts.Count > 0;
        }
    }

    /// <summary>Where the game looks for its shipped fonts (tests point it at damaged copies).</summary>
    internal static string FontFolder { get; set; } = Path.Combine(AssetFiles.Root, "fonts");

    static readonly string[] DefaultSystemCjkFonts =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/opentype/noto/NotoSansSC-Regular.otf",
        "/usr/share/fonts/truetype/noto/NotoSansSC-Regular.ttf",
        "/usr/share/fonts/google-droid-sans-fonts/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
    ];

    static readonly string[] SystemLatinFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>Installed fonts with Chinese glyphs, tried in order when the shipped one cannot be used.</summary>
    internal static IReadOnlyList<string> SystemCjkFonts { get; set; } = DefaultSystemCjkFonts;

    /// <summary>Key of the notice shown when Chinese text cannot be drawn.</summary>
    public const string NoticeKey = "font";

    /// <summary>True when a font with Chinese glyphs was loaded (shipped or the system's).</summary>
    public static bool HasChinese
    {
        get
        {
            EnsureLoaded();
            return hasChinese;
        }
    }

    static bool hasChinese;

    static void EnsureLoaded()
    {
        if (loaded)
            return;
        loaded = true;
        AddFont("DejaVuSans.ttf", SystemLatinFonts, chinese: false);
        hasChinese = AddFont("DroidSansFallbackFull.ttf", SystemCjkFonts, chinese: true);
        if (!hasChinese)
        {
            // Said in English on screen as well: without the font no Chinese sentence can be read.
            Log.Error("No font with Chinese characters could be loaded (the shipped one is missing or damaged and no system Droid or Noto CJK font is installed): Chinese text cannot be shown. Installing fonts-droid-fallback mends it.");
            Notices.Show(NoticeKey, "Chinese text cannot be shown: the Chinese font is missing or damaged\nand no system CJK font is installed (install fonts-droid-fallback).");
        }
        foreach (int c in Preload())
            GlyphFor(c);
    }

    /// <summary>Loads the shipped font, else the first sound one of the system's; false when none is usable.</summary>
    static bool AddFont(string shipped, IReadOnlyList<string> systemFonts, bool chinese)
    {
        string shippedPath = Path.Combine(FontFolder, shipped);
        string? why = null;
        if (TryRead(shippedPath, out var bytes, out why))
        {
            fonts.Add(new FontFile { Name = shipped, Bytes = bytes!, Baseline = TrueTypeBaseline(bytes!, BaseSize) });
            return true;
        }
        foreach (var candidate in systemFonts)
        {
            if (!File.Exists(candidate) || !TryRead(candidate, out bytes, out string? candidateWhy))
                continue;
            Log.Warning($"Font '{shippedPath}' cannot be used ({why}); the system's '{candidate}' is used instead.");
            fonts.Add(new FontFile { Name = candidate, Bytes = bytes!, Baseline = TrueTypeBaseline(bytes!, BaseSize) });
            return true;
        }
        if (!chinese)
            Log.Warning($"Font '{shippedPath}' cannot be used ({why}) and no system DejaVu Sans is installed; Latin text uses the Chinese font's glyphs where it has them.");
        else
            Log.Warning($"Font '{shippedPath}' cannot be used ({why}).");
        return false;
    }

    static bool TryRead(string path, out byte[]? bytes, out string? why)
    {
        bytes = null;
        try
        {
            if (!File.Exists(path))
            {
                why = "the file is missing";
                return false;
            }
            bytes = FontFileCheck.Usable(File.ReadAllBytes(path), out string problem);
            why = bytes == null ? problem : null;
            return bytes != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Forgets the fonts and glyphs so the next use loads them again (tests; no window open).</summary>
    internal static void ResetForTests()
    {
        foreach (var g in glyphs.Values)
            if (g.Present && g.Info.Image.Data != null)
                Raylib.UnloadImage(g.Info.Image);
        glyphs.Clear();
        fonts.Clear();
        loaded = false;
        hasChinese = false;
        atlasDirty = false;
    }

    /// <summary>
    /// Where the baseline sits below the top at a pixel height (stb_truetype scales so that
    /// ascent − descent fills the height); used to put both fonts on one baseline.
    /// </summary>
    static float TrueTypeBaseline(byte[] ttf, int pixelHeight)
    {
        int tables = ttf.Length > 12 ? (ttf[4] << 8) | ttf[5] : 0;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > ttf.Length)
                break;
            if (ttf[rec] == 'h' && ttf[rec + 1] == 'h' && ttf[rec + 2] == 'e' && ttf[rec + 3] == 'a')
            {
                int off = (ttf[rec + 8] << 24) | (ttf[rec + 9] << 16) | (ttf[rec + 10] << 8) | ttf[rec + 11];
                if (off + 8 > ttf.Length)
                    break;
                short asc = (short)((ttf[off + 4] << 8) | ttf[off + 5]);
                short desc = (short)((ttf[off + 6] << 8) | ttf[off + 7]);
                return asc - desc != 0 ? pixelHeight * asc / (float)(asc - desc) : pixelHeight * 0.8f;
            }
        }
        return pixelHeight * 0.8f;
    }

    static Glyph GlyphFor(int cp)
    {
        if (glyphs.TryGetValue(cp, out var g))
            return g;
        EnsureLoaded();
        g = default;
        float baseline0 = fonts.Count > 0 ? fonts[0].Baseline : 0;
        foreach (var f in fonts)
        {
            GlyphInfo* data;
            fixed (byte* p = f.Bytes)
            {
                int c = cp;
                data = Raylib.LoadFontData(p, f.Bytes.Length, BaseSize, &c, 1, FontType.Default);
            }
            if (data == null)
                continue;
            var info = data[0];
            bool present = info.AdvanceX > 0 || info.Image.Data != null;
            if (present)
            {
                info.OffsetY += (int)MathF.Round(baseline0 - f.Baseline);
                g = new Glyph { Info = info, Present = true };
                Raylib.MemFree(data);
                break;
            }
            Raylib.UnloadFontData(data, 1);
        }
        glyphs[cp] = g;
        if (g.Present && g.Info.Image.Data != null)
            atlasDirty = true;
        return g;
    }

    /// <summary>Whether the shipped fonts have a glyph for the code point.</summary>
    public static bool Has(int codepoint) => GlyphFor(codepoint).Present;

    /// <summary>Horizontal advance of a code point at a line height of size.</summary>
    public static float Advance(int codepoint, float size)
    {
        if (codepoint < 32)
            return 0f;
        var g = GlyphFor(codepoint);
        if (!g.Present)
            return fonts.Count == 0 ? size * (codepoint < 0x2E80 ? 0.55f : 1f) : size * 0.5f;
        float adv = g.Info.AdvanceX > 0 ? g.Info.AdvanceX : g.Info.Image.Width;
        return adv * size / BaseSize;
    }

    // ---- Drawing (window only) ----

    /// <summary>Makes sure every glyph of text is in the atlas, rebuilding it if needed.</summary>
    static void Prepare(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
                cp = char.ConvertToUtf32(text[i], text[++i]);
            GlyphFor(cp);
        }
        if (atlasDirty)
            RebuildAtlas();
    }

    static void RebuildAtlas()
    {
        atlasDirty = false;
        var keys = new List<int>();
        foreach (var (cp, g) in glyphs)
            if (g.Present && g.Info.Image.Data != null)
                keys.Add(cp);
        if (keys.Count == 0)
            return;
        var arr = (GlyphInfo*)Raylib.MemAlloc((uint)(keys.Count * sizeof(GlyphInfo)));
        for (int i = 0; i < keys.Count; i++)
            arr[i] = glyphs[keys[i]].Info;
        Rectangle* recs = null;
        var img = Raylib.GenImageFontAtlas(arr, &recs, keys.Count, BaseSize, Padding, 0);
        for (int i = 0; i < keys.Count; i++)
        {
            var g = glyphs[keys[i]];
            g.AtlasRect = recs[i];
            g.InAtlas = true;
            glyphs[keys[i]] = g;
        }
        Raylib.MemFree(recs);
        Raylib.MemFree(arr);
        // Glyph images are grey-alpha; white RGB with the coverage as alpha tints cleanly.
        Raylib.ImageFormat(&img, PixelFormat.UncompressedGrayAlpha);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        if (hasAtlas)
        {
            // Quads already batched still point at the old texture: draw them before it goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(atlas);
        }
        atlas = tex;
        hasAtlas = true;
        atlasVersion++;
    }

    /// <summary>How often the atlas was rebuilt (tests and the frame report).</summary>
    public static int AtlasVersion => atlasVersion;

    public static int AtlasWidth => hasAtlas ? atlas.Width : 0;

    /// <summary>Draws one line with its top-left at pos in the current 2D space.</summary>
    public static void Draw(ReadOnlySpan<char> text, Vector2 pos, float size, Raylib_cs.Color color)
    {
        if (text.IsEmpty || size <= 0)
            return;
        EnsureLoaded();
        if (fonts.Count == 0)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text.ToString(), pos, size, size / 10f, color);
            return;
        }
        Prepare(text);
        if (!hasAtlas)
            return;
        float k = size / BaseSize;
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (!glyphs.TryGetValue(cp, out var g) || !g.Present)
            {
                x += size * 0.5f;
                continue;
            }
            if (g.InAtlas)
            {
                var src = new Rectangle(g.AtlasRect.X - Padding, g.AtlasRect.Y - Padding, g.AtlasRect.Width + 2 * Padding, g.AtlasRect.Height + 2 * Padding);
                var dst = new Rectangle(x + (g.Info.OffsetX - Padding) * k, pos.Y + (g.Info.OffsetY - Padding) * k, src.Width * k, src.Height * k);
                Raylib.DrawTexturePro(atlas, src, dst, Vector2.Zero, 0f, color);
            }
            x += (g.Info.AdvanceX > 0 ? g.Info.AdvanceX : g.Info.Image.Width) * k;
        }
    }

    /// <summary>Drops the GPU atlas (the window is closing); glyph metrics stay.</summary>
    public static void ReleaseGpu()
    {
        if (hasAtlas)
            Raylib.UnloadTexture(atlas);
        hasAtlas = false;
        foreach (var k in glyphs.Keys.ToArray())
        {
            var g = glyphs[k];
            g.InAtlas = false;
            glyphs[k] = g;
        }
        atlasDirty = true;
    }
}
