using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Crankset.App;

/// <summary>The crankset executable: parses the command line and runs the game in a window or headless.</summary>
public static class Program
{
    /// <summary>Exit code of a bad command line.</summary>
    public const int UsageError = 2;

    public const string LogFileName = "crankset.log";

    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
            return BadUsage(error!);
        if (cl.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(cl, args);
    }

    static int BadUsage(string message)
    {
        Console.Error.WriteLine($"crankset: {message}");
        Console.Error.WriteLine();
        Console.Error.WriteLine(CommandLine.Usage);
        return UsageError;
    }

    static int Run(CommandLine cl, string[] args)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        int exit = 0;
        // Once the first scene is up (so it comes up no later), background threads compile the
        // rest of the game while the player reads the first screen (CRANKSET_WARMUP=N threads, 0 none).
        // On a single core a warm-up thread only takes turns with the game: measured headless on
        // one core, the first race ran at ~35x real time with one and ~60x without; on two
        // cores one thread lifts it from ~58x to ~75x.
        int warmupThreads = int.TryParse(Environment.GetEnvironmentVariable("CRANKSET_WARMUP"), out int n) ? n : Math.Clamp(Environment.ProcessorCount / 2, 0, 4);
        if (warmupThreads > 0)
        {
            void StartWarmup(string scene, int index)
            {
                SceneManager.SceneLoaded -= StartWarmup;
                JitWarmup.Start(Math.Min(warmupThreads, 16));
            }
            SceneManager.SceneLoaded += StartWarmup;
        }
        Application.DataFolder = Path.GetFullPath(cl.DataDir ?? Application.DefaultDataFolder());
        string logFile = cl.LogFile ?? Path.Combine(Application.DataFolder, LogFileName);
        RotateLog(logFile);
        Log.OpenFile(logFile);
        DataFolderLock? folderLock = null;
        try
        {
            Log.Message($"Crankset starting: {string.Join(' ', args)} (data folder {Application.DataFolder})");
            folderLock = DataFolderLock.TryAcquire(Application.DataFolder, out bool busy, out string lockProblem);
            if (busy)
                return exit = RefuseBusyFolder(cl);
            if (folderLock == null)
                Log.Warning($"Data folder '{Application.DataFolder}' cannot be locked ({lockProblem}).");
            PreferenceStore.Open(Application.DataFolder);
            if (cl.FlushAndWait is { } probe)
                return FlushAndWait(probe.Key, probe.Value);
            if (cl.FlushLoopKeys > 0)
                return FlushLoop(cl.FlushLoopKeys);

            // A component that throws is caught by the loop; anything that still escapes on
            // another thread is at least logged and the store flushed before the runtime ends us.
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            {
                Log.Error($"Unhandled error: {e.ExceptionObject}");
                PreferenceStore.Flush();
            };
            // Ctrl+C and a polite kill end the loop, so the store is flushed as on a normal quit.
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
            // A closed terminal sends SIGHUP: the player's progress is kept as on any other quit.
            using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);

            if (cl.Seed is int seed)
                GameRandom.SetSeed(seed);
            Log.Message($"Random seed {GameRandom.Seed}.");
            LaunchOptions.Bot = cl.Bot;
            LaunchOptions.Track = cl.Track;
            LaunchOptions.Scene = cl.Scene;
            LaunchOptions.Seed = cl.Seed;
            LaunchOptions.InputScript = cl.Input;
            LaunchOptions.Telemetry = cl.Telemetry;

            SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
            GraphicsQuality.Apply(cl.Quality);
            // Every run opens in the publisher SDK's entry scene; a scene asked for is where it leads on to.
            string start = cl.Scene ?? LaunchScene.EntryScene;
            if (start == RaceScene.Name)
            {
                int raceTrack = cl.Track ?? PreferenceStore.GetInt("CurrentTrack", 0) + 1;
                var venue = RaceScene.VenueOf(raceTrack);
                if (venue == null)
                {
                    exit = BadUsage($"there is no track {raceTrack} (tracks 1 to {RaceScene.TrackCount}).");
                    return exit;
                }
                start = venue;
                // The entry scene leads on to the venue, not to a scene named "race".
                LaunchOptions.Scene = venue;
            }
            if (!SceneManager.Has(start))
            {
                var names = string.Join(", ", SceneManager.BuildList.Select(s => s.Name));
                Log.Error($"Scene '{start}' is not in the build list.");
                exit = BadUsage($"there is no scene '{start}' (scenes: {names}).");
                return exit;
            }
            if (cl.Track is int track)
            {
                var levels = TrackFiles.LevelNumbers();
                if (!levels.Contains(track))
                {
                    string known = levels.Count == 0 ? "none is shipped" : $"the shipped tracks are {Ranges(levels)}";
                    Log.Error($"Track {track} does not exist ({known}).");
                    exit = BadUsage($"--track {track} does not exist ({known}).");
                    return exit;
                }
                PreferenceStore.SetInt("CurrentTrack", track - 1);
                PreferenceStore.Flush();
            }
            // The race setup record the menu would write: the race reads it when it loads.
            if (cl.Opponents is int opponents)
                PreferenceStore.SetInt(PrefKeys.Opponents, opponents);
            if (cl.Difficulty is string difficulty)
                PreferenceStore.SetString(PrefKeys.AiDifficulty, difficulty);
            if (cl.Opponents != null || cl.Difficulty != null)
                PreferenceStore.Flush();
            // Keyboard, mouse, gamepad and the input script all come in through the input system.
            InputSystem.Ensure();
            if (cl.Input != null)
            {
                if (!File.Exists(cl.Input))
                {
                    exit = BadUsage($"input script '{cl.Input}' does not exist.");
                    return exit;
                }
                if (!ScriptedInput.LoadFile(cl.Input))
                {
                    exit = BadUsage($"input script '{cl.Input}' could not be read (see the log).");
                    return exit;
                }
            }
            if (cl.Headless && cl.Screenshot != null)
                Log.Warning("--screenshot needs a window; it is ignored with --headless.");

            // A real browser only from a window run; headless runs and tests only log the address.
            Application.LaunchBrowser = !cl.Headless;
            Engine.AddSystem(new StoreAutoFlush());
            SceneManager.SceneLoaded += (_, _) => PreferenceStore.Flush();
            var host = new HostOptions
            {
                Headless = cl.Headless,
                Frames = cl.Frames,
                Seconds = cl.Seconds,
                ScreenshotOnExit = cl.Screenshot != null && !cl.Headless ? Path.GetFullPath(cl.Screenshot) : null,
                Startup = () =>
                {
                    // After the window is up, so the sound device opens and the clips render early.
                    AudioSystem.Ensure();
                    PlayerData.SyncFromStore();
                    AdsStats.Register();
                    LaunchScene.Initialize();
                    if (cl.CrashInFrame)
                        new SceneObject("CrashProbe").AddComponent<CrashProbe>();
                    if (cl.CrashAtTop)
                        throw new InvalidOperationException("crash asked for by --x-crash-at-top");
                },
                Shutdown = () => PreferenceStore.Flush(),
            };
            frames = cl.Headless ? HeadlessHost.Run(host) : WindowHost.Run(host);
            if (frames < 0)
            {
                Console.Error.WriteLine("crankset: no window could be opened (is there a display?); use --headless to run without one.");
                frames = 0;
                exit = 1;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Crankset stopped by an unexpected error: {e}");
            Console.Error.WriteLine($"crankset: stopped by an unexpected error: {e.Message} (details in the log)");
            exit = 1;
        }
        finally
        {
            PreferenceStore.Close();
            folderLock?.Dispose();
            if (cl.Report != null && cl.FlushAndWait == null && cl.FlushLoopKeys == 0)
                ReportWriter.Write(cl.Report, frames, clock.Elapsed.TotalSeconds);
            Log.Message($"Crankset exits with code {exit} after {frames} frames ({System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms; warm-up {JitWarmup.Prepared} in {JitWarmup.Took.TotalMilliseconds:0} ms).");
            Log.CloseFile();
        }
        return exit;
    }

    /// <summary>
    /// A second game on a data folder in use would play on a copy of the wallet that the first
    /// one overwrites: it says so (log, stderr and, with a display, a window) and touches nothing.
    /// </summary>
    static int RefuseBusyFolder(CommandLine cl)
    {
        Log.Error($"Data folder '{Application.DataFolder}' is in use by another Crankset; this one quits without touching it.");
        Console.Error.WriteLine($"crankset: another Crankset is already running with the data folder '{Application.DataFolder}'; close it first or give another --data-dir.");
        if (!cl.Headless && WindowHost.CanOpenWindow)
        {
            Notices.Show("data-folder", "另一个 Crankset 正在使用这个数据文件夹，本窗口即将关闭。\nAnother Crankset is already running with this data folder.");
            WindowHost.Run(new HostOptions
            {
                Frames = cl.Frames,
                Seconds = cl.Frames > 0 ? 0 : 6,
                ScreenshotOnExit = cl.Screenshot != null ? Path.GetFullPath(cl.Screenshot) : null,
            });
        }
        return 1;
    }

    /// <summary>"1 to 6", or "1 to 3, 5" when there is a gap.</summary>
    static string Ranges(IReadOnlyList<int> sorted)
    {
        var parts = new List<string>();
        for (int i = 0; i < sorted.Count;)
        {
            int j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1)
                j++;
            parts.Add(j > i ? $"{sorted[i]} to {sorted[j]}" : $"{sorted[i]}");
            i = j + 1;
        }
        return string.Join(", ", parts);
    }

    /// <summary>The log is appended to across runs; past a few megabytes the old part moves to FILE.1.</summary>
    static void RotateLog(string path)
    {
        const long MaxBytes = 4 << 20;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes)
                File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rotation is a nicety: appending to a large log is still fine.
        }
    }

    static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Engine.RequestQuit();
    }

    /// <summary>The durability probe: a flushed key, then an unflushed one, then wait to be killed.</summary>
    static int FlushAndWait(string key, int value)
    {
        PreferenceStore.SetInt(key, value);
        PreferenceStore.Flush();
        PreferenceStore.SetInt(key + ".unflushed", value);
        Console.Out.WriteLine("flushed");
        Console.Out.Flush();
        Thread.Sleep(TimeSpan.FromSeconds(60));
        // Not killed: leave as a crash would, without committing the unflushed key.
        PreferenceStore.ResetForTests();
        return 3;
    }

    /// <summary>The crash-while-writing probe: every flush rewrites all keys with the next generation.</summary>
    static int FlushLoop(int keys)
    {
        var until = Stopwatch.StartNew();
        for (int generation = 1; until.Elapsed < TimeSpan.FromSeconds(60); generation++)
        {
            for (int i = 0; i < keys; i++)
                PreferenceStore.SetInt("K" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), generation);
            PreferenceStore.SetString("Text", new string('x', 2000) + generation.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Said before the flush, so a test can kill the process while the transaction is open.
            Console.Out.WriteLine("flushing " + generation.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Console.Out.Flush();
            PreferenceStore.Flush();
        }
        PreferenceStore.ResetForTests();
        return 3;
    }

    /// <summary>Throws every frame (tests that a component's failure never ends the game).</summary>
    sealed class CrashProbe : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("crash asked for by --x-crash-in-frame");
    }
}
