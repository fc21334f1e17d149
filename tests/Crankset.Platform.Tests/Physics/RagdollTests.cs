/*
 * Builds jointed capsule bodies, steps the physics engine and checks that joints stay closed,
 * limits hold, motion dies out and a repeated run gives the same numbers. BuildRagdoll turns the
 * Parts table into a parented chain of bodies, which both the drop test and Run place in the
 * scene. Pendulum makes a single capsule with no connected body, so its joint ties it to the
 * world. Objects join the engine's shared scene as they are created, so a second run in one test
 * needs a reset between.
 */
namespace Crankset.Platform.Tests.PhysicsLayer;

public sealed class RagdollTests : EngineTest
{
    /// <summary>
    /// Joint is the part's origin in its parent's space, or in the world for the root. Center
    /// shifts the capsule away from that origin, so the origin can serve as the pivot. Dir is 0 for
    /// a capsule along x and 1 for one along y. Swing and Twist are in degrees and stay unused on
    /// the root, which gets no joint.
    /// </summary>
    sealed record Part(string Name, string? Parent, Vector3 Joint, int Dir, Vector3 Center, float Radius, float Height, float Mass,
        float Swing, float Twist);

    // An 11-capsule biped in a T-pose; each part's origin is its joint with the parent.
    static readonly Part[] Parts =
    [
        new("Pelvis", null, new(0f, 1.5f, 0f), 0, Vector3.Zero, 0.12f, 0.34f, 12f, 0f, 0f),
        new("Spine", "Pelvis", new(0f, 0.12f, 0f), 1, new(0f, 0.22f, 0f), 0.13f, 0.44f, 15f, 30f, 20f),
        new("Head", "Spine", new(0f, 0.48f, 0f), 1, new(0f, 0.12f, 0f), 0.1f, 0.26f, 5f, 40f, 40f),
        new("LUpperArm", "Spine", new(-0.2f, 0.4f, 0f), 0, new(-0.15f, 0f, 0f), 0.05f, 0.3f, 2.5f, 70f, 30f),
        new("LForearm", "LUpperArm", new(-0.3f, 0f, 0f), 0, new(-0.14f, 0f, 0f), 0.045f, 0.28f, 1.5f, 60f, 20f),
        new("RUpperArm", "Spine", new(0.2f, 0.4f, 0f), 0, new(0.15f, 0f, 0f), 0.05f, 0.3f, 2.5f, 70f, 30f),
        new("RForearm", "RUpperArm", new(0.3f, 0f, 0f), 0, new(0.14f, 0f, 0f), 0.045f, 0.28f, 1.5f, 60f, 20f),
        new("LThigh", "Pelvis", new(-0.1f, -0.06f, 0f), 1, new(0f, -0.21f, 0f), 0.07f, 0.42f, 8f, 60f, 20f),
        new("LCalf", "LThigh", new(0f, -0.42f, 0f), 1, new(0f, -0.21f, 0f), 0.055f, 0.42f, 4f, 50f, 10f),
        new("RThigh", "Pelvis", new(0.1f, -0.06f, 0f), 1, new(0f, -0.21f, 0f), 0.07f, 0.42f, 8f, 60f, 20f),
        new("RCalf", "RThigh", new(0f, -0.42f, 0f), 1, new(0f, -0.21f, 0f), 0.055f, 0.42f, 4f, 50f, 10f),
    ];

    /// <summary>
    /// Returns the bodies in Parts order, with the pelvis first. A parent must stand before its
    /// children in Parts, because each child looks its parent up in byName and a missing key
    /// throws.
    /// </summary>
    internal static List<RigidBody> BuildRagdoll(Vector3 offset)
    {
        var byName = new Dictionary<string, SceneObject>();
        var bodies = new List<RigidBody>();
        foreach (var p in Parts)
        {
            var o = new SceneObject(p.Name, p.Parent == null ? null : byName[p.Parent].Transform);
            o.Layer = "Rider";
            // Only the root takes the offset. The children are placed locally and move along with
            // it, so adding it to them too would shift them twice.
            o.Transform.LocalPosition = p.Parent == null ? p.Joint + offset : p.Joint;
            var cap = o.AddComponent<CapsuleCollider>();
            cap.Direction = p.Dir;
            cap.Radius = p.Radius;
            cap.Height = p.Height;
            cap.Center = p.Center;
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = p.Mass;
            if (p.Parent != null)
            {
                var j = o.AddComponent<CharacterJoint>();
                // The twist axis runs along the limb: x for the arms, y for the spine, head and
                // legs. Twist then means rolling about the limb's length, and swing means bending
                // away from it.
                j.Axis = p.Dir == 0 ? Vector3.UnitX : Vector3.UnitY;
                j.SwingLimit = p.Swing;
                j.LowTwistLimit = -p.Twist;
                j.HighTwistLimit = p.Twist;
                j.ConnectedBody = byName[p.Parent].GetComponent<RigidBody>();
            }
            byName[p.Name] = o;
            bodies.Add(rb);
        }
        // Crumple it like a rider thrown off: bent legs and arms, twisted trunk.
        void Turn(string n, float x, float y, float z) => byName[n].Transform.LocalRotation = VectorMath.Euler(new Vector3(x, y, z));
        // These are local rotations about each part's origin. Turning a parent carries its
        // children along and leaves their local positions alone, so every joint starts closed
        // however crumpled the pose is.
        Turn("Pelvis", 35f, 20f, 70f);
        Turn("Spine", 25f, 10f, -15f);
        Turn("Head", -30f, 25f, 0f);
        Turn("LUpperArm", 0f, 50f, 40f);
        Turn("LForearm", 0f, 45f, 0f);
        Turn("RUpperArm", 20f, -40f, -50f);
        Turn("RForearm", 0f, -50f, 0f);
        Turn("LThigh", -50f, 0f, 15f);
        Turn("LCalf", 45f, 0f, 0f);
        Turn("RThigh", -20f, 10f, -30f);
        Turn("RCalf", 40f, 0f, 0f);
        return bodies;
    }

    [Fact]
    public void A_crumpled_ragdoll_dropped_onto_a_box_settles_within_3_seconds_and_never_flies_apart()
    {
        Kit.Ground();
        var box = new SceneObject("Crate");
        box.Transform.Position = new Vector3(0f, 0.3f, 0f);
        // The crate's centre is at 0.3 and its half height is 0.3, so its top is at y = 0.6, the
        // height the last check compares against.
        box.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.6f, 3f);
        var bodies = BuildRagdoll(new Vector3(0f, 0.3f, 0f));
        // The pelvis has no joint, so its slot is null. Keeping the slot lets joints, held and
        // bodies share one index.
        var joints = bodies.Select(b => b.GetComponent<CharacterJoint>()).ToArray();
        // Each part hangs from its parent at its own origin: where the parent holds that point is fixed.
        var held = bodies.Select(b => b.Transform.LocalPosition).ToArray();
        float fastest = 0f, worstStretch = 0f;
        // 150 steps of 0.02 s make the 3 seconds. Speed and stretch are sampled after each step,
        // so a brief burst that later calms down still fails the test.
        for (int i = 0; i < 150; i++)
        {
            Kit.Steps(1);
            foreach (var b in bodies)
                fastest = MathF.Max(fastest, b.Velocity.Length());
            for (int k = 0; k < joints.Length; k++)
            {
                if (joints[k] == null)
                    continue;
                // The part's origin seen from its parent drifts only as far as the joint stretches.
                worstStretch = MathF.Max(worstStretch, Vector3.Distance(held[k], bodies[k].Transform.LocalPosition));
            }
        }
        Assert.True(fastest < 30f, $"fastest {fastest} m/s");
        Assert.True(worstStretch < 0.05f, $"joint stretch {worstStretch} m");
        foreach (var b in bodies)
        {
            // Settling is judged on the final state only. The turning limit is looser than the
            // speed limit, so a part may still rock a little in place.
            Assert.True(b.Velocity.Length() < 0.1f, $"{b.Name} still moves at {b.Velocity.Length()} m/s");
            Assert.True(b.AngularVelocity.Length() < 1.5f, $"{b.Name} still turns at {b.AngularVelocity.Length()} rad/s");
            Assert.True(b.Transform.Position.Y > 0.6f, $"{b.Name} sank to {b.Transform.Position.Y}");
        }
    }

    /// <summary>
    /// Drops the ragdoll and a spinning 20 kg box together and returns the end pose as text. The R
    /// format round-trips a float, so two equal strings mean equal values, not merely close ones.
    /// </summary>
    static string Run()
    {
        Kit.Ground();
        var bodies = BuildRagdoll(new Vector3(0f, 0.3f, 0f));
        var crate = Kit.Box(new Vector3(0.3f, 3f, 0.2f), new Vector3(0.5f, 0.5f, 0.5f), 20f, "Falling");
        crate.AddTorque(new Vector3(50f, 10f, 0f), ForceMode.Impulse);
        Kit.Steps(120);
        // The box goes in after stepping, just so that its pose is part of the compared text.
        bodies.Add(crate);
        return string.Join(";", bodies.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R},{b.Transform.Rotation.W:R}"));
    }

    [Fact]
    public void The_same_scene_and_inputs_give_the_same_trajectories()
    {
        var first = Run();
        // The second run must start from a clean scene; with the first run's bodies still there,
        // the two would collide and the results could not match.
        Engine.Reset();
        var second = Run();
        Assert.Equal(first, second);
    }
}

public sealed class JointTests : EngineTest
{
    /// <summary>
    /// The pivot is the object's origin at (0, 5, 0). The capsule is centred 0.5 below it and is 1
    /// high, so it hangs from y = 5 down to y = 4.
    /// </summary>
    static (RigidBody rb, CharacterJoint joint) Pendulum(float swing, float twist)
    {
        var o = new SceneObject("Bob");
        o.Transform.Position = new Vector3(0f, 5f, 0f);
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.1f;
        cap.Height = 1f;
        cap.Center = new Vector3(0f, -0.5f, 0f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 2f;
        // Without angular drag, a swing or turn that stops has been stopped by the joint limit and
        // not by damping.
        rb.AngularDrag = 0f;
        var j = o.AddComponent<CharacterJoint>();
        j.Axis = Vector3.UnitY; // hangs along its own y
        j.SwingLimit = swing;
        j.LowTwistLimit = -twist;
        j.HighTwistLimit = twist;
        return (rb, j);
    }

    [Fact]
    public void A_part_jointed_to_the_world_hangs_from_its_anchor_within_its_swing_cone()
    {
        var (rb, _) = Pendulum(30f, 10f);
        rb.Velocity = new Vector3(4f, 0f, 0f); // a hard push sideways
        float worst = 0f, drift = 0f;
        for (int i = 0; i < 150; i++)
        {
            Kit.Steps(1);
            // The body starts upright, so the angle between its up axis and world up is the swing
            // in degrees.
            worst = MathF.Max(worst, VectorMath.Angle(rb.Transform.Up, Vector3.UnitY));
            // The origin is the anchor, so any distance from its start is joint error, however far
            // the capsule swings.
            drift = MathF.Max(drift, Vector3.Distance(rb.Transform.Position, new Vector3(0f, 5f, 0f)));
        }
        Assert.InRange(worst, 25f, 36f); // it reaches the cone and stops at it
        Assert.True(drift < 0.03f, $"anchor drifted {drift} m");
    }

    [Fact]
    public void The_twist_limit_stops_a_turn_about_the_axis()
    {
        var (rb, _) = Pendulum(30f, 10f);
        // The speed cap is lifted well above the 6 rad/s start, so it cannot be what holds the
        // turn back.
        rb.MaxAngularVelocity = 50f;
        rb.AngularVelocity = new Vector3(0f, 6f, 0f);
        float worst = 0f;
        for (int i = 0; i < 50; i++)
        {
            Kit.Steps(1);
            var f = rb.Transform.Forward;
            // Heading of the forward axis in the xz plane, zero at the start. Unchecked, 6 rad/s
            // for 1 s would turn about 344°, so a worst value near 10° shows the limit at work.
            worst = MathF.Max(worst, MathF.Abs(MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg));
        }
        Assert.InRange(worst, 8f, 14f);
    }

    [Fact]
    public void Moving_the_centre_of_mass_of_a_jointed_part_keeps_it_on_its_anchor()
    {
        var (rb, _) = Pendulum(60f, 10f);
        for (int i = 0; i < 100; i++)
        {
            // The centre sways up to 0.1 sideways and is rewritten before each step. The anchor
            // must stay at the object's origin although its offset from the mass centre keeps
            // changing.
            rb.CenterOfMass = new Vector3(0.1f * MathF.Sin(i * 0.2f), -0.5f, 0f);
            Kit.Steps(1);
        }
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(0f, 5f, 0f)) < 0.01f);
    }
}
