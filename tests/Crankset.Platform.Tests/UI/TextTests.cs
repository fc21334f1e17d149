/*
 * Tests text measurement, wrapping and shrinking without a window, along with glyph coverage and
 * the clamping of an image's fill. TextLayout.Measure supplies the reference widths, so
 * expectations follow the loaded font instead of fixed pixel values. For drawing, a Text paints
 * into TextRecorder, which keeps the strings, positions and sizes for the test to examine.
 */
namespace Crankset.Platform.Tests.UserInterface;

public sealed class TextTests : EngineTest
{
    [Theory]
    [InlineData("排名 2/6 检查点 3/10 公里/时")]
    [InlineData("关卡 12：解锁！（需要1,000金币）")]
    [InlineData("暂停　继续？《设置》…")]
    [InlineData("Rider_42 ABCxyz 0123456789 !?%")]
    public void Every_character_the_game_shows_has_a_glyph(string text)
    {
        // Goes by runes, not chars, so a character stored as a surrogate pair is looked up as one
        // code point.
        foreach (var r in text.EnumerateRunes())
        {
            // The ordinary space and the full-width ideographic space draw nothing, so they need
            // no glyph.
            if (r.Value == ' ' || r.Value == 0x3000)
                continue;
            Assert.True(FontLibrary.Has(r.Value), $"no glyph for U+{r.Value:X4} '{r}'");
        }
        Assert.True(TextLayout.Measure(text, 30).X > 0);
    }

    [Fact]
    public void Measuring_works_headless_and_scales_with_size()
    {
        var a = TextLayout.Measure("公里/时", 20);
        var b = TextLayout.Measure("公里/时", 40);
        Assert.Equal(a.X * 2, b.X, 1);
        Assert.Equal(40, b.Y, 3);
        // Chinese characters are full width, Latin ones narrower.
        Assert.True(TextLayout.Measure("公", 30).X > TextLayout.Measure("l", 30).X * 2);
        // Three lines have two line steps of 30 × 1.15 = 34.5 plus one font size for the last
        // line: 69 + 30 = 99.
        Assert.Equal(2 * 30 * 1.15f + 30, TextLayout.Measure("a\nb\nc", 30).Y, 3);
    }

    [Fact]
    public void Wrapped_text_breaks_between_chinese_characters_and_at_spaces()
    {
        var canvas = UI.CreateCanvas().Transform;
        var t = UI.CreateText(canvas, "Msg", "欢迎来到比赛请准备好出发", 30, Anchor.Center, Vector2.Zero, new Vector2(130, 200));
        t.Wrap = true;
        // A full-width character is about as wide as the font size, so four of 30 fit in 130, and
        // the 12 characters fill three lines.
        Assert.Equal(3, t.LineCount);
        Assert.True(t.PreferredSize.X <= 130);
        t.Value = "hello brave new world";
        t.FontSize = 30;
        // The box is just wide enough for the first two words; the extra 2 absorbs rounding. "new
        // world" then goes to the second line.
        t.RectTransform.SizeDelta = new Vector2(TextLayout.Measure("hello brave", 30).X + 2, 200);
        Assert.Equal(2, t.LineCount);
    }

    /// <summary>
    /// A painter that draws nothing and records only DrawText calls; the other overrides are empty
    /// because the base class requires them or the test ignores them.
    /// </summary>
    sealed class TextRecorder : UIPainter
    {
        public readonly List<(string text, Vector2 pos, float size)> Texts = new();
        public override void FillRect(Rect r, Color c, float cornerRadius = 0f) { }
        public override void OutlineRect(Rect r, Color c, float thickness, float cornerRadius = 0f) { }
        public override void DrawTexture(Texture t, Rect dest, Rect uv, Color c) { }
        public override void DrawRadial(Texture? t, Rect dest, float fill, float startDegrees, bool clockwise, Color c, bool round) { }
        public override void FillCircle(Vector2 centre, float radius, Color c) { }
        public override void DrawText(string text, Vector2 pos, float size, Color c) => Texts.Add((text, pos, size));
        public override void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) { }
        public override void PushClip(Rect r) { }
        public override void PopClip() { }
    }

    [Theory]
    [InlineData("999,999,999", 30f, 134f, true, TextAnchor.MiddleRight)]
    [InlineData("超长名字超长名字超长名字", 22f, 240f, true, TextAnchor.MiddleLeft)]
    [InlineData("12", 30f, 134f, true, TextAnchor.MiddleRight)]
    [InlineData("999,999,999", 30f, 134f, false, TextAnchor.MiddleRight)]
    [InlineData("two\nlines that are long", 24f, 60f, true, TextAnchor.MiddleCenter)]
    public void A_shrinking_text_is_drawn_inside_its_box_and_a_short_one_at_its_own_size(string value, float size, float width, bool shrink, TextAnchor alignment)
    {
        var canvas = UI.CreateCanvas().Transform;
        var t = UI.CreateText(canvas, "T", value, size, Anchor.TopLeft, Vector2.Zero, new Vector2(width, 50));
        t.Alignment = alignment;
        t.ShrinkToFit = shrink;
        var rec = new TextRecorder();
        t.Paint(rec);
        Assert.NotEmpty(rec.Texts);
        // The widest line at the requested size decides the scale for the whole text, so in the
        // two-line case the short "two" shrinks along with the long line. A text 268 wide at size
        // 30 in a box of 134 would be drawn at 15.
        float widest = value.Split('\n').Max(l => TextLayout.Measure(l, size).X);
        bool fits = widest <= width;
        foreach (var (text, pos, drawn) in rec.Texts)
        {
            // Measured at the size actually drawn, so the check covers where the text really ends,
            // with 0.01 allowed for float rounding.
            float w = TextLayout.Measure(text, drawn).X;
            if (shrink)
            {
                Assert.InRange(pos.X, -0.01f, width);
                Assert.True(pos.X + w <= width + 0.01f, $"'{text}' ends at {pos.X + w} in a box {width} wide");
            }
            // Only a line that does not fit is made smaller, and never without being asked to.
            Assert.Equal(shrink && !fits ? size * width / widest : size, drawn, 3);
        }
    }

    [Fact]
    public void Image_fill_amount_is_clamped()
    {
        var canvas = UI.CreateCanvas().Transform;
        var img = UI.CreateImage(canvas, "Bar", Color.Red, Anchor.Center, Vector2.Zero, new Vector2(100, 10));
        img.Fill = FillMethod.Radial360;
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        // NaN needs its own check, because comparisons with it are false and a clamp built on them
        // can let it through. Here it must become 0.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }
}
