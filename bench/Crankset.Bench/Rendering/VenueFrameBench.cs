using System.Diagnostics;
using System.Globalization;

namespace Crankset.Bench.Rendering;

/// <summary>
/// Frame time of each venue's race at each quality level in a 1280×720 window, the bot riding:
/// <c>venue-fps [frames] [venue:track ...]</c> (default BmxPark:1 and Canyon:4). Each run is a
/// process of its own, so nothing one window leaves behind in raylib reaches the next (it kept
/// a closed window's multisampling request: a Medium run after a High one used to multisample). Prints
/// median and p90 frame time, frames per second, CPU per frame, racers on the grid, mesh draw
/// calls per frame, and where the main thread's frame goes: the game's update, handing the
/// picture to the renderer (draw) and waiting for it to be finished and shown (present).
/// </summary>
public static class VenueFrameBench
{
    const int WarmUp = 90;

    sealed class FrameClock : Component
    {
        public readonly List<double> times = new();
        public readonly List<int> drawCalls = new();
        public TimeSpan cpuAtStart, cpuAtEnd;
        public readonly Dictionary<string, double> passes = new();
        public FrameParts? split;
        readonly Stopwatch sw = Stopwatch.StartNew();
        double last;
        int frames;

        protected internal override void OnFrame()
        {
            double now = sw.Elapsed.TotalMilliseconds;
            if (++frames == WarmUp)
            {
                if (split != null)
                    split.Counting = true;
                cpuAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            }
            if (frames > WarmUp)
            {
                cpuAtEnd = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                times.Add(now - last);
                var rs = Engine.GetSystem<RenderSystem>();
                drawCalls.Add(rs?.MeshDrawCalls ?? 0);
                if (rs != null)
                    foreach (var (k, v) in rs.PassMs)
                        passes[k] = passes.GetValueOrDefault(k) + v;
            }
            last = now;
        }
    }

    /// <summary>Marks where each frame's drawing begins and ends: one instance runs first in every hook, one last.</summary>
    sealed class FrameSplit : EngineSystem
    {
        readonly bool first;
        readonly FrameParts parts;

        public FrameSplit(bool first, FrameParts parts)
        {
            this.first = first;
            this.parts = parts;
        }

        public override int Order => first ? int.MinValue : int.MaxValue;

        protected internal override void BeginFrame(float unscaledDelta)
        {
            if (first)
                parts.FrameStarts();
        }

        protected internal override void Draw()
        {
            if (first)
                parts.DrawStarts();
            else
                parts.DrawEnds();
        }
    }

    /// <summary>Main-thread time per frame in update, draw and present (from the end of one frame's drawing to the start of the next).</summary>
    sealed class FrameParts
    {
        readonly Stopwatch sw = Stopwatch.StartNew();
        double frameStart, drawStart, drawEnd = -1;
        public bool Counting;
        public double Update, Draw, Present;
        public int Frames;

        public void FrameStarts()
        {
            double now = sw.Elapsed.TotalMilliseconds;
            if (Counting && drawEnd >= 0)
                Present += now - drawEnd;
            frameStart = now;
        }

        public void DrawStarts() => drawStart = sw.Elapsed.TotalMilliseconds;

        public void DrawEnds()
        {
            drawEnd = sw.Elapsed.TotalMilliseconds;
            if (!Counting)
                return;
            Update += drawStart - frameStart;
            Draw += drawEnd - drawStart;
            Frames++;
        }
    }

    public static int Run(string[] args)
    {
        if (!WindowHost.CanOpenWindow)
        {
            Console.WriteLine("venue-fps: no DISPLAY (run under Xvfb)");
            return 1;
        }
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        var runs = args.Length > 2 ? args[2..] : new[] { "BmxPark:1", "Canyon:4" };
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"venue-fps: {Environment.GetEnvironmentVariable("VENUE_FPS_SIZE") ?? "1280x720"}, bot riding, {frames} frames after {WarmUp} warm-up frames"));
        Console.WriteLine("| venue | track | quality | racers | median ms | p90 ms | fps | CPU ms/frame (all threads) | update / draw / present ms | draw calls/frame | load avg |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var run in runs)
        {
            var parts = run.Split(':');
            string scene = parts[0];
            int track = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
            // VENUE_FPS_LEVELS=2,0 measures only those levels, in that order.
            var levels = (Environment.GetEnvironmentVariable("VENUE_FPS_LEVELS") ?? "0,1,2").Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture));
            foreach (int q in levels)
                RunApart(frames, scene, track, q);
        }
        return 0;
    }

    /// <summary>One venue at one quality in a process of its own, which prints its row.</summary>
    static void RunApart(int frames, string scene, int track, int quality)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet Crankset.Bench.dll": the host is told which program to run.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(VenueFrameBench).Assembly.Location);
        foreach (var a in new[] { "venue-fps-one", frames.ToString(CultureInfo.InvariantCulture), scene, track.ToString(CultureInfo.InvariantCulture), quality.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var row = output.Split('\n').LastOrDefault(l => l.StartsWith('|'));
        Console.WriteLine(row ?? $"| {scene} | {track} | {QualitySettings.Levels[quality].Name} | - | run failed (exit {child.ExitCode}) | | | | | | |");
        // Draw lists and other notes the run printed go along.
        foreach (var line in output.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('|')))
            Console.WriteLine(line);
    }

    /// <summary>The child's side of <see cref="RunApart"/>: <c>venue-fps-one frames scene track quality</c>.</summary>
    public static int RunOne(string[] args)
    {
        int frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        string scene = args[2];
        int track = int.Parse(args[3], CultureInfo.InvariantCulture);
        int q = int.Parse(args[4], CultureInfo.InvariantCulture);
        Log.EchoToConsole = false;
        var (times, calls, racers, cpu, split) = Measure(scene, track, q, frames);
        if (times.Count == 0)
        {
            Console.WriteLine($"| {scene} | {track} | {QualitySettings.Levels[q].Name} | - | no frames | | | | | | |");
            return 1;
        }
        double med = Percentile(times, 0.5), p90 = Percentile(times, 0.9);
        int n = Math.Max(1, split.Frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {scene} | {track} | {QualitySettings.Levels[q].Name} | {racers} | {med:0.0} | {p90:0.0} | {1000.0 / med:0.0} | {cpu:0.0} | {split.Update / n:0.0} / {split.Draw / n:0.0} / {split.Present / n:0.0} | {calls.Average():0} | {LoadAverage()} |"));
        return 0;
    }

    /// <summary>The one-minute load average: other work on the machine slows the software renderer.</summary>
    static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    static (List<double> times, List<int> calls, int racers, double cpuPerFrame, FrameParts split) Measure(string scene, int track, int quality, int frames)
    {
        var split = new FrameParts();
        Engine.Reset();
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        // Five computer riders by default, as a race from the menu has: VENUE_FPS_OPPONENTS=0 for the player alone.
        PreferenceStore.SetInt(PrefKeys.Opponents, int.Parse(Environment.GetEnvironmentVariable("VENUE_FPS_OPPONENTS") ?? "5", CultureInfo.InvariantCulture));
        LaunchOptions.Bot = true;
        GameRandom.SetSeed(1);
        Application.QualityLevel = quality;
        FrameClock? clock = null;
        // VENUE_FPS_SIZE=WxH draws a smaller window: the difference is what filling pixels costs.
        var size = (Environment.GetEnvironmentVariable("VENUE_FPS_SIZE") ?? "1280x720").Split('x');
        WindowHost.Run(new HostOptions
        {
            Width = int.Parse(size[0], CultureInfo.InvariantCulture),
            Height = int.Parse(size[1], CultureInfo.InvariantCulture),
            Frames = frames + WarmUp,
            // VENUE_FPS_SHOT=file.png keeps a picture of the last frame (with VENUE_FPS_STEP, the same frame on every run).
            ScreenshotOnExit = Environment.GetEnvironmentVariable("VENUE_FPS_SHOT"),
            TargetFps = 10000,
            // VENUE_FPS_STEP=0.033 moves the race on by that much each frame: every run then
            // draws the same frames, for comparing one change against another.
            WindowFrameTime = float.Parse(Environment.GetEnvironmentVariable("VENUE_FPS_STEP") ?? "0", CultureInfo.InvariantCulture),
            Startup = () =>
            {
                SceneManager.LoadScene(scene);
                clock = new SceneObject("FrameClock").AddComponent<FrameClock>();
                clock.split = split;
                Engine.AddSystem(new FrameSplit(true, split));
                Engine.AddSystem(new FrameSplit(false, split));
            },
        });
        int racers = Mivo.RankManager.instance?.racerStats.Count ?? 0;
        if (Environment.GetEnvironmentVariable("VENUE_FPS_DRAWS") == "1")
            PrintDraws();
        // VENUE_FPS_PASSES=1 prints each pass's main-thread time per frame (and the vertices and single draws it sent).
        if (Environment.GetEnvironmentVariable("VENUE_FPS_PASSES") == "1" && clock != null && clock.times.Count > 0)
            Console.WriteLine("  passes per frame: " + string.Join(", ", clock.passes.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value / clock.times.Count:0.00}"))));
        double cpu = clock != null && clock.times.Count > 0 ? (clock.cpuAtEnd - clock.cpuAtStart).TotalMilliseconds / clock.times.Count : 0;
        var result = (clock?.times ?? new List<double>(), clock?.drawCalls ?? new List<int>(), racers, cpu, split);
        Engine.Reset();
        return result;
    }

    /// <summary>Which meshes went up one by one in the last frame (groups under the instancing threshold), most first.</summary>
    static void PrintDraws()
    {
        var groups = RenderWorld.Renderers.Where(r => r.WasDrawn && r.Mesh != null).GroupBy(r => (Mesh: MeshIdentity.Canonical(r.Mesh!), Look: r.Material != null ? MaterialLook.Of(r.Material).Uncoloured : default, r.ReceiveShadows)).ToList();
        Console.WriteLine($"  drawn {groups.Sum(g => g.Count())} renderers in {groups.Count} mesh/material groups; instanced {groups.Count(g => g.Count() >= 4)}");
        // By mesh name, object name and material name: many meshes or many materials in one row
        // is what keeps equal-looking parts out of a shared draw.
        foreach (var g in groups.Where(g => g.Count() < 4).SelectMany(g => g).GroupBy(r => (r.Mesh!.Name, r.SceneObject.Name, Mat: r.Material?.Name)).OrderByDescending(g => g.Count()).Take(40))
            Console.WriteLine($"    {g.Count(),4} single draws of '{g.Key.Item1}' as '{g.Key.Item2}' in '{g.Key.Mat}': {g.Select(r => MeshIdentity.Canonical(r.Mesh!)).Distinct().Count()} meshes, {g.Select(r => r.Material).Distinct().Count()} materials (under {g.First().Transform.Parent?.SceneObject.Name})");
    }

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
