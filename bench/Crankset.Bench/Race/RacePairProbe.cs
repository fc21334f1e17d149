/*
 * Loads a race with the bot riding and prints what the physics broad phase is working on. Four
 * rounds of 300 frames each end in a dump of the active bodies, their contacts and the most
 * frequent overlapping pairs. Ray casts near the player are then timed before and after the tree
 * is optimised, and a last stretch of frames gives the frame time on the optimised tree. The probe
 * reads Jitter2's world directly, so it depends on that library's internals.
 */
using System.Diagnostics;

namespace Crankset.Bench.Race;

/// <summary>Which shapes a racing bicycle's broad phase meets: pairs per owner, proxies, static bodies moved.</summary>
public static class RacePairProbe
{
    public static void Run(string[] args)
    {
        int opponents = args.Length > 1 && int.TryParse(args[1], out var o) ? o : 0;
        Log.EchoToConsole = false;
        Engine.Reset();
        PreferenceStore.ResetForTests();
        // Preferences, seed and bot flag are set before the scene loads, so whatever reads them
        // during loading sees these values and runs stay comparable.
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", 0);
        PreferenceStore.SetInt(PrefKeys.Opponents, opponents);
        GameRandom.SetSeed(1);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene("BmxPark");
        var world = PhysicsSystem.Get().World;
        var tree = world.DynamicTree;
        // Filtering on the declaring type leaves out inherited methods such as ToString.
        foreach (var m in tree.GetType().GetMethods().Where(m => m.DeclaringType == tree.GetType()))
            Console.WriteLine("  tree method " + m);
        Console.WriteLine($"after load: pairs {tree.HashSetInfo}, {tree.Proxies.Count} proxies ({tree.Proxies.Active.Length} active)");
        for (int f = 0; f < 1200; f += 300)
        {
            // Six timed chunks of 50 frames, which show whether frame time and pair count drift
            // within a round.
            for (int k = 0; k < 300; k += 50)
            {
                var chunk = Stopwatch.StartNew();
                Engine.RunFrames(50);
                Console.WriteLine($"  frames {f + k}-{f + k + 50}: {chunk.Elapsed.TotalMicroseconds / 50:F0} us per frame, pairs {tree.HashSetInfo}");
            }
            var before = world.DebugTimings.ToArray();
            Console.WriteLine($"frame {f + 300}: pairs {tree.HashSetInfo}, {tree.Proxies.Count} proxies ({tree.Proxies.Active.Length} active), {world.RigidBodies.Count} bodies ({world.RigidBodies.Active.Length} active), updated proxies {tree.UpdatedProxyCount}");
            for (int i = 0; i < world.RigidBodies.Active.Length; i++)
            {
                var b = world.RigidBodies.Active[i];
                // Names the owner of the first shape on the other side of each contact and counts
                // repeats, so three contacts with an object called Ramp print as Rampx3.
                var names = b.Contacts.Select(a => JitterConvert.OwnerOf(a.Body1 == b ? a.Body2.Shapes.FirstOrDefault() : a.Body1.Shapes.FirstOrDefault())?.SceneObject.Name).GroupBy(n => n).Select(g => $"{g.Key}x{g.Count()}");
                Console.WriteLine($"    active body {JitterConvert.OwnerOf(b.Shapes.FirstOrDefault())?.SceneObject.Name}: {b.Shapes.Count} shapes, {b.Contacts.Count} contacts ({string.Join(", ", names)}), {b.Constraints.Count} constraints, island {b.Island.Bodies.Count} bodies");
            }
            // Counts overlaps by querying the tree with each active proxy's own bounding box. The
            // proxy itself is not filtered out of the results, and two active proxies that overlap
            // are counted once from each side, under mirrored keys.
            var owners = new Dictionary<string, int>();
            var buf = new List<Jitter2.Collision.IDynamicTreeProxy>();
            for (int i = 0; i < tree.Proxies.Active.Length; i++)
            {
                var p = tree.Proxies.Active[i];
                buf.Clear();
                var box = ((Jitter2.Collision.IDynamicTreeProxy)p).WorldBoundingBox;
                tree.Query(buf, box);
                var me = JitterConvert.OwnerOf(p);
                foreach (var q in buf)
                {
                    var other = JitterConvert.OwnerOf(q);
                    string key = $"{me?.SceneObject.Name}/{me?.GetType().Name} x {other?.SceneObject.Name}/{other?.GetType().Name}";
                    owners[key] = owners.TryGetValue(key, out var c) ? c + 1 : 1;
                }
            }
            foreach (var kv in owners.OrderByDescending(kv => kv.Value).Take(15))
                Console.WriteLine($"    {kv.Value,6} {kv.Key}");
        }
        var player = SceneObject.FindWithTag("Player")!.Transform.Position;
        // The tree is optimised at the end of each pass, so pass 0 times it as the race left it
        // and pass 1 times it after one optimisation.
        for (int pass = 0; pass < 2; pass++)
        {
            var rays = Stopwatch.StartNew();
            int hits = 0;
            for (int i = 0; i < 10000; i++)
            {
                var start = player + new Vector3(0f, 1.5f, 0f);
                // Sweeps the heading by 0.01 rad per ray, about 16 full turns over 10,000 rays.
                // The 0.3 tilts them upwards, so a 5 m ray climbs about 1.4 m.
                var dir = Vector3.Normalize(new Vector3(MathF.Sin(i * 0.01f), 0.3f, MathF.Cos(i * 0.01f)));
                if (Crankset.Platform.Physics.Raycast(start, dir, out _, 5f))
                    hits++;
            }
            Console.WriteLine($"5 m rays near the player: {rays.Elapsed.TotalMicroseconds / 10000:F2} us each, {hits} hits, tree cost {tree.CalculateCost():F0}");
            tree.Optimize(100, 1f, false);
        }
        var sw = Stopwatch.StartNew();
        Engine.RunFrames(600);
        Console.WriteLine($"{sw.Elapsed.TotalMicroseconds / 600:F1} us per frame");
    }
}
