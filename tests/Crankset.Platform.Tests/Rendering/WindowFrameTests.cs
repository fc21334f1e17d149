/*
 * Draws one scene in a real window and judges the picture by its pixels. The fixture runs the
 * window once, while its Director asks for three shots and changes the camera and the sun between
 * them; the shots are then loaded into memory. The tests only read them, so they can run in any
 * order. Positions, colours and sizes in the scene are tied to the areas and colour limits in the
 * tests and must be changed together.
 */
namespace Crankset.Platform.Tests.Rendering;

/// <summary>
/// Opens the real window once for the class: a small scene with lit cubes on a grey ground, a
/// sun with shadows, a gradient sky and the HUD label, captured three times (as built, after a
/// positive yaw of the camera, and with the sun's shadows off).
/// </summary>
public sealed class WindowFrameFixture : IDisposable
{
    public const string Label = "排名 2/6 检查点 3/10 公里/时";
    /// <summary>
    /// The label with each Chinese character replaced by a question mark, which is how the label
    /// would look if those glyphs were missing.
    /// </summary>
    public const string QuestionMarks = "?? 2/6 ??? 3/10 ??/?";

    /// <summary>A round image three quarters filled radially, magenta, at this top-left corner.</summary>
    public static readonly Vector2 RingAt = new(40, 560);
    public const float RingSize = 120f;

    /// <summary>
    /// Null when no window could be opened or the shot was not written.
    /// </summary>
    public Texture? Built { get; }
    public Texture? Turned { get; }
    public Texture? NoShadows { get; }
    public int Frames { get; }
    public int Errors { get; }

    sealed class Director : Component
    {
        public string dir = "";
        public Light? sun;
        int frame;

        /// <summary>
        /// Changes come one frame after a shot is requested, so they do not show in it, and the
        /// next shot follows nine frames later. The last request, at frame 30, still has frames
        /// left before the run ends at 32.
        /// </summary>
        protected internal override void OnFrame()
        {
            frame++;
            var cam = Camera.Main!;
            if (frame == 10)
                Screenshots.Request(Path.Combine(dir, "built.png"));
            if (frame == 11)
                cam.Transform.Rotation = VectorMath.Euler(8, 15, 0);
            if (frame == 20)
                Screenshots.Request(Path.Combine(dir, "turned.png"));
            if (frame == 21)
            {
                // The yaw goes back to zero so that the last shot differs from the first only in
                // its shadows.
                cam.Transform.Rotation = VectorMath.Euler(8, 0, 0);
                sun!.CastShadows = false;
            }
            if (frame == 30)
                Screenshots.Request(Path.Combine(dir, "noshadows.png"));
        }
    }

    public WindowFrameFixture()
    {
        // The fixture may be built even where its tests are skipped, so it must not fail without a
        // display.
        if (!WindowHost.CanOpenWindow)
            return;
        // The fixture is not an EngineTest, so it clears the engine and the log itself; the error
        // count then covers this run alone.
        Engine.Reset();
        Log.Clear();
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "crankset-render-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        Frames = WindowHost.Run(new HostOptions
        {
            Frames = 32,
            Startup = () =>
            {
                RenderSettings.Reset();
                RenderSettings.Fog = false;
                // The sun's glow is clear because the sky test needs each row to have one even
                // brightness.
                RenderSettings.Sky = new GradientSky { Zenith = new Color(0.1f, 0.3f, 0.75f), Horizon = new Color(0.6f, 0.75f, 0.95f), SunGlow = Color.Clear };
                var sun = Light.CreateSun(new Vector3(0.5f, -1f, 0.6f));
                var cam = new SceneObject("Cam") { Tag = "MainCamera" };
                cam.Transform.Position = new Vector3(0, 2.2f, -6);
                cam.Transform.Rotation = VectorMath.Euler(8, 0, 0);
                cam.AddComponent<Camera>();
                // Neutral grey, so the shadow test can tell the ground from the coloured cubes by
                // its nearly equal channels.
                MeshRenderer.Add(new SceneObject("Ground"), Mesh.Plane(60, 60), new Material(new Color(0.5f, 0.5f, 0.5f)) { Glossiness = 0 });
                var red = new SceneObject("Red");
                red.Transform.Position = new Vector3(1.6f, 0.6f, 1.5f);
                MeshRenderer.Add(red, Mesh.Box(1.2f, 1.2f, 1.2f), new Material(new Color(0.9f, 0.1f, 0.1f)));
                var blue = new SceneObject("Blue");
                blue.Transform.Position = new Vector3(-1.8f, 0.6f, 2.5f);
                MeshRenderer.Add(blue, Mesh.Box(1.2f, 1.2f, 1.2f), new Material(new Color(0.1f, 0.2f, 0.9f)));
                var canvas = UI.CreateCanvas().Transform;
                UI.CreateText(canvas, "Label", Label, 36, Anchor.TopLeft, new Vector2(20, 20), new Vector2(640, 56), TextAnchor.MiddleLeft);
                // Same size and left edge as the label but 70 lower (90 - 20), so a pixel of one
                // row is compared with the pixel 70 below it.
                UI.CreateText(canvas, "Reference", QuestionMarks, 36, Anchor.TopLeft, new Vector2(20, 90), new Vector2(640, 56), TextAnchor.MiddleLeft);
                var ring = UI.CreateImage(canvas, "Ring", new Color(1f, 0f, 1f), Anchor.TopLeft, RingAt, new Vector2(RingSize, RingSize));
                ring.Fill = FillMethod.Radial360;
                ring.CornerRadius = RingSize / 2f;
                ring.FillAmount = 0.75f;
                var d = new SceneObject("Director").AddComponent<Director>();
                d.dir = dir;
                d.sun = sun;
            },
        });
        // Copied now because the log is shared and tests that run later can change it.
        Errors = Log.Errors;
        Built = Load(Path.Combine(dir, "built.png"));
        Turned = Load(Path.Combine(dir, "turned.png"));
        NoShadows = Load(Path.Combine(dir, "noshadows.png"));
        Engine.Reset();
    }

    /// <summary>
    /// A missing shot gives null instead of an exception, so a named test fails rather than the
    /// whole class at construction.
    /// </summary>
    static Texture? Load(string path) => File.Exists(path) ? Texture.Load(path) : null;

    public void Dispose()
    {
    }
}

public sealed class WindowFrameTests : EngineTest, IClassFixture<WindowFrameFixture>
{
    readonly WindowFrameFixture f;

    public WindowFrameTests(WindowFrameFixture fixture) => f = fixture;

    /// <summary>
    /// The sky does not count as text: even at the horizon its red is 0.6, below the limit.
    /// </summary>
    static bool IsText(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;

    /// <summary>
    /// Mean x of the matching pixels and their number; x is -1 when nothing matches, so check n
    /// before trusting it.
    /// </summary>
    static (float x, int n) Centroid(Texture t, Func<Color, bool> match)
    {
        double sx = 0;
        int n = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (match(t.GetPixel(x, y)))
                {
                    sx += x;
                    n++;
                }
        return (n == 0 ? -1 : (float)(sx / n), n);
    }

    /// <summary>
    /// The low red limit lets in the cube's shaded sides, and the blue limit keeps the magenta ring
    /// out.
    /// </summary>
    static bool IsRed(Color c) => c.R > 0.35f && c.G < 0.2f && c.B < 0.2f;

    [RenderWindowFact]
    public void The_window_draws_every_frame_and_writes_the_shots()
    {
        Assert.Equal(32, f.Frames);
        Assert.Equal(0, f.Errors);
        Assert.NotNull(f.Built);
        // At the reference width one HUD unit is one pixel, which lets the ring and label tests
        // use layout positions as pixel positions.
        Assert.Equal(Screen.ReferenceWidth, f.Built!.Width);
        Assert.NotNull(f.Turned);
        Assert.NotNull(f.NoShadows);
    }

    /// <summary>
    /// The cube stands at x = 1.6, so it must appear right of the middle, and must move left when
    /// the camera turns right by 15 degrees. At least 500 pixels are asked for so that a few stray
    /// ones cannot decide the mean.
    /// </summary>
    [RenderWindowFact]
    public void Plus_x_is_on_the_right_and_a_positive_yaw_turns_the_view_right()
    {
        var (x0, n0) = Centroid(f.Built!, IsRed);
        var (x1, n1) = Centroid(f.Turned!, IsRed);
        Assert.True(n0 > 500, $"red cube pixels: {n0}");
        Assert.True(x0 > f.Built!.Width / 2f, $"red cube at x {x0}");
        Assert.True(n1 > 500);
        Assert.True(x1 < x0 - 40, $"after turning right the cube should move left: {x0} -> {x1}");
    }

    [RenderWindowFact]
    public void A_round_images_radial_fill_stays_inside_its_circle()
    {
        var t = f.Built!;
        static bool IsMagenta(Color c) => c.R > 0.8f && c.G < 0.2f && c.B > 0.8f;
        // With r = 60 the centre is at (100, 620). A sample at 0.55 r lies 33 along each axis,
        // about 47 from the centre and inside the circle. One at r - 5 lies 55 along each axis,
        // about 78 away: outside the circle but still inside the square. Y grows downwards, so (1,
        // -1) is the upper right.
        float r = WindowFrameFixture.RingSize / 2f;
        var centre = WindowFrameFixture.RingAt + new Vector2(r, r);
        bool At(float dx, float dy) => IsMagenta(t.GetPixel((int)(centre.X + dx), (int)(centre.Y + dy)));
        // Clockwise from the top: the upper right, lower right and lower left quarters are filled.
        var filled = new[] { (1, -1), (1, 1), (-1, 1) };
        foreach (var (sx, sy) in filled)
        {
            Assert.True(At(sx * r * 0.55f, sy * r * 0.55f), $"quarter ({sx},{sy}) is not filled");
            Assert.False(At(sx * (r - 5), sy * (r - 5)), $"the fill reaches the square's corner ({sx},{sy})");
        }
        Assert.False(At(-r * 0.55f, -r * 0.55f), "the empty quarter is filled");
    }

    [RenderWindowFact]
    public void The_sun_casts_a_shadow_on_the_ground()
    {
        // Grey ground pixels in the lower half that are much darker than the lit ground.
        static int Dark(Texture t)
        {
            int n = 0;
            for (int y = t.Height / 2; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                {
                    var c = t.GetPixel(x, y);
                    float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
                    // Nearly equal channels mean grey, which leaves out the cubes; the brightness
                    // limit leaves out the lit ground.
                    if (max - min < 0.12f && max < 0.45f)
                        n++;
                }
            return n;
        }
        int with = Dark(f.Built!), without = Dark(f.NoShadows!);
        // Both shots have the same view, so dark grey that is not shadow is in both counts and
        // cancels out.
        Assert.True(with > without + 1000, $"shadow pixels with shadows {with}, without {without}");
    }

    [RenderWindowFact]
    public void The_label_draws_its_chinese_glyphs_over_a_smooth_sky()
    {
        var t = f.Built!;
        // Text pixels inside the label's box, and the same label made of question marks for comparison.
        int textPixels = 0, differ = 0, either = 0;
        // The label's box: from (20, 20), 640 wide and 56 high.
        for (int y = 20; y < 76; y++)
            for (int x = 20; x < 660; x++)
            {
                bool a = IsText(t.GetPixel(x, y));
                bool b = IsText(t.GetPixel(x, y + 70));
                if (a)
                    textPixels++;
                if (a || b)
                    either++;
                if (a != b)
                    differ++;
            }
        Assert.True(textPixels > 1500, $"text pixels in the label: {textPixels}");
        // Measured against pixels that are text in either row, so the plain background does not
        // count. Two equal rows would give 0.
        Assert.True(differ > either * 0.5f, $"the label looks like question marks: {differ} of {either} differ");

        // The sky to the right of the labels: each row even, rows changing gently, darker at the top.
        float prev = -1, top = 0, bottom = 0;
        // Samples run from x = 760, clear of the labels that end at 660, to 1256 in steps of 4,
        // which makes the 125 values the sum is divided by. A prev of -1 means there is no row
        // above to compare with.
        for (int y = 10; y < 200; y++)
        {
            float sum = 0, lo = 1, hi = 0;
            for (int x = 760; x < 1260; x += 4)
            {
                var c = t.GetPixel(x, y);
                float l = (c.R + c.G + c.B) / 3f;
                sum += l;
                lo = MathF.Min(lo, l);
                hi = MathF.Max(hi, l);
            }
            float mean = sum / 125f;
            Assert.True(hi - lo < 0.04f, $"row {y} of the sky is not even: {lo}..{hi}");
            if (prev >= 0)
                Assert.True(MathF.Abs(mean - prev) < 0.02f, $"sky jumps at row {y}");
            prev = mean;
            if (y == 10)
                top = mean;
            // Overwritten on each row, so after the loop it holds the mean of row 199.
            bottom = mean;
        }
        Assert.True(bottom - top > 0.02f, $"no gradient: top {top}, bottom {bottom}");
    }
}
