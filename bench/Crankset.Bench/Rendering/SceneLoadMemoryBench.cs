/*
 * Run adds a Reloader to the engine before the window opens, and the host's startup action loads
 * the scene the first time. From then on Reloader.EndFrame drives the run: it counts frames,
 * records a sample and either loads the scene again or asks the engine to quit. Once
 * WindowHost.Run returns, Run reads the collected samples and prints selected loads and the
 * growth.
 */
using System.Globalization;

namespace Crankset.Bench.Rendering;

/// <summary>
/// Loads one scene over and over in the window and follows the process's resident memory:
/// <c>scene-loads [scene] [loads] [frames per load]</c>. Memory that keeps growing after the
/// first loads is native memory the GPU side never gave back.
/// </summary>
public static class SceneLoadMemoryBench
{
    sealed class Reloader : EngineSystem
    {
        public required string Scene;
        public required int Loads;
        public required int FramesPerLoad;
        public readonly List<(long Rss, int Meshes, int Textures, long Managed)> Samples = new();
        int frame;

        protected internal override void EndFrame(float unscaledDelta)
        {
            // With 10 frames per load, nine calls return here and the tenth takes the sample.
            if (++frame < FramesPerLoad)
                return;
            frame = 0;
            // Sampled at the end of a load's frames, once it was drawn and its predecessor is gone.
            Samples.Add((ResidentBytes(), GpuCache.ResidentMeshes, GpuCache.ResidentTextures, GC.GetTotalMemory(false)));
            // Tested after adding, so 200 loads means the startup load plus 199 reloads.
            if (Samples.Count >= Loads)
                Engine.RequestQuit();
            else
                SceneManager.LoadScene(Scene);
        }
    }

    /// <summary>
    /// Linux reports VmRSS in kB, so 2048 becomes 2097152 bytes; without such a line the result is
    /// 0.
    /// </summary>
    static long ResidentBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    public static int Run(string[] args)
    {
        string scene = args.Length > 1 ? args[1] : "TestRide";
        int loads = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        int perLoad = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10;
        SceneBuilderAttribute.RegisterAll(typeof(RenderDemoScene).Assembly);
        PreferenceStore.OpenTemporary();
        Log.EchoToConsole = false;
        var reloader = Engine.AddSystem(new Reloader { Scene = scene, Loads = loads, FramesPerLoad = perLoad });
        int ran = WindowHost.Run(new HostOptions
        {
            TargetFps = 1000,
            Startup = () => SceneManager.LoadScene(scene),
        });
        if (ran < 0)
        {
            Console.WriteLine("scene-loads needs a display");
            return 1;
        }
        var s = reloader.Samples;
        static string Mb(long b) => (b / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
        // Short runs drop the indices they never reached, and Distinct keeps the last load from
        // printing twice, as when 150 loads make both final entries 149.
        foreach (int i in new[] { 0, 9, 49, 99, 149, s.Count - 1 }.Where(i => i >= 0 && i < s.Count).Distinct())
            Console.WriteLine($"load {i + 1,4}: RSS {Mb(s[i].Rss),7} MB, GPU meshes {s[i].Meshes,5}, GPU textures {s[i].Textures,4}, managed {Mb(s[i].Managed),6} MB");
        // The tenth load is the baseline, so growth needs at least one sample after it; 200
        // samples spread the increase over 190 loads.
        if (s.Count >= 11)
        {
            double growth = (s[^1].Rss - s[9].Rss) / (double)s[9].Rss;
            double perLoadKb = (s[^1].Rss - s[9].Rss) / 1024.0 / (s.Count - 10);
            Console.WriteLine($"{scene}: {s.Count} loads, RSS growth after load 10: {growth * 100:0.0} % ({perLoadKb:0} KB per load), errors {Log.Errors}");
        }
        return 0;
    }
}
