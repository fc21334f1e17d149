/*
 * Checks the game from outside, by starting the built executable on a throwaway data folder and
 * reading what it leaves behind: exit code, stderr, JSON report, log file and preference store.
 * The store is static and shared within the test process, so it is reset before it is opened on
 * the folder a child wrote to, and again on dispose. The second class needs no child process: it
 * registers report sections, builds the report and parses command lines directly.
 */
using System.Text.Json;
using Crankset.App;

namespace Crankset.Platform.Tests.App;

/// <summary>The crankset executable run as a child process: options, report, exit codes, crashes.</summary>
public sealed class AppTests : EngineTest
{
    /// <summary>
    /// Only a path is made here, not the folder itself, so a test that puts a file in it before the
    /// child starts has to create it first. xUnit builds a new instance for each test case, so no
    /// two cases share a folder.
    /// </summary>
    readonly string data = CranksetProcess.NewDataDir();

    string In(string name) => Path.Combine(data, name);

    public override void Dispose()
    {
        // StoredInt may have left the store open on this folder, so it is let go before the folder
        // is deleted.
        PreferenceStore.ResetForTests();
        try
        {
            // A run such as --help need not create the folder, so its absence is accepted here;
            // other IO errors still fail the test.
            Directory.Delete(data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        base.Dispose();
    }

    (int Exit, string Out, string Err) Run(params string[] args) => CranksetProcess.Run(args, data);

    static JsonElement ReadReport(string path)
    {
        Assert.True(File.Exists(path), $"no report at {path}");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The document is disposed on return and would take its elements with it. Clone gives an
        // element that outlives it.
        return doc.RootElement.Clone();
    }

    int StoredInt(string key)
    {
        // The reset drops whatever this process held, so the value comes from what the child
        // committed to disk. A missing key reads as -1. The store stays open afterwards, and
        // callers rely on that for further reads.
        PreferenceStore.ResetForTests();
        PreferenceStore.Open(data);
        return PreferenceStore.GetInt(key, -1);
    }

    [Fact]
    public void A_headless_run_of_300_frames_exits_0_and_reports_them()
    {
        var (exit, _, err) = Run("--headless", "--frames", "300", "--report", In("r.json"), "--data-dir", data);
        Assert.True(exit == 0, err);
        var r = ReadReport(In("r.json"));
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        // A first start waits in the publisher's entry scene on the privacy agreement.
        Assert.Equal("GameEntry", r.GetProperty("scene").GetString());
        // Headless game time follows the frame count and not the clock: 300 frames at 1/60 s each
        // make 5.0 s, however fast the run was.
        Assert.Equal(5.0, r.GetProperty("gameTime").GetDouble(), 3);
        Assert.True(r.GetProperty("realTime").GetDouble() > 0);
        var log = r.GetProperty("log");
        Assert.Equal(0, log.GetProperty("errors").GetInt32());
        Assert.Equal(0, log.GetProperty("warnings").GetInt32());
        Assert.True(log.GetProperty("messages").GetInt32() > 0);
        // Log and store live in the data folder by default.
        Assert.Contains("Scene 'GameEntry' loaded", File.ReadAllText(In(Program.LogFileName)));
        Assert.True(File.Exists(In(PreferenceStore.FileName)));
    }

    [Fact]
    public void Seconds_seed_track_and_log_options_take_effect()
    {
        var logFile = Path.Combine(data, "logs", "run.log");
        var (exit, _, err) = Run("--headless", "--seconds", "2", "--seed", "42", "--track", "3", "--bot",
            "--log", logFile, "--report", In("r.json"), "--data-dir", data);
        Assert.True(exit == 0, err);
        var r = ReadReport(In("r.json"));
        // 2 seconds at 60 frames a second make 120 frames.
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.Equal(42, r.GetProperty("seed").GetInt32());
        Assert.Contains("Random seed 42.", File.ReadAllText(logFile));
        // A log file named on the command line replaces the default one; it is not written in
        // addition.
        Assert.False(File.Exists(In(Program.LogFileName)));
        // Tracks count from 1 on the command line and from 0 in the store, so --track 3 is kept as
        // 2.
        Assert.Equal(2, StoredInt("CurrentTrack"));
    }

    [Fact]
    public void Opponents_and_difficulty_are_written_into_the_race_setup_record()
    {
        var (exit, _, err) = Run("--headless", "--frames", "2", "--opponents", "19", "--difficulty", "Meduim", "--data-dir", data);
        Assert.True(exit == 0, err);
        Assert.Equal(19, StoredInt("Opponents"));
        // This read depends on the StoredInt call above, which opened the store on the child's
        // folder.
        Assert.Equal("Meduim", PreferenceStore.GetString("AiDifficulty"));
    }

    /// <summary>
    /// The first value of a row is a piece of the expected message and the rest are the arguments.
    /// Messages that list tracks or scenes are cut off before the list, so new content does not
    /// break the rows.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a whole number, not 'many'", "--frames", "many")]
    [InlineData("--frames needs a whole number", "--frames")]
    [InlineData("--frames must be at least 1", "--frames", "0")]
    [InlineData("--seconds needs a positive number of seconds, not '-1'", "--seconds", "-1")]
    [InlineData("--track must be at least 1, not 0", "--track", "0")]
    [InlineData("--opponents must be at most 19, not 20", "--opponents", "20")]
    [InlineData("--opponents must be at least 0, not -1", "--opponents=-1")]
    [InlineData("--opponents needs a whole number, not 'five'", "--opponents", "five")]
    [InlineData("--difficulty needs one of Easy, Meduim, Hard, not 'Medium'", "--difficulty", "Medium")]
    [InlineData("--difficulty needs one of Easy, Meduim, Hard", "--difficulty")]
    [InlineData("--data-dir needs a folder (an empty value names none)", "--data-dir", "", "--headless")]
    [InlineData("--log needs a file (an empty value names none)", "--headless", "--log", "")]
    [InlineData("--log needs a file", "--headless", "--log=")]
    [InlineData("--report needs a file", "--headless", "--report", " ")]
    [InlineData("--scene needs a scene name", "--headless", "--scene", "")]
    [InlineData("--track 99 does not exist (the shipped tracks are 1 to ", "--headless", "--track", "99")]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'race'", "race")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("there is no scene 'Moon' (scenes: ", "--headless", "--scene", "Moon")]
    [InlineData("input script", "--headless", "--input", "/nonexistent/script.txt")]
    public void A_bad_command_line_prints_the_problem_and_the_usage_and_exits_2(string message, params string[] args)
    {
        // The data folder goes last, so a row ending in a bare option, such as --frames, is
        // followed by another option and not by the end of the line. It also means that the row
        // with an empty --data-dir must fail although a good one comes later.
        var (exit, _, err) = Run([.. args, "--data-dir", data]);
        Assert.Equal(2, exit);
        Assert.Contains(message, err);
        Assert.Contains("usage: crankset", err);
    }

    [Fact]
    public void An_input_script_is_played_and_a_bad_line_in_it_is_logged_not_fatal()
    {
        // The child has not run yet and WriteAllText does not create folders.
        Directory.CreateDirectory(data);
        // The fourth line starts with a word where a time belongs. The comment line counts too,
        // which is why the log is expected to name script.txt:4.
        File.WriteAllText(In("script.txt"), "# warm up\n0.1 hold Space\n0.5 release Space\nsoon press Return\n");
        var (exit, _, err) = Run("--headless", "--frames", "60", "--input", In("script.txt"), "--report", In("r.json"), "--data-dir", data);
        Assert.True(exit == 0, err);
        Assert.Equal(1, ReadReport(In("r.json")).GetProperty("log").GetProperty("errors").GetInt32());
        Assert.Contains("script.txt:4", File.ReadAllText(In(Program.LogFileName)));
    }

    [Theory]
    [InlineData(2)] // SIGINT: Ctrl+C
    [InlineData(15)] // SIGTERM: a polite kill
    [InlineData(1)] // SIGHUP: the terminal was closed
    public void A_quit_signal_ends_the_run_as_a_normal_quit_does(int signal)
    {
        // The run is far too long to end by itself, so an exit within the time limit comes from
        // the signal.
        using var p = CranksetProcess.Start(["--headless", "--seconds", "100000", "--report", In("r.json"), "--data-dir", data], data);
        var log = In(Program.LogFileName);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // The log is the only sign of progress while the child runs. It is polled until a scene
        // load shows up, because a signal sent during start-up would test something else.
        bool Loaded() => File.Exists(log) && File.ReadAllText(log).Contains("' loaded (build index");
        while (!Loaded() && wait.Elapsed.TotalSeconds < 30)
            Thread.Sleep(20);
        Assert.True(Loaded(), "the first scene never loaded");
        // Headless runs thousands of frames a second: a moment later the loop is well under way.
        Thread.Sleep(300);
        p.Signal(signal);
        var (exit, _, err) = p.WaitForExit();
        Assert.True(exit == 0, $"exit {exit}: {err}");
        Assert.True(ReadReport(In("r.json")).GetProperty("frames").GetInt32() > 0);
        Assert.Contains("Crankset exits with code 0", File.ReadAllText(log));
    }

    [Fact]
    public void A_log_on_a_full_disk_is_said_once_on_stderr_and_the_run_goes_on()
    {
        // Writes to /dev/full fail with a disk full error. The probe that throws in the frame
        // gives the log something to write again and again, so a single message on stderr shows
        // that later failures stay quiet.
        var (exit, _, err) = Run("--headless", "--frames", "120", "--x-crash-in-frame", "--log", "/dev/full", "--report", In("r.json"), "--data-dir", data);
        Assert.True(exit == 0, err);
        Assert.Equal(1, err.Split('\n').Count(l => l.Contains("cannot be written", StringComparison.Ordinal)));
        Assert.Equal(120, ReadReport(In("r.json")).GetProperty("frames").GetInt32());
    }

    [Fact]
    public void A_binary_input_script_leaves_a_short_log_of_plain_text()
    {
        Directory.CreateDirectory(data);
        var bytes = new byte[60_000];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(In("noise.bin"), bytes);
        var (exit, _, err) = Run("--headless", "--frames", "5", "--input", In("noise.bin"), "--data-dir", data);
        Assert.True(exit == 0, err);
        var text = File.ReadAllText(In(Program.LogFileName));
        // && binds tighter than ||, so this rejects characters below space other than newline and
        // tab, and also the range from DEL to U+009F. A carriage return would fail too.
        Assert.DoesNotContain(text, c => c < ' ' && c != '\n' && c != '\t' || c is >= '\u007f' and <= '\u009f');
        int logged = text.Split('\n').Count(l => l.Contains("line skipped", StringComparison.Ordinal));
        // The closing summary says "lines skipped", not "line skipped", so it does not add to this
        // count.
        Assert.Equal(ScriptedInput.MaxBadLinesLogged, logged);
        Assert.Contains("more bad lines skipped and not logged", text);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (exit, output, _) = Run("--help");
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--data-dir", "--log", "--scene", "--headless", "--frames", "--seconds", "--seed",
                     "--input", "--report", "--screenshot", "--track", "--bot", "--help" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void A_window_run_without_a_display_says_so_and_fails()
    {
        // Run takes the display variables away from the child, so this holds on a desktop machine
        // as well.
        var (exit, _, err) = Run("--frames", "5", "--data-dir", data);
        Assert.Equal(1, exit);
        Assert.Contains("--headless", err);
    }

    [Fact]
    public void A_value_flushed_right_before_a_SIGKILL_is_kept()
    {
        using var p = CranksetProcess.Start(["--data-dir", data, "--x-flush-and-wait", "Currency", "4321"], data);
        // The child prints this line once its flush is done. Killing it earlier could lose the
        // value for a good reason and prove nothing.
        Assert.Equal("flushed", p.ReadLine());
        p.KillHard();
        Assert.Equal(4321, StoredInt("Currency"));
        // The missing key shows the other side of the rule: what was not flushed does not survive
        // the kill.
        Assert.False(PreferenceStore.HasKey("Currency.unflushed"));
        Assert.Equal(0, Log.Warnings);
    }

    [Fact]
    public void A_kill_in_the_middle_of_flushing_leaves_one_whole_committed_generation()
    {
        // Each round kills the writer as soon as its fifth flush begins, most likely inside the
        // transaction; whatever the moment, the next open must see exactly one whole generation.
        for (int round = 0; round < 3; round++)
        {
            int flushing = 0;
            using (var p = CranksetProcess.Start(["--data-dir", data, "--x-flush-loop", "300"], data))
            {
                // Each line names the generation about to be written, so after five lines the
                // variable holds the newest one announced.
                for (int i = 0; i < 5; i++)
                    flushing = int.Parse(p.ReadLine()!["flushing ".Length..]);
                p.KillHard();
            }
            PreferenceStore.ResetForTests();
            PreferenceStore.Open(data);
            Assert.Equal(0, Log.Warnings);
            int generation = PreferenceStore.GetInt("K0");
            // The writer may have run ahead of what was read from its output, never behind.
            Assert.True(generation >= flushing - 1, $"generation {generation} is older than the last one said flushed");
            // The bound matches the 300 given to the writer. One key from a different generation
            // would mean that a half-written flush became visible.
            for (int i = 0; i < 300; i++)
                Assert.Equal(generation, PreferenceStore.GetInt("K" + i));
            // The "x" before the number keeps a longer one from passing: "x15" does not end with
            // "x5".
            Assert.EndsWith("x" + generation, PreferenceStore.GetString("Text"));
            PreferenceStore.ResetForTests();
        }
    }

    [Fact]
    public void A_component_that_throws_every_frame_is_logged_and_the_run_goes_on()
    {
        var (exit, _, err) = Run("--headless", "--frames", "10", "--x-crash-in-frame", "--report", In("r.json"), "--data-dir", data);
        Assert.True(exit == 0, err);
        var r = ReadReport(In("r.json"));
        Assert.Equal(10, r.GetProperty("frames").GetInt32());
        // One throw in each of 10 frames gives 10 errors, so the component is neither dropped nor
        // silenced after its first failure.
        Assert.Equal(10, r.GetProperty("log").GetProperty("errors").GetInt32());
        Assert.Contains("CrashProbe (CrashProbe.OnFrame)", File.ReadAllText(In(Program.LogFileName)));
    }

    [Fact]
    public void An_error_outside_the_loop_is_logged_the_store_flushed_and_the_exit_code_is_1()
    {
        var (exit, _, err) = Run("--headless", "--frames", "10", "--track", "2", "--x-crash-at-top", "--report", In("r.json"), "--data-dir", data);
        Assert.Equal(1, exit);
        Assert.Contains("unexpected error", err);
        Assert.Contains("Crankset stopped by an unexpected error", File.ReadAllText(In(Program.LogFileName)));
        Assert.Equal(1, ReadReport(In("r.json")).GetProperty("log").GetProperty("errors").GetInt32());
        // --track 2 is stored as 1. Finding it after the crash shows that the store was flushed on
        // the way out.
        Assert.Equal(1, StoredInt("CurrentTrack"));
    }

    [AppWindowFact]
    public void Without_a_sound_card_the_window_says_no_sound_device_once_and_nothing_else()
    {
        // An ALSA set-up whose default device is a card that is not there, as on a machine without one.
        Directory.CreateDirectory(data);
        File.WriteAllText(In("alsa.conf"), "</usr/share/alsa/alsa.conf>\npcm.!default { type hw card 9 }\nctl.!default { type hw card 9 }\n");
        var (exit, _, err) = CranksetProcess.Run(["--scene", "Start", "--frames", "10", "--data-dir", data], data, withDisplay: true,
            environment: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = In("alsa.conf") });
        Assert.True(exit == 0, err);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The whole of stderr is compared, so a line printed by the sound library itself would
        // fail the test too.
        Assert.Equal(["[warning] No sound device: the game runs silently."], lines);
    }

    [AppWindowFact]
    public void The_window_opens_draws_the_start_scene_and_writes_a_non_blank_screenshot()
    {
        var shot = In("shot.png");
        var (exit, _, err) = CranksetProcess.Run(["--scene", "Start", "--frames", "30", "--screenshot", shot, "--data-dir", data], data, withDisplay: true);
        Assert.True(exit == 0, err);
        var png = TinyPng.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Every fourth pixel in both directions is sampled, 320 by 180 points, which is enough to
        // tell a drawn scene from a plain fill.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
                colours.Add(png.At(x, y));
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: the frame looks blank");
        Assert.NotEqual(png.At(640, 10), png.At(640, 710));
    }
}

/// <summary>The report and the command line, in process.</summary>
public sealed class AppInProcessTests : EngineTest
{
    public sealed record RaceSection(string TrackName, int TotalLaps, float BestTime);

    [Fact]
    public void Report_sections_are_written_in_camel_case_and_a_broken_one_does_not_spoil_the_rest()
    {
        RunReport.Register("race", () => new RaceSection("山路", 3, 61.25f));
        RunReport.Register("currency", () => 1500);
        // Dictionary keys keep their spelling, so "Position" stays as it is while the record's
        // TrackName becomes trackName. JSON has no number for NaN, so it is expected as the string
        // "NaN".
        RunReport.Register("player", () => new Dictionary<string, object> { ["Position"] = 2, ["speed"] = float.NaN });
        RunReport.Register("broken", () => throw new InvalidOperationException("no race"));
        var root = ReportWriter.Build(12, 0.5);
        using var doc = JsonDocument.Parse(root.ToJsonString());
        var r = doc.RootElement;
        Assert.Equal(12, r.GetProperty("frames").GetInt32());
        Assert.Equal("山路", r.GetProperty("race").GetProperty("trackName").GetString());
        Assert.Equal(3, r.GetProperty("race").GetProperty("totalLaps").GetInt32());
        Assert.Equal(61.25, r.GetProperty("race").GetProperty("bestTime").GetDouble());
        Assert.Equal(1500, r.GetProperty("currency").GetInt32());
        Assert.Equal(2, r.GetProperty("player").GetProperty("Position").GetInt32());
        Assert.Equal("NaN", r.GetProperty("player").GetProperty("speed").GetString());
        Assert.Equal("no race", r.GetProperty("broken").GetProperty("error").GetString());
        // The failed section is counted in the log figures of the very report it belongs to.
        Assert.Equal(1, r.GetProperty("log").GetProperty("errors").GetInt32());
    }

    sealed class RaceFigures : Component
    {
        /// <summary>
        /// The anonymous object below takes its property name from this field, and the test reads
        /// "laps", so renaming the field changes the report.
        /// </summary>
        public int laps = 3;

        /// <summary>
        /// The delegate is bound to this component, unlike the lambda registered for currency. The
        /// test expects the bound section to go with the scene and the other to stay.
        /// </summary>
        protected internal override void OnCreate() => RunReport.Register("race", Section);

        object Section() => new { laps };
    }

    [Fact]
    public void A_section_of_a_component_leaves_the_report_with_its_scene()
    {
        SceneManager.Register("Track", 0, () => new SceneObject("Race").AddComponent<RaceFigures>());
        SceneManager.Register("Menu", 1, () => new SceneObject("Title"));
        RunReport.Register("currency", () => 700);
        SceneManager.LoadScene("Track");
        // The frames let the scene change take effect and the component register its section
        // before the report is built.
        Frames(2);
        using (var doc = JsonDocument.Parse(ReportWriter.Build(2, 0).ToJsonString()))
            Assert.Equal(3, doc.RootElement.GetProperty("race").GetProperty("laps").GetInt32());

        SceneManager.LoadScene("Menu");
        Frames(2);
        using var after = JsonDocument.Parse(ReportWriter.Build(4, 0).ToJsonString());
        Assert.Equal("Menu", after.RootElement.GetProperty("scene").GetString());
        Assert.False(after.RootElement.TryGetProperty("race", out _));
        Assert.Equal(700, after.RootElement.GetProperty("currency").GetInt32());
    }

    [Fact]
    public void Options_parse_in_both_spellings()
    {
        // "-3" follows --seed as a separate word and must be taken as its value, although it
        // starts with a dash like an option.
        var c = CommandLine.Parse(["--frames=5", "--seed", "-3", "--scene", "Menu", "--headless", "--bot", "--seconds", "1.5"], out var error);
        Assert.Null(error);
        Assert.NotNull(c);
        Assert.Equal((5, -3, "Menu", true, true, 1.5), (c.Frames, c.Seed, c.Scene, c.Headless, c.Bot, c.Seconds));
    }
}
