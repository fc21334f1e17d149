/*
 * Times a ball on a flat strip of 100, 1,000 and 10,000 triangles, resetting the engine before
 * each size so that the worlds don't add up. The strip and ball are built inside one
 * SceneManager.Batch call, then the ball settles and gets its speed before the clock starts.
 */
using System.Diagnostics;

namespace Crankset.Bench.Race;

/// <summary>Does the cost of a physics step grow with the triangles of static track meshes? One rolling ball over meshes of n triangles.</summary>
public static class StaticMeshProbe
{
    public static void Run()
    {
        foreach (int rows in new[] { 50, 500, 5000 })
        {
            Engine.Reset();
            SceneManager.Batch(() =>
            {
                var v = new List<Vector3>();
                var t = new List<int>();
                for (int r = 0; r <= rows; r++)
                {
                    v.Add(new Vector3(-3, 0, r * 0.5f));
                    v.Add(new Vector3(3, 0, r * 0.5f));
                    if (r == 0)
                        continue;
                    // Index of the previous row's left vertex: for r = 1, a = 0 and the triangles
                    // are (0, 2, 1) and (1, 2, 3), both facing up.
                    int a = 2 * r - 2;
                    t.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
                }
                new SceneObject("Track").AddComponent<MeshCollider>().SetMesh(v.ToArray(), t.ToArray());
                var ball = new SceneObject("Ball");
                // The ball's lowest point starts 0.2 above the track, so it falls first; the 30
                // frames after the build are left untimed for that.
                ball.Transform.Position = new Vector3(0, 0.5f, 1);
                ball.AddComponent<SphereCollider>().Radius = 0.3f;
                var rb = ball.AddComponent<RigidBody>();
                rb.Mass = 10f;
            });
            Engine.RunFrames(30);
            SceneObject.Find("Ball")!.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 3);
            var sw = Stopwatch.StartNew();
            Engine.RunFrames(3000);
            Console.WriteLine($"{rows * 2} triangles: {sw.Elapsed.TotalMilliseconds / 3000 * 1000:F1} µs per frame");
        }
    }
}
