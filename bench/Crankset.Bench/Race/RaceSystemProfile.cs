/*
 * Splits the frame time of a whole race between engine hooks, component callbacks and the physics
 * world's own stages. Run rides the same seeded race twice: the first pass has no profiler totals
 * and prints nothing, the second collects and reports. FrameProfiler.Totals is the static switch
 * and store, set before the loop and taken back after it.
 */
using System.Diagnostics;
using Mivo;

namespace Crankset.Bench.Race;

/// <summary>A whole race's frame time split by engine system hook and by component callback, per frame.</summary>
public static class RaceSystemProfile
{
    public static void Run(string[] args)
    {
        int opponents = args.Length > 1 && int.TryParse(args[1], out var o) ? o : 5;
        Log.EchoToConsole = false;
        for (int run = 0; run < 2; run++)
        {
            Engine.Reset();
            HeadlessBench.Apply();
            PreferenceStore.ResetForTests();
            PreferenceStore.SetInt("TutorialDone", 1);
            PreferenceStore.SetInt("CurrentTrack", 0);
            PreferenceStore.SetInt(PrefKeys.Opponents, opponents);
            PreferenceStore.SetString(PrefKeys.AiDifficulty, "Meduim");
            GameRandom.SetSeed(1);
            LaunchOptions.Bot = true;
            SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
            SceneManager.LoadScene("BmxPark");
            // The first race only warms the JIT.
            FrameProfiler.Totals = run == 1 ? new() : null;
            var clock = Stopwatch.StartNew();
            int frames = 0, steps = 0;
            var world = PhysicsSystem.Get().World;
            var stages = new double[(int)Jitter2.World.Timings.Last];
            while (frames < 60 * 600)
            {
                // The solver's timing is remembered to tell whether this frame ran a physics step:
                // a frame without one leaves the timings unchanged, and adding them again would
                // count the previous step twice.
                double solved = world.DebugTimings[(int)Jitter2.World.Timings.Solve];
                Engine.Frame(1f / 60f);
                frames++;
                if (world.DebugTimings[(int)Jitter2.World.Timings.Solve] != solved)
                {
                    steps++;
                    for (int i = 0; i < stages.Length; i++)
                        stages[i] += world.DebugTimings[i];
                }
                if (RaceManager.instance is { _raceState: RaceManager.RaceState.Complete })
                    break;
            }
            clock.Stop();
            var totals = FrameProfiler.Totals;
            FrameProfiler.Totals = null;
            // Null on the warm-up pass, which therefore reports nothing.
            if (totals == null)
                continue;
            Console.WriteLine($"{opponents + 1} racers, {frames} frames, {clock.Elapsed.TotalMicroseconds / frames:F1} us per frame (profiled)");
            // Stage times are summed in milliseconds, hence the factor 1000, and averaged over the
            // steps seen rather than over frames.
            for (int i = 0; i < stages.Length; i++)
                Console.WriteLine($"  world {(Jitter2.World.Timings)i}: {stages[i] * 1000 / Math.Max(1, steps):F2} us/step");
            // Turns a sum of ticks into microseconds per frame: at 10,000,000 ticks a second and
            // 1000 frames, 200,000 ticks are 20 us per frame.
            double perUs = 1e6 / Stopwatch.Frequency / frames;
            foreach (var kv in totals.OrderByDescending(kv => kv.Value.Ticks).Take(40))
                Console.WriteLine($"  {kv.Value.Ticks * perUs,8:F2} us/frame {kv.Value.Calls / (double)frames,7:F1} calls/frame  {kv.Key.Type.Name}.{kv.Key.What}");
        }
    }
}
