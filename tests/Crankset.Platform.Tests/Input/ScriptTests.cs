/*
 * Checks timed input scripts, loaded from text or from a file, by the effect they have on a
 * running engine. A test loads a script, steps frames, then compares what a Recorder component
 * polled, stamped with the frame number, or what the pointer, the widgets and the log show. The
 * expected numbers rest on 60 frames a second, so script time t lands in frame t × 60. The
 * recorder must exist before the frames run, since it sees a press just in the frame that has it.
 */
namespace Crankset.Platform.Tests.InputLayer;

public sealed class ScriptTests : EngineTest
{
    /// <summary>
    /// Polls three keys and Fire1 once a frame, so a script that presses another key leaves no
    /// trace here. A test that needs a further key must add it to the array.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<(int frame, string what)> events = new();

        protected internal override void OnFrame()
        {
            foreach (var k in new[] { KeyCode.Space, KeyCode.Alpha2, KeyCode.RightShift })
            {
                if (Input.GetKeyDown(k))
                    events.Add((Time.FrameCount, "down " + k));
                if (Input.GetKeyUp(k))
                    events.Add((Time.FrameCount, "up " + k));
            }
            if (Input.GetButtonDown("Fire1"))
                events.Add((Time.FrameCount, "fire"));
        }
    }

    [Fact]
    public void Scripted_events_fire_in_the_first_frame_that_reaches_their_time_and_press_lasts_one_frame()
    {
        var r = new SceneObject("r").AddComponent<Recorder>();
        int n = ScriptedInput.Load("""
            # a comment line
            0.5 press Space
            1.0 hold RightShift   # trailing comment
            1.5 release rightshift
            2 press 2
            """);
        // Five lines give four events: the comment line is not counted, a trailing comment is cut
        // off, "rightshift" matches despite its case and "2" names Alpha2.
        Assert.Equal(4, n);
        Frames(150);
        Assert.Equal(new[]
        {
            (30, "down Space"), (31, "up Space"),
            (60, "down RightShift"), (90, "up RightShift"),
            (120, "down Alpha2"), (121, "up Alpha2"),
        }, r.events);
        Assert.False(ScriptedInput.IsPlaying);
    }

    [Fact]
    public void Script_time_is_unscaled_so_a_paused_game_still_gets_input()
    {
        var r = new SceneObject("r").AddComponent<Recorder>();
        // Scaled time now stands still, yet 0.25 s × 60 still gives frame 15.
        Time.TimeScale = 0f;
        ScriptedInput.Load("0.25 press Space");
        Frames(20);
        Assert.Equal((15, "down Space"), r.events[0]);
    }

    [Fact]
    public void Bad_lines_are_logged_with_their_number_and_the_rest_plays()
    {
        var r = new SceneObject("r").AddComponent<Recorder>();
        int n = ScriptedInput.Load("0.1 press Space\nx press Space\n0.2 press NoSuchKey\n0.3 axis Horizontal\n0.4 jump\n0.5 press Alpha2\n", "test.txt");
        Assert.Equal(2, n);
        foreach (int line in new[] { 2, 3, 4, 5 })
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith($"test.txt:{line}:", StringComparison.Ordinal));
        Frames(40);
        Assert.Equal(new[] { "down Space", "up Space", "down Alpha2", "up Alpha2" }, r.events.Select(e => e.what));
    }

    [Fact]
    public void A_scripted_click_uses_reference_coordinates_and_an_axis_holds_its_value()
    {
        var r = new SceneObject("r").AddComponent<Recorder>();
        Screen.SetSize(1920, 1080);
        ScriptedInput.Load("0 click 640 360\n0 axis Vertical 0.75\n");
        Frames(1);
        // The script speaks in 1280×720 units and the pointer in real pixels: 640 × 1920/1280 =
        // 960 and 360 × 1080/720 = 540.
        Assert.Equal(new Vector2(960, 540), Pointer.Position);
        Assert.True(Pointer.WentDown);
        Assert.Equal(0.75f, Input.GetAxis("Vertical"));
        // No script line is left for these frames: the axis must not fall back to zero, and the
        // click must not fire twice.
        Frames(30);
        Assert.Equal(0.75f, Input.GetAxis("Vertical"));
        Assert.Equal(new[] { (1, "fire") }, r.events);
    }

    [Fact]
    public void A_missing_file_returns_false_with_an_error()
    {
        Assert.False(ScriptedInput.LoadFile("/nonexistent/dir/script.txt"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("script.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_file_plays_through_the_same_path_as_code()
    {
        var path = Path.Combine(Path.GetTempPath(), $"crankset-input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "0.1 hold Space\n0.2 release Space\n");
        try
        {
            var r = new SceneObject("r").AddComponent<Recorder>();
            Assert.True(ScriptedInput.LoadFile(path));
            Frames(20);
            Assert.Equal(new[] { (6, "down Space"), (12, "up Space") }, r.events);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Tap_clicks_the_centre_of_the_shown_widget_of_that_name_and_an_unknown_name_is_an_error()
    {
        InputSystem.Ensure();
        var canvas = UI.CreateCanvas().Transform;
        // Two objects named alike: the hidden one must not take the tap.
        var hidden = UI.CreateButton(canvas, "b_Next", "hidden", Anchor.TopLeft, new Vector2(10, 10), new Vector2(100, 50));
        hidden.SceneObject.SetActive(false);
        var panel = UI.CreatePanel(canvas, "Card", Anchor.BottomRight, new Vector2(-40, -40), new Vector2(400, 200));
        var shown = UI.CreateButton(panel.Transform, "b_Next", "下一关", Anchor.Center, new Vector2(60, 20), new Vector2(160, 60));
        int hiddenClicks = 0, shownClicks = 0;
        hidden.OnClick.AddListener(() => hiddenClicks++);
        shown.OnClick.AddListener(() => shownClicks++);
        // Away from the reference size, so the tap has to go through the canvas scale.
        Screen.SetSize(1920, 1080);
        ScriptedInput.Load("0.1 tap b_Next\n0.5 tap b_Missing\n");
        // Passes both times: 0.1 s is frame 6 and 0.5 s is frame 30.
        Frames(45);
        Assert.Equal((0, 1), (hiddenClicks, shownClicks));
        Assert.True(Log.Contains("tap b_Missing", LogLevel.Error));
        Assert.Equal(1, Log.Errors);
    }

    [Fact]
    public void Taps_that_find_nothing_are_logged_like_bad_lines_a_hundred_at_most_and_shortened()
    {
        InputSystem.Ensure();
        var canvas = UI.CreateCanvas().Transform;
        var ok = UI.CreateButton(canvas, "ok", "好", Anchor.Center, Vector2.Zero, new Vector2(160, 60));
        int clicks = 0;
        ok.OnClick.AddListener(() => clicks++);
        var script = new System.Text.StringBuilder();
        // 150 misses due at the same time, each with a name of over 3000 characters, so both the
        // cap on entries and the cut in length are put to work.
        for (int i = 0; i < 150; i++)
            script.Append("0.1 tap missing").Append(i).Append(new string('x', 3000)).Append('\n');
        script.Append("0.3 tap ok\n");
        ScriptedInput.Load(script.ToString());
        Frames(30);
        Assert.Equal(1, clicks);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // The one entry above the cap is the closing note that the rest were not logged, checked
        // below as the last error.
        Assert.Equal(ScriptedInput.MaxBadLinesLogged + 1, errors.Count);
        Assert.All(errors, e => Assert.True(e.Text.Length < 400, e.Text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Contains("not logged", errors[^1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tap_line_without_exactly_one_name_is_skipped_with_its_line_number()
    {
        // The third line counts although the test makes no widget called ok: Load accepts a tap
        // without needing its target to exist.
        Assert.Equal(1, ScriptedInput.Load("0.1 tap\n0.2 tap a b\n0.3 tap ok", "s.txt"));
        Assert.True(Log.Contains("s.txt:1", LogLevel.Error));
        Assert.True(Log.Contains("s.txt:2", LogLevel.Error));
    }
}
