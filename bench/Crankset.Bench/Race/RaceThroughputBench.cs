/*
 * Measures how fast whole races simulate and where their time and allocations go.
 * RaceThroughputBench repeats a seeded race through RaceOnce, drops the warm-ups and prints the
 * median and best speed. RaceFrameProfile keeps one loaded race going and reports pair set growth,
 * physics stages and frame cost, then times it again with the clock stopped and the HUD off. Both
 * can use AllocationSampler, which listens to runtime events and tallies allocated types. Engine,
 * preferences and launch options are static, so each run resets or sets them before it loads the
 * scene.
 */
using System.Diagnostics;
using Mivo;

namespace Crankset.Bench.Race;

/// <summary>
/// Headless race throughput: a whole BmxPark race with the bot on the player's bicycle, run
/// at the headless frame time on one core; prints seconds of race simulated per wall second.
/// </summary>
public static class RaceThroughputBench
{
    public static void Run(string[] args)
    {
        // An argument that is missing or not a number falls back to its default instead of
        // throwing.
        int level = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1;
        int runs = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 3;
        int opponents = args.Length > 3 && int.TryParse(args[3], out var o) ? o : 0;
        Log.EchoToConsole = false;
        var results = new List<double>();
        const int warmUps = 3;
        // Warm-ups come on top of the requested runs: 3 runs means 6 races, of which the last 3
        // count.
        for (int k = 0; k < runs + warmUps; k++)
        {
            var (simSeconds, wall, position) = RaceOnce(level, opponents);
            // The first races warm the JIT (tiered compilation settles after a few); not counted.
            if (k >= warmUps)
                results.Add(simSeconds / wall);
            Console.WriteLine($"race level {level} run {k}: {simSeconds:F1} s of race in {wall:F2} s wall, {simSeconds / wall:F0}x, position {position}{(k < warmUps ? " (warm-up)" : "")}");
        }
        results.Sort();
        // After the ascending sort the middle entry is the median and the last the best. Speeds
        // 90, 120, 100 sort to 90, 100, 120 and give 100 and 120; an even count takes the upper of
        // the two middle values.
        Console.WriteLine($"race throughput ({opponents + 1} racers, level {level}): median {results[results.Count / 2]:F0}x, best {results[^1]:F0}x real time over {results.Count} runs");
    }

    /// <summary>
    /// Rides one race from a fresh engine and returns simulated seconds, wall seconds and finishing
    /// position. The clock starts after the scene load, so loading is not part of the speed.
    /// </summary>
    static (double sim, double wall, int position) RaceOnce(int level, int opponents)
    {
        Engine.Reset();
        HeadlessBench.Apply();
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", level - 1);
        PreferenceStore.SetInt(PrefKeys.Opponents, opponents);
        PreferenceStore.SetString(PrefKeys.AiDifficulty, "Meduim");
        GameRandom.SetSeed(1);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene("BmxPark");
        // The compiled method count covers the whole process; if the difference is still high
        // after the warm-ups, JIT work is in the timing.
        long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        // Counts this thread's allocations only, unlike the CPU time, which takes in background
        // threads.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        int frames = 0;
        const float dt = 1f / 60f;
        using var sampler = Environment.GetEnvironmentVariable("CRANKSET_ALLOC_SAMPLES") == "1" ? new AllocationSampler() : null;
        // The race proper, apart from the spawn and the start: from 2 s after "GO!" to the finish.
        long racingBytes = 0;
        int racingFrames = 0, racingFrom = -1;
        while (frames < 60 * 600)
        {
            Engine.Frame(dt);
            frames++;
            var race = RaceManager.instance;
            // Set once, on the first frame that sees the race started: 120 frames are 2 s at 60 a
            // second, so a start seen at frame 300 gives 420.
            if (race != null && race.raceStarted && racingFrom < 0)
                racingFrom = frames + 120;
            // Holds the thread's byte count at this point until the loop ends, when the difference
            // replaces it.
            if (frames == racingFrom)
                racingBytes = GC.GetAllocatedBytesForCurrentThread();
            if (race != null && race._raceState == RaceManager.RaceState.Complete)
                break;
        }
        clock.Stop();
        if (racingFrom > 0 && frames > racingFrom)
        {
            // With racingFrom at 420 and the finish at frame 3900, the racing average covers 3480
            // frames.
            racingFrames = frames - racingFrom;
            racingBytes = GC.GetAllocatedBytesForCurrentThread() - racingBytes;
        }
        // CPU time of the whole process (background threads included) holds steady on a busy machine.
        double cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMicroseconds / Math.Max(1, frames);
        Console.WriteLine($"  {clock.Elapsed.TotalMicroseconds / Math.Max(1, frames):F1} us wall, {cpuUs:F1} us CPU per frame, {System.Runtime.JitInfo.GetCompiledMethodCount() - jit0} methods compiled");
        Console.WriteLine($"  allocated {(GC.GetAllocatedBytesForCurrentThread() - bytes) / Math.Max(1, frames)} bytes per frame ({racingBytes / Math.Max(1, racingFrames)} while racing), {GC.CollectionCount(0) - gcs} gen-0 collections");
        if (sampler != null)
            lock (sampler.Types)
                foreach (var kv in sampler.Types.OrderByDescending(kv => kv.Value).Take(12))
                    Console.WriteLine($"    allocated {kv.Key}: {kv.Value} samples of ~100 KB");
        // Simulated time follows from the frame count, 3600 frames being 60 s, whatever the wall
        // clock said.
        return (frames * dt, clock.Elapsed.TotalSeconds, RaceManager.instance?.endPosition ?? 0);
    }
}

/// <summary>Where a race frame's time goes: each engine system's share and the frame callbacks.</summary>
public static class RaceFrameProfile
{
    public static void Run()
    {
        Engine.Reset();
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene("BmxPark");
        Console.WriteLine($"pair set after load: {PhysicsSystem.Get().World.DynamicTree.HashSetInfo}");
        for (int f = 0; f < 600; f++)
        {
            // The pair set's size is compared around each frame, so a growth is reported with the
            // frame that caused it.
            var before = PhysicsSystem.Get().World.DynamicTree.HashSetInfo;
            Engine.Frame(1f / 60f);
            var after = PhysicsSystem.Get().World.DynamicTree.HashSetInfo;
            if (after.TotalSize != before.TotalSize)
                Console.WriteLine($"pair set grew at frame {f}: {before} -> {after}");
        }
        var counts = Scene.AllComponents.GroupBy(c => c.GetType().Name).OrderByDescending(g => g.Count()).Take(12);
        foreach (var g in counts)
            Console.WriteLine($"{g.Key}: {g.Count()}");
        foreach (var s in Engine.Systems)
            Console.WriteLine("system " + s.GetType().Name);
        var world = PhysicsSystem.Get().World;
        var tree = world.DynamicTree;
        int bodies = world.RigidBodies.Count, awake = world.RigidBodies.Active.Length;
        Console.WriteLine($"physics: {bodies} bodies ({awake} awake), {tree.Proxies.Count} proxies ({tree.Proxies.Active.Length} active), {world.SubstepCount} sub-steps");
        // Jitter's own stage timings, summed over steps (frames without a step leave them as they were).
        var stages = new double[(int)Jitter2.World.Timings.Last];
        var treeStages = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        int steps = 0;
        for (int f = 0; f < 1200; f++)
        {
            // An unchanged solver time means no step ran in this frame, and its old timings must
            // not be added again.
            double before = world.DebugTimings[(int)Jitter2.World.Timings.Solve];
            Engine.Frame(1f / 60f);
            if (world.DebugTimings[(int)Jitter2.World.Timings.Solve] == before)
                continue;
            steps++;
            for (int i = 0; i < stages.Length; i++)
                stages[i] += world.DebugTimings[i];
            for (int i = 0; i < treeStages.Length; i++)
                treeStages[i] += tree.DebugTimings[i];
        }
        Console.WriteLine($"  updated proxies last step: {tree.UpdatedProxyCount}, {steps} steps, potential pairs {tree.HashSetInfo} (empty world {new Jitter2.World().DynamicTree.HashSetInfo})");
        for (int i = 0; i < stages.Length; i++)
            Console.WriteLine($"  world {(Jitter2.World.Timings)i}: {stages[i] * 1000 / Math.Max(1, steps):F2} us/step");
        for (int i = 0; i < treeStages.Length; i++)
            Console.WriteLine($"  tree {(Jitter2.Collision.DynamicTree.Timings)i}: {treeStages[i] * 1000 / Math.Max(1, steps):F2} us/step");
        var sw = Stopwatch.StartNew();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        using (var sampler = new AllocationSampler())
        {
            // The world is warm after the 1800 frames above; these 3000 are timed with the sampler
            // listening, while the later timings run without it.
            Engine.RunFrames(3000);
            Console.WriteLine($"{sw.Elapsed.TotalMilliseconds / 3000:F3} ms per frame, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 3000} bytes per frame");
            lock (sampler.Types)
                foreach (var kv in sampler.Types.OrderByDescending(kv => kv.Value).Take(10))
                    Console.WriteLine($"  allocated {kv.Key}: {kv.Value} samples");
        }
        Time.TimeScale = 0f;
        sw.Restart();
        Engine.RunFrames(3000);
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds / 3000:F3} ms per frame without physics steps");
        // The time scale stays at 0 here, so the drop from the previous figure is the share of the
        // race canvas.
        SceneObject.Find("RaceCanvas")?.SetActive(false);
        sw.Restart();
        Engine.RunFrames(3000);
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds / 3000:F3} ms per frame without physics steps and HUD");
        // Taken with the canvas off and with widgets and rect transforms left out, so the list
        // shows which other components still run.
        foreach (var c in Scene.AllComponents.Where(c => c.IsActiveAndEnabled && c is not Widget && c is not RectTransform).GroupBy(c => c.GetType().Name))
            Console.WriteLine($"  active {c.Key}: {c.Count()}");
        // Time scale is static and would otherwise stay at 0 for whatever runs next in this
        // process.
        Time.TimeScale = 1f;
    }
}

/// <summary>What a race frame allocates, by type, sampled by the runtime every ~100 KB.</summary>
public sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Lock this dictionary for reading and writing, since events can arrive on another thread. Its
    /// initializer runs before the base constructor, which may already call OnEventSourceCreated.
    /// </summary>
    public readonly Dictionary<string, int> Types = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // Other runtime events arrive through the same callback and are dropped here; the
        // versioned name has to match exactly.
        if (e.EventName != "GCAllocationTick_V4" || e.Payload == null)
            return;
        // The type name is found by its field name rather than a fixed position; if the field or
        // its value is missing, the sample is counted under a question mark.
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (Types)
            Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
