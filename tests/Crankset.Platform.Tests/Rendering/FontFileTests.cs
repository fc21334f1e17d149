/*
 * Checks FontFileCheck on byte arrays and FontLibrary on whole folders of font files. Damaged
 * bytes go straight to the checker, while the other tests build a temporary folder, point the
 * static FontFolder and SystemCjkFonts at it and then call ResetForTests before asking for glyphs.
 * Those settings are shared by the whole process, so Dispose has to set them again after each
 * test. Results are read from the checker's message, glyph lookups, the notice and the log.
 */
using System.Buffers.Binary;

namespace Crankset.Platform.Tests.Rendering;

/// <summary>Font files are looked over before the native rasteriser reads them, and a missing Chinese font is said plainly.</summary>
public sealed class FontFileTests : EngineTest
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "crankset-fonts-" + Guid.NewGuid().ToString("N"));
    static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", name);

    public FontFileTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// FontFolder leaves the temporary folder before that folder is deleted, or later tests in the
    /// process would look for fonts in a folder that is gone.
    /// </summary>
    public override void Dispose()
    {
        FontLibrary.FontFolder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        FontLibrary.SystemCjkFonts = FontLibraryDefaults;
        FontLibrary.ResetForTests();
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    static readonly IReadOnlyList<string> FontLibraryDefaults = FontLibrary.SystemCjkFonts;

    /// <summary>
    /// Each row holds a name for the test report, a function from good bytes to bad ones, and a
    /// piece of the expected reason. A directory takes 12 + 16 bytes per table, so 400 bytes hold
    /// one of up to 24 tables (396) and little else. The zeroed block leaves length and directory
    /// as they were, so only a check of the contents can find it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "cut in half", f => f[..(f.Length / 2)], "truncated" },
        { "cut after the directory", f => f[..400], "truncated" },
        { "a block zeroed in the middle", f => { var g = (byte[])f.Clone(); Array.Clear(g, g.Length / 2, 4096); return g; }, "damaged (checksum)" },
        { "empty", _ => [], "only 0 bytes" },
        { "not a font", _ => "<html>404 Not Found</html>"u8.ToArray(), "not a TrueType or OpenType font" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_file_is_refused_with_its_reason(string _, Func<byte[], byte[]> damage, string reason)
    {
        foreach (var name in new[] { "DroidSansFallbackFull.ttf", "DejaVuSans.ttf" })
        {
            var good = File.ReadAllBytes(Shipped(name));
            // The undamaged bytes must pass first, as the same array and with an empty reason;
            // otherwise a checker that refuses everything would pass.
            Assert.Same(good, FontFileCheck.Usable(good, out string none));
            Assert.Equal("", none);
            Assert.Null(FontFileCheck.Usable(damage(good), out string problem));
            Assert.Contains(reason, problem);
        }
    }

    [Fact]
    public void The_first_face_of_a_collection_is_read_as_a_font_of_its_own()
    {
        // A one-face collection around the shipped Latin font, laid out as system .ttc files are.
        var ttf = File.ReadAllBytes(Shipped("DejaVuSans.ttf"));
        // The collection header takes 16 bytes: tag, version, font count and one font offset, four
        // bytes each. The font therefore starts at byte 16.
        var ttc = new byte[16 + ttf.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 16);
        ttf.CopyTo(ttc, 16);
        // Table offsets in a collection count from the start of the file, so each one grows by the
        // 16 bytes put in front. The directory follows the font's 12-byte header in 16-byte
        // records with the offset at byte 8, which puts the first offset at 16 + 12 + 8 = 36.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(16 + 4));
        for (int i = 0; i < tables; i++)
        {
            var at = ttc.AsSpan(16 + 12 + i * 16 + 8);
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + 16);
        }
        File.WriteAllBytes(Path.Combine(folder, "Latin.ttc"), ttc);
        var face = FontFileCheck.Usable(ttc, out string problem);
        Assert.True(face != null, problem);

        // Used as the system font behind a missing shipped one, it draws Latin text.
        FontLibrary.FontFolder = folder;
        // The folder holds only Latin.ttc, so 'A' can come only through this list, and '中' must be
        // reported as absent.
        FontLibrary.SystemCjkFonts = [Path.Combine(folder, "Latin.ttc")];
        FontLibrary.ResetForTests();
        Assert.True(FontLibrary.Has('A'));
        Assert.False(FontLibrary.Has('中'));
    }

    public static TheoryData<string, bool, bool> Fallbacks => new()
    {
        // shipped Chinese font damaged?, a system CJK font installed?
        { "shipped font truncated, system font installed", true, true },
        { "shipped font missing, system font installed", false, true },
        { "shipped font truncated, no system font", true, false },
        { "shipped font missing, no system font", false, false },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Without_its_Chinese_font_the_game_uses_the_systems_or_says_plainly_that_Chinese_cannot_be_shown(string _, bool truncated, bool systemFont)
    {
        File.Copy(Shipped("DejaVuSans.ttf"), Path.Combine(folder, "DejaVuSans.ttf"));
        if (truncated)
        {
            var cjk = File.ReadAllBytes(Shipped("DroidSansFallbackFull.ttf"));
            File.WriteAllBytes(Path.Combine(folder, "DroidSansFallbackFull.ttf"), cjk[..(cjk.Length / 3)]);
        }
        // The system font is copied in all four cases but listed only when systemFont is true. The
        // path listed before it does not exist, so the library has to go on to the next entry.
        var system = Path.Combine(folder, "system", "DroidSansFallbackFull.ttf");
        Directory.CreateDirectory(Path.GetDirectoryName(system)!);
        File.Copy(Shipped("DroidSansFallbackFull.ttf"), system);
        FontLibrary.FontFolder = folder;
        FontLibrary.SystemCjkFonts = systemFont ? ["/nonexistent/NotoSansCJK-Regular.ttc", system] : ["/nonexistent/NotoSansCJK-Regular.ttc"];
        FontLibrary.ResetForTests();

        // Measuring rasterises: a damaged file reaching the native loader would end the process here.
        Assert.True(TextLayout.Measure("排名 2/6", 32).X > 0);
        Assert.Equal(systemFont, FontLibrary.HasChinese);
        Assert.Equal(systemFont, FontLibrary.Has('排'));
        Assert.True(FontLibrary.Has('A'));
        // The notice and the error appear only when no Chinese font is left. The warning about the
        // shipped file is expected even when the system font steps in.
        Assert.Equal(!systemFont, Notices.IsShown(FontLibrary.NoticeKey));
        Assert.Equal(!systemFont, Log.Contains("Chinese text cannot be shown", LogLevel.Error));
        Assert.True(Log.Contains(truncated ? "truncated" : "missing", LogLevel.Warning));
        Assert.False(Log.Contains("built-in font"));
    }
}
