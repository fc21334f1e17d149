/*
 * Times the physics layer inside whole headless races and shows how its cost grows with the field.
 * For each opponent count Run calls RaceOnce to warm up, then again for the measured runs, and
 * hands the cheapest to Print; a Markdown table of the counts follows. RaceOnce loads the race,
 * clears and switches on the static PhysicsProfile counters, steps frames to the finish and turns
 * the sums into averages. The counters and the census are shared static state, so races have to
 * run one after another.
 */
using System.Diagnostics;
using System.Globalization;
using Mivo;

namespace Crankset.Bench.Race;

/// <summary>
/// <c>race physics [level] [opponents,...] [runs]</c>: what the physics layer costs per step in
/// a whole headless race (the throughput bench's race: bot, Meduim field, seed 1), split into
/// its parts, and what each racer beyond the bot adds. Defaults: level 1, 0,5,19 opponents,
/// 2 measured races each after one warm-up race.
/// </summary>
public static class RacePhysicsBench
{
    /// <summary>
    /// One race's figures. Names ending in Us are microseconds: FrameUs per frame, TreeBuildUs per
    /// tree build, the others per physics step. Opponents, Steps, Frames and TreeBuilds are whole
    /// counts; the remaining counts are means per step. World and Tree hold one time per stage.
    /// </summary>
    sealed record Figures(int Opponents, long Steps, int Frames, double FrameUs, double StepUs, double PrepareUs, double WheelsUs,
        double WheelRayUs, double WorldUs, double FinishUs, double OtherRayUs, double OtherRays, double Bytes,
        double Bodies, double Proxies, double Pairs, double Offered, double Rejected, double Contacts, double[] World, double[] Tree,
        long TreeBuilds, double TreeBuildUs, double Teleports);

    public static void Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var fields = (args.Length > 2 ? args[2] : "0,5,19").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int runs = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 2;
        Log.EchoToConsole = false;
        var all = new List<Figures>();
        foreach (int n in fields)
        {
            RaceOnce(level, n); // warm-up: the JIT settles
            Figures? best = null;
            for (int k = 0; k < runs; k++)
            {
                var f = RaceOnce(level, n);
                // The lowest step cost is kept, because other load on the machine adds time to a
                // run; the seed is fixed, so the runs are set up alike.
                if (best == null || f.StepUs < best.StepUs)
                    best = f;
            }
            Print(best!);
            all.Add(best!);
        }
        // Baseline for the last column; without a 0 in the opponents list it is null and that
        // column shows a dash.
        var zero = all.FirstOrDefault(f => f.Opponents == 0);
        Console.WriteLine();
        Console.WriteLine("| opponents | physics us/step | us/frame | world | wheels (their rays) | other rays | rest | bytes/step | per extra racer us/step |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var f in all)
        {
            // Extra cost over the bot riding alone, shared among the opponents: 400 us with 5
            // opponents against 150 us with none gives (400 - 150) / 5 = 50.0.
            string per = zero != null && f.Opponents > 0 ? F((f.StepUs + f.OtherRayUs - zero.StepUs - zero.OtherRayUs) / f.Opponents) : "-";
            Console.WriteLine($"| {f.Opponents} | {F(f.StepUs + f.OtherRayUs)} | {F(f.FrameUs)} | {F(f.WorldUs)} | {F(f.WheelsUs)} ({F(f.WheelRayUs)}) | {F(f.OtherRayUs)} | {F(f.PrepareUs + f.FinishUs)} | {f.Bytes:F0} | {per} |");
        }
        Console.WriteLine("(physics us/step counts the step and every other ray cast; us/frame is the whole frame, timed with the probes on)");
    }

    static string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);

    static Figures RaceOnce(int level, int opponents)
    {
        RaceSetup.Prepare(level, 1, opponents, "Meduim");
        SceneManager.LoadScene("BmxPark");
        // Cleared after the scene load, so the sums begin with the first frame of the loop below.
        PhysicsProfile.Reset();
        PhysicsProfile.On = true;
        int frames = 0;
        var clock = Stopwatch.StartNew();
        census.Clear();
        censusSamples = 0;
        // Gives up after 36000 frames, ten minutes of race time at 60 frames a second, if the race
        // never reaches Complete.
        while (frames < 60 * 600)
        {
            Engine.Frame(1f / 60f);
            frames++;
            if (frames % 30 == 0)
                TakeCensus();
            if (RaceManager.instance is { _raceState: RaceManager.RaceState.Complete })
                break;
        }
        clock.Stop();
        PhysicsProfile.On = false;
        // At least 1, so a race without a single step does not divide by zero.
        double steps = Math.Max(1, PhysicsProfile.Steps);
        // Microseconds per step for one stopwatch tick. At 10,000,000 ticks a second and 1000
        // steps it is 0.0001, so a sum of 5,000,000 ticks becomes 500 us per step.
        double us = 1e6 / Stopwatch.Frequency / steps;
        long otherRays = PhysicsProfile.Rays - PhysicsProfile.WheelRays;
        // Tick sums are scaled by us, while the stage sums are multiplied by 1000 to come out in
        // microseconds. Tree build time is averaged over builds rather than steps, as a build need
        // not happen in each step.
        return new Figures(opponents, PhysicsProfile.Steps, frames, clock.Elapsed.TotalMicroseconds / frames,
            PhysicsProfile.StepTicks * us, PhysicsProfile.PrepareTicks * us, PhysicsProfile.WheelTicks * us,
            PhysicsProfile.WheelRayTicks * us, PhysicsProfile.WorldTicks * us, PhysicsProfile.FinishTicks * us,
            // Ray casts outside the step (drivers' sensors, slipstream): their whole time.
            (PhysicsProfile.RayTicks * us) - OwnRayShare(),
            otherRays / steps, PhysicsProfile.StepBytes / steps,
            PhysicsProfile.ActiveBodies / steps, PhysicsProfile.ActiveProxies / steps, PhysicsProfile.PotentialPairs / steps,
            PhysicsProfile.PairsOffered / steps, PhysicsProfile.PairsRejected / steps, PhysicsProfile.Contacts / steps,
            PhysicsProfile.WorldStages.Select(t => t * 1000 / steps).ToArray(),
            PhysicsProfile.TreeStages.Select(t => t * 1000 / steps).ToArray(),
            PhysicsProfile.RayTreeBuilds, PhysicsProfile.RayTreeTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, PhysicsProfile.RayTreeBuilds),
            PhysicsProfile.Teleports / steps);

        // The wheels' own casts are timed inside the step already.
        static double OwnRayShare() => PhysicsProfile.WheelRayTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, PhysicsProfile.Steps);
    }

    /// <summary>
    /// Running sums by object name, so bodies that share a name are counted together; RaceOnce
    /// clears them before its loop.
    /// </summary>
    static readonly Dictionary<string, (int Bodies, int Contacts)> census = new();
    static int censusSamples;

    /// <summary>Which objects' bodies are awake, and their contacts (a sample every 30 frames; not timed).</summary>
    static void TakeCensus()
    {
        var world = PhysicsSystem.Get().World;
        censusSamples++;
        foreach (var b in world.RigidBodies.Active)
        {
            // A body tagged with a game RigidBody goes by its scene object's name, another tag by
            // its text, and no tag by a question mark.
            string name = b.Tag is Crankset.Platform.RigidBody rb ? rb.SceneObject.Name : b.Tag?.ToString() ?? "?";
            var (n, c) = census.GetValueOrDefault(name);
            census[name] = (n + 1, c + b.Contacts.Count);
        }
    }

    static void Print(Figures f)
    {
        Console.WriteLine($"level race, {f.Opponents + 1} racers: {f.Steps} steps in {f.Frames} frames, {F(f.FrameUs)} us per frame (probes on)");
        Console.WriteLine($"  step {F(f.StepUs)} us: prepare {F(f.PrepareUs)}, wheels {F(f.WheelsUs)} (their rays {F(f.WheelRayUs)}), world {F(f.WorldUs)}, finish {F(f.FinishUs)}; {f.Bytes:F0} bytes");
        Console.WriteLine($"  other ray casts: {f.OtherRays:F1} per step, {F(f.OtherRayUs)} us per step; static ray tree built {f.TreeBuilds} times, {F(f.TreeBuildUs)} us each");
        Console.WriteLine($"  active bodies {f.Bodies:F1}, active proxies {f.Proxies:F1}, potential pairs {f.Pairs:F1}, pairs to the narrow phase {f.Offered:F1} ({f.Rejected:F1} cleared by the plane test), contacts {f.Contacts:F1}, bodies moved by their transforms {f.Teleports:F1}");
        // The array index is cast to the stage enum for its name, so the arrays must stay in enum
        // order.
        Console.WriteLine("  world: " + string.Join(", ", f.World.Select((t, i) => $"{(Jitter2.World.Timings)i} {F(t)}")));
        Console.WriteLine("  tree:  " + string.Join(", ", f.Tree.Select((t, i) => $"{(Jitter2.Collision.DynamicTree.Timings)i} {F(t)}")));
        // Sums become means per sample: a body awake in 20 of 40 samples shows 0.5, and two bodies
        // of one name awake throughout show 2.0.
        Console.WriteLine("  awake (mean per sample): " + string.Join(", ", census.OrderByDescending(kv => kv.Value.Bodies).Take(8)
            .Select(kv => $"{kv.Key} {kv.Value.Bodies / (double)Math.Max(1, censusSamples):F1} ({kv.Value.Contacts / (double)Math.Max(1, censusSamples):F1} contacts)")));
    }
}
