/*
 * Compares the engine's physics layer with bare Jitter2 on one generated track. For each rig
 * count, OurLayer builds a scene of driven two-wheelers and Bare builds boxes steered by hand
 * along similar circles; both warm up, time the same number of steps and return microseconds per
 * step. Run takes medians of these and subtracts the empty-track cost to get a price per rig.
 * OurLayer also leaves a text in lastCheck that shows whether the rigs really drove, so it has to
 * be read before the next OurLayer call.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Crankset.Bench.Physics;

/// <summary>
/// Cost of a physics step: N two-wheeled rigs on a 5,000-triangle track, each casting the
/// opponents' 7 sensor rays ten times a second, against bare Jitter2 boxes driving on the same
/// track and casting the same rays with the same world settings (the floor).
/// </summary>
public static class PhysicsBench
{
    const int Cells = 50; // 50 × 50 × 2 = 5,000 triangles
    const float Cell = 4f;
    const int Warmup = 150, Measured = 1000;
    /// <summary>
    /// Indexed by ray number in both ray loops: 0 to 2 look ahead, 3 and 4 look 30 degrees to
    /// either side, 5 and 6 look straight sideways. Changing the order here means changing both
    /// switches.
    /// </summary>
    static readonly float[] RayLengths = [18f, 18f, 18f, 8f, 8f, 2.5f, 2.5f];

    public static int Run(string[] args)
    {
        int[] counts = args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : [1, 6, 60];
        // Let the JIT reach its optimised tier on every path before anything is timed.
        foreach (int n in counts)
        {
            OurLayer(n);
            Bare(n);
        }
        // The cost with no rigs, subtracted below so that the per-rig columns leave out the track
        // and the fixed cost of a step or frame.
        double ours0 = Median(() => OurLayer(0)), bare0 = Median(() => Bare(0));
        Console.WriteLine($"physics: {Cells * Cells * 2} triangles, 7 rays per rig every 5th step, median of 3 runs of {Measured} steps of 0.02 s");
        Console.WriteLine($"empty track: ours {ours0:0.0} us/step ({lastCheck}, engine frame included), bare {bare0:0.0} us/step");
        Console.WriteLine("rigs | our layer us/step | bare Jitter2 us/step | ratio | per rig us (ours, above empty) | per box us (bare, above empty)");
        foreach (int n in counts)
        {
            double ours = Median(() => OurLayer(n));
            double floor = Median(() => Bare(n));
            // Bare does not write lastCheck, so this is still the text from the last of the three
            // OurLayer(n) runs.
            string check = lastCheck;
            Console.WriteLine($"{n,4} | {ours,17:0.0} | {floor,20:0.0} | {ours / floor,5:0.00} | {(ours - ours0) / n,30:0.0} | {(floor - bare0) / n,29:0.0}   ({check})");
        }
        return 0;
    }

    /// <summary>
    /// Written by OurLayer as a side result, since its return value carries only the time.
    /// </summary>
    static string lastCheck = "";

    /// <summary>
    /// Three full runs, each building its own world; taking the middle one drops a single slow or
    /// fast outlier.
    /// </summary>
    static double Median(Func<double> run)
    {
        double[] r = [run(), run(), run()];
        Array.Sort(r);
        return r[1];
    }

    /// <summary>
    /// Builds a gently waved square grid centred on the origin: 51 × 51 vertices, 4 m apart, from
    /// -100 to 100 on x and z. Both sides of the comparison use it, so they collide with identical
    /// triangles.
    /// </summary>
    static (Vector3[] v, int[] i) Track()
    {
        var verts = new Vector3[(Cells + 1) * (Cells + 1)];
        float half = Cells * Cell / 2f;
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++)
            {
                float px = x * Cell - half, pz = z * Cell - half;
                verts[z * (Cells + 1) + x] = new Vector3(px, 0.6f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.043f), pz);
            }
        var idx = new List<int>();
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                // Two triangles per cell. For the first cell a = 0, b = 1, c = 51, d = 52, giving
                // (0, 51, 1) and (1, 51, 52). Both wind the same way, with the right-hand normal
                // pointing up; keep that if the order changes.
                int a = z * (Cells + 1) + x, b = a + 1, c = a + Cells + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        return (verts, idx.ToArray());
    }

    static Vector3 Start(int k, int n)
    {
        // Each rig drives its own circle of about 16 m across; 22 m apart they never meet.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        // Places rig k on a square grid centred near the origin. With n = 6 the side is 3, so k =
        // 5 lands in column 2, row 1: x = 1 × 22 + 0.37 = 22.37, z = 0 × 22 + 0.21 = 0.21.
        return new Vector3((k % side - (side - 1) / 2f) * 22f + 0.37f, 1.2f, (k / side - (side - 1) / 2f) * 22f + 0.21f);
    }

    /// <summary>
    /// Drives one rig in a circle and casts its sensor rays. OurLayer fills the public fields after
    /// adding the component, before the first frame runs.
    /// </summary>
    sealed class Driver : Component
    {
        public RigidBody body = null!;
        public WheelCollider front = null!, rear = null!;
        public int index;
        int step;
        public int hits;

        protected internal override void OnPhysicsStep()
        {
            step++;
            // A simple speed limiter: the rear wheel pulls only below 8 m/s, so the rig settles
            // around a steady speed instead of accelerating throughout the run.
            rear.MotorTorque = body.Velocity.Length() < 8f ? 60f : 0f;
            front.SteerAngle = 8f;
            // Adding the index staggers the rigs, so 60 of them cast in groups of 12 per step
            // rather than all on every fifth step.
            if ((step + index) % 5 != 0)
                return;
            var t = Transform;
            var o = t.Position;
            var f = t.Forward;
            var r = t.Right;
            var up = t.Up;
            for (int i = 0; i < 7; i++)
            {
                Vector3 origin = i == 1 ? o + r * 1.5f : i == 2 ? o - r * 1.5f : o;
                Vector3 dir = i switch
                {
                    3 => VectorMath.AngleAxis(30f, up) * f,
                    4 => VectorMath.AngleAxis(-30f, up) * f,
                    5 => r,
                    6 => -r,
                    _ => f,
                };
                // The centre rays start inside the rig's own box, so its body is ignored to count
                // only other things.
                if (Crankset.Platform.Physics.Raycast(origin, dir, out _, RayLengths[i], ignoreBody: body))
                    hits++;
            }
        }
    }

    /// <summary>
    /// Times n rigs through the full engine frame and returns microseconds per step. Each 0.02 s
    /// frame is counted as one physics step.
    /// </summary>
    static double OurLayer(int n)
    {
        Engine.Reset();
        var (v, idx) = Track();
        new SceneObject("Track").AddComponent<MeshCollider>().SetMesh(v, idx);
        for (int k = 0; k < n; k++)
        {
            var o = new SceneObject("Rig" + k);
            o.Transform.Position = Start(k, n);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.3f, 1.3f);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 60f;
            rb.Constraints = RigidBodyConstraints.FreezeRotationZ;
            var wheels = new WheelCollider[2];
            for (int w = 0; w < 2; w++)
            {
                var wo = new SceneObject(w == 0 ? "Front" : "Rear", o.Transform);
                wo.Transform.LocalPosition = new Vector3(0f, 0f, w == 0 ? 0.55f : -0.55f);
                var wc = wo.AddComponent<WheelCollider>();
                wc.SuspensionDistance = 0.2f;
                wc.SuspensionSpring = new JointSpring(30000f, 3000f, 0.5f);
                wheels[w] = wc;
            }
            var d = o.AddComponent<Driver>();
            d.body = rb;
            d.front = wheels[0];
            d.rear = wheels[1];
            d.index = k;
        }
        for (int i = 0; i < Warmup; i++)
            Engine.Frame(0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++)
            Engine.Frame(0.02f);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The drivers must be read before the Reset below, and after the clock has stopped so the
        // statistics are not timed.
        var drivers = SceneObject.FindAll<Driver>();
        // With no rigs, Average, Min and Max would throw on the empty array, so the empty track
        // reports allocation only. Ray hits include the warm-up steps, because the counter starts
        // with the rig.
        lastCheck = drivers.Length == 0 ? $"{bytes / (double)Measured:0} B allocated per step" :
            $"{bytes / (double)Measured:0} B allocated per step, mean speed {drivers.Average(d => d.body.Velocity.Length()):0.0} m/s (max {drivers.Max(d => d.body.Velocity.Length()):0.0}, y {drivers.Min(d => d.body.Position.Y):0.0}..{drivers.Max(d => d.body.Position.Y):0.0}), grounded {drivers.Count(d => d.front.IsGrounded && d.rear.IsGrounded)}/{drivers.Length}, ray hits {drivers.Sum(d => d.hits)}";
        Engine.Reset();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / Measured;
    }

    /// <summary>
    /// The reference cost: the same track, box size, mass and ray pattern, without wheels,
    /// components or engine frame.
    /// </summary>
    static double Bare(int n)
    {
        var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 4 };
        var (v, idx) = Track();
        var jv = v.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
        var mesh = new TriangleMesh(jv, idx, true);
        var track = world.CreateRigidBody();
        // Preserve skips recomputing mass and inertia from thousands of triangles, which a static
        // body has no use for.
        track.AddShapes(TriangleShape.CreateAllShapes(mesh), Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        track.MotionType = Jitter2.Dynamics.MotionType.Static;
        var boxes = new JBody[n];
        for (int k = 0; k < n; k++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(0.2f, 0.3f, 1.3f));
            var s = Start(k, n);
            b.Position = new JVector(s.X, 0.8f, s.Z);
            b.SetMassInertia(60f);
            boxes[k] = b;
        }
        int step = 0, hits = 0;
        void One()
        {
            step++;
            for (int k = 0; k < n; k++)
            {
                var b = boxes[k];
                var q = b.Orientation;
                var f = JVector.Transform(JVector.UnitZ, q);
                var vel = b.Velocity;
                // Speed is imposed along the heading, but the vertical part is kept so gravity and
                // contacts still act. At 6 m/s and 0.77 rad/s the radius is 6 / 0.77 = 7.8 m,
                // which is the circle of about 16 m that Start leaves room for.
                b.Velocity = new JVector(f.X * 6f, vel.Y, f.Z * 6f);
                var w = b.AngularVelocity;
                b.AngularVelocity = new JVector(w.X, 0.77f, w.Z); // the same circles as the rigs
                // Keeps the box awake, since a sleeping body would drop out of the step and make
                // the reference look cheaper.
                b.SetActivationState(true);
                if ((step + k) % 5 != 0)
                    continue;
                var r = JVector.Transform(JVector.UnitX, q);
                var up = JVector.Transform(JVector.UnitY, q);
                var o = b.Position;
                for (int i = 0; i < 7; i++)
                {
                    var origin = i == 1 ? o + r * 1.5f : i == 2 ? o - r * 1.5f : o;
                    var dir = i switch
                    {
                        3 => JVector.Transform(f, JQuaternion.CreateFromAxisAngle(up, 30f * MathF.PI / 180f)),
                        4 => JVector.Transform(f, JQuaternion.CreateFromAxisAngle(up, -30f * MathF.PI / 180f)),
                        5 => r,
                        6 => -r,
                        _ => f,
                    };
                    var self = b;
                    // The filter leaves out the box's own shape, matching ignoreBody in Driver.
                    if (world.DynamicTree.RayCast(origin, dir, RayLengths[i], p => p is RigidBodyShape rs && rs.RigidBody != self, null, out _, out _, out _))
                        hits++;
                }
            }
            // The false turns multithreading off, so the step runs on the calling thread alone.
            world.Step(0.02f, false);
        }
        for (int i = 0; i < Warmup; i++)
            One();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++)
            One();
        sw.Stop();
        world.Dispose();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / Measured;
    }
}
