using System.Diagnostics;
using System.Globalization;

namespace Crankset.Bench.Rendering;

/// <summary>
/// Frame time of each venue's race at each quality level in a 1280×720 window, the bot riding:
/// <c>venue-fps [frames] [venue:track ...]</c> (default BmxPark:1 and Canyon:4). Each run opens
/// its own window, because anti-aliasing is fixed when a window opens. Prints median and p90
/// frame time, frames per second, racers on the grid and mesh draw calls per frame.
/// </summary>
public static class VenueFrameBench
{
    const int WarmUp = 90;

    sealed class FrameClock : Component
    {
        public readonly List<double> times = new();
        public readonly List<int> drawCalls = new();
        public TimeSpan cpuAtStart, cpuAtEnd;
        readonly Stopwatch sw = Stopwatch.StartNew();
        double last;
        int frames;

        protected internal override void OnFrame()
        {
            double now = sw.Elapsed.TotalMilliseconds;
            if (++frames == WarmUp)
                cpuAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            if (frames > WarmUp)
            {
                cpuAtEnd = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                times.Add(now - last);
                drawCalls.Add(Engine.GetSystem<RenderSystem>()?.MeshDrawCalls ?? 0);
            }
            last = now;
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
        Log.EchoToConsole = false;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"venue-fps: {Environment.GetEnvironmentVariable("VENUE_FPS_SIZE") ?? "1280x720"}, bot riding, {frames} frames after {WarmUp} warm-up frames"));
        Console.WriteLine("| venue | track | quality | racers | median ms | p90 ms | fps | CPU ms/frame (all threads) | draw calls/frame | load avg |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var run in runs)
        {
            var parts = run.Split(':');
            string scene = parts[0];
            int track = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
            // VENUE_FPS_LEVELS=2,0 measures only those levels, in that order.
            var levels = (Environment.GetEnvironmentVariable("VENUE_FPS_LEVELS") ?? "0,1,2").Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture));
            foreach (int q in levels)
            {
                var (times, calls, racers, cpu) = Measure(scene, track, q, frames);
                if (times.Count == 0)
                {
                    Console.WriteLine($"| {scene} | {track} | {QualitySettings.Levels[q].Name} | - | no frames | | | |");
                    continue;
                }
                double med = Percentile(times, 0.5), p90 = Percentile(times, 0.9);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {scene} | {track} | {QualitySettings.Levels[q].Name} | {racers} | {med:0.0} | {p90:0.0} | {1000.0 / med:0.0} | {cpu:0.0} | {calls.Average():0} | {LoadAverage()} |"));
            }
        }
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

    static (List<double> times, List<int> calls, int racers, double cpuPerFrame) Measure(string scene, int track, int quality, int frames)
    {
        Engine.Reset();
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        // Five computer riders by default, as a race from the menu has: VENUE_FPS_OPPONENTS=0 for the player alone.
        PreferenceStore.SetInt(PrefKeys.Opponents, int.Parse(Environment.GetEnvironmentVariable("VENUE_FPS_OPPONENTS") ?? "5", CultureInfo.InvariantCulture));
        LaunchOptions.Bot = true;
        Application.QualityLevel = quality;
        FrameClock? clock = null;
        // VENUE_FPS_SIZE=WxH draws a smaller window: the difference is what filling pixels costs.
        var size = (Environment.GetEnvironmentVariable("VENUE_FPS_SIZE") ?? "1280x720").Split('x');
        WindowHost.Run(new HostOptions
        {
            Width = int.Parse(size[0], CultureInfo.InvariantCulture),
            Height = int.Parse(size[1], CultureInfo.InvariantCulture),
            Frames = frames + WarmUp,
            TargetFps = 10000,
            Startup = () =>
            {
                SceneManager.LoadScene(scene);
                clock = new SceneObject("FrameClock").AddComponent<FrameClock>();
            },
        });
        int racers = Mivo.RankManager.instance?.racerStats.Count ?? 0;
        if (Environment.GetEnvironmentVariable("VENUE_FPS_DRAWS") == "1")
            PrintDraws();
        double cpu = clock != null && clock.times.Count > 0 ? (clock.cpuAtEnd - clock.cpuAtStart).TotalMilliseconds / clock.times.Count : 0;
        var result = (clock?.times ?? new List<double>(), clock?.drawCalls ?? new List<int>(), racers, cpu);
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
