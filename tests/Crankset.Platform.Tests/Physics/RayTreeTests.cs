/*
 * Checks two shortcuts in the physics layer by doing the same work with and without them and
 * demanding identical results. CompareRays flips PhysicsSystem.RaysThroughJitter between two
 * otherwise equal casts, while the motion test runs one scene twice, with
 * PhysicsSystem.PlaneTestOff set and then cleared. Both switches are static and outlive a test, so
 * Dispose has to put them back. Scene supplies the world for the ray test, which then alternates
 * between changing that world, stepping the engine and comparing again.
 */
namespace Crankset.Platform.Tests.PhysicsLayer;

/// <summary>
/// Ray casts go through the physics layer's own static tree and the bodies' colliders; Jitter's
/// tree is the reference. Tests switch between the two and compare.
/// </summary>
public sealed class RayTreeTests : EngineTest
{
    public override void Dispose()
    {
        // A failed assertion can leave a switch set in the middle of a test, and later tests would
        // then run on the wrong path.
        PhysicsSystem.RaysThroughJitter = false;
        PhysicsSystem.PlaneTestOff = false;
        base.Dispose();
    }

    /// <summary>A hilly track (enough triangles for a tree), props, a trigger, a lift that moves, bodies.</summary>
    static (RigidBody Ball, RigidBody Crate, BoxCollider Lift, BoxCollider Prop) Scene()
    {
        // 24 cells of 1.5 make a 36 by 36 sheet centred on the origin, 1152 triangles in all;
        // CompareRays draws its ray origins from the same -18 to 18 square.
        Kit.Grid(24, 1.5f, 0f, (x, z) => 0.6f * MathF.Sin(x * 0.4f) + 0.4f * MathF.Cos(z * 0.3f + 0.2f * x));
        var prop = new SceneObject("Prop");
        prop.Transform.SetPositionAndRotation(new Vector3(3f, 1f, -2f), VectorMath.Euler(0f, 30f, 10f));
        var propBox = prop.AddComponent<BoxCollider>();
        propBox.Size = new Vector3(1.2f, 2f, 0.8f);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(-4f, 1f, 4f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3f, 2f, 3f);
        trigger.IsTrigger = true;
        var lift = new SceneObject("Lift");
        lift.Transform.Position = new Vector3(-6f, 1.2f, -6f);
        var liftBox = lift.AddComponent<BoxCollider>();
        liftBox.Size = new Vector3(2.5f, 0.2f, 2.5f);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(1f, 3f, 1f);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        var ballBody = ball.AddComponent<RigidBody>();
        var crate = Kit.Box(new Vector3(-2f, 3f, 0f), new Vector3(0.8f, 0.6f, 1.1f), 3f, "Crate");
        // Gives the mask in CompareRays something to leave out, so masked and unmasked rays can
        // differ.
        crate.SceneObject.Layer = "IgnoreCollision";
        return (ballBody, crate, liftBox, propBox);
    }

    /// <summary>Casts the same rays both ways; every answer must agree to the bit.</summary>
    static int CompareRays(Random rnd, int count, RigidBody ignore)
    {
        int hits = 0;
        int ignoreLayer = 1 << LayerMask.NameToLayer("IgnoreCollision");
        for (int i = 0; i < count; i++)
        {
            var origin = new Vector3(rnd.NextSingle() * 36f - 18f, rnd.NextSingle() * 4f - 0.5f, rnd.NextSingle() * 36f - 18f);
            var dir = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.8f, rnd.NextSingle() - 0.5f));
            // The remainders by 2, 3, 4 and 5 mix the options in a pattern that repeats after 60
            // rays: ray 0 is short, masked, sees triggers and skips a body, while ray 1 is long
            // and has none of these. Short rays reach 0.4 to 1.4, long ones 2 to 32.
            float length = i % 3 == 0 ? 0.4f + rnd.NextSingle() : 2f + rnd.NextSingle() * 30f;
            int mask = i % 5 == 0 ? ~ignoreLayer : Physics.AllLayers;
            bool triggers = i % 4 == 0;
            var skip = i % 2 == 0 ? ignore : null;
            PhysicsSystem.RaysThroughJitter = true;
            bool a = Physics.Raycast(origin, dir, out var ha, length, mask, triggers, skip);
            // The own path runs second, which also leaves the switch off for the steps that
            // follow.
            PhysicsSystem.RaysThroughJitter = false;
            bool b = Physics.Raycast(origin, dir, out var hb, length, mask, triggers, skip);
            Assert.True(a == b, $"ray {i} from {origin} along {dir}: reference {a}, own {b}");
            if (!a)
                continue;
            hits++;
            Assert.Same(ha.Collider, hb.Collider);
            Assert.Equal(ha.Distance, hb.Distance);
            Assert.Equal(ha.Normal, hb.Normal);
            Assert.Equal(ha.Point, hb.Point);
        }
        return hits;
    }

    [Fact]
    public void The_own_trees_find_the_hits_Jitter_finds_while_statics_come_go_and_move()
    {
        var (ball, crate, lift, prop) = Scene();
        var rnd = new Random(7);
        Kit.Steps(1);
        // The bounds ask for at least 1000 hits and at least one miss, so agreement cannot come
        // from rays that all miss or all hit.
        Assert.InRange(CompareRays(rnd, 3000, ball), 1000, 2999);

        // Bodies falling and coming to rest, the lift going up and down, a prop taken away and
        // one added: the tree leaves the moved and the new ones to be tested one by one.
        for (int k = 0; k < 6; k++)
        {
            lift.Transform.Position += new Vector3(0f, 0.4f, 0.1f);
            Kit.Steps(10);
            CompareRays(rnd, 400, crate);
        }
        prop.Enabled = false;
        var added = Kit.Grid(4, 2f, 1.7f, null, "Deck");
        added.Transform.Position = new Vector3(6f, 0f, 6f);
        Kit.Steps(2);
        CompareRays(rnd, 1500, ball);
        prop.Enabled = true;
        Kit.Steps(2);
        Assert.InRange(CompareRays(rnd, 1500, crate), 300, 1499);
    }

    [Fact]
    public void Shapes_clear_of_a_triangle_plane_skip_the_collision_test_without_changing_the_motion()
    {
        Vector3[] Run(bool planeTest)
        {
            // Both runs must start from the same state, because their traces are compared for
            // exact equality.
            Engine.Reset();
            PhysicsSystem.PlaneTestOff = !planeTest;
            Kit.Grid(16, 1f, 0f, (x, z) => 0.6f * x + 0.1f * MathF.Sin(z));
            // At x = 5, z = 0 the surface height is 0.6 · 5 = 3, so the box centre starts 0.6
            // above the slope.
            var box = Kit.Box(new Vector3(5f, 3.6f, 0f), new Vector3(0.6f, 0.4f, 0.9f), 4f, "Box");
            box.Velocity = new Vector3(-1f, 0f, 1f);
            var capsule = new SceneObject("Capsule");
            capsule.Transform.Position = new Vector3(3f, 2.6f, 2f);
            capsule.AddComponent<CapsuleCollider>().Height = 1f;
            var body = capsule.AddComponent<RigidBody>();
            body.AngularVelocity = new Vector3(0f, 0f, 3f);
            var trace = new List<Vector3>();
            for (int i = 0; i < 150; i++)
            {
                Kit.Steps(1);
                trace.Add(box.Transform.Position);
                trace.Add(body.Transform.Position);
            }
            return trace.ToArray();
        }
        var without = Run(false);
        // Cleared after the reference run, so the rejected pairs counted belong to the run with
        // the plane test.
        PhysicsProfile.Reset();
        PhysicsProfile.On = true;
        var with = Run(true);
        PhysicsProfile.On = false;
        // Without this, the equality below would also hold if the plane test never rejected a
        // pair.
        Assert.True(PhysicsProfile.PairsRejected > 30, $"{PhysicsProfile.PairsRejected} pairs cleared");
        Assert.Equal(without, with);
        // Both came down onto the slope and stayed on it.
        float Surface(Vector3 p) => 0.6f * p.X + 0.1f * MathF.Sin(p.Z);
        // Run appends the box and then the capsule after each step, so [^2] is the final box
        // position and [^1] the final capsule position. Heights are taken straight up from the
        // slope, not along its normal.
        Assert.InRange(with[^2].Y - Surface(with[^2]), 0f, 0.6f);
        Assert.InRange(with[^1].Y - Surface(with[^1]), 0f, 1f);
    }
}
