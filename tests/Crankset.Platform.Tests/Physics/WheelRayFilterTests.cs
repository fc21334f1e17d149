namespace Crankset.Platform.Tests.PhysicsLayer;

/// <summary>What a wheel's ray may stand on: not its own body, not a masked layer, not an ignored body.</summary>
public sealed class WheelRayFilterTests : EngineTest
{
    /// <summary>A one-wheeled chassis (rotation locked) whose wheel hangs over a loose block lying on the ground.</summary>
    static (RigidBody chassis, WheelCollider wheel, RigidBody block) Fixture(string blockLayer)
    {
        Kit.Ground();
        var block = Kit.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.4f), mass: 4f, name: "Foot");
        block.SceneObject.Layer = blockLayer;
        var o = new SceneObject("Chassis");
        o.Transform.Position = new Vector3(0f, 0.75f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.1f, 0.2f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 30f;
        rb.Constraints = RigidBodyConstraints.FreezeRotation;
        var w = new SceneObject("Wheel", o.Transform).AddComponent<WheelCollider>();
        w.Radius = 0.3f;
        w.SuspensionDistance = 0.4f;
        w.SuspensionSpring = new JointSpring(20000f, 2000f, 0.5f);
        return (rb, w, block);
    }

    static string? StoodOn(WheelCollider w) => w.GetGroundHit(out var hit) ? hit.Collider.Name : null;

    [Fact]
    public void By_default_the_wheel_stands_on_whatever_is_under_it()
    {
        var (_, wheel, _) = Fixture("Default");
        Kit.Steps(60);
        Assert.Equal("Foot", StoodOn(wheel));
    }

    [Fact]
    public void A_layer_left_out_of_the_mask_is_passed_through_to_the_ground()
    {
        var (chassis, wheel, block) = Fixture("Rider");
        wheel.LayerMask = ~LayerMask.GetMask("Rider");
        Kit.Steps(60);
        Assert.Equal("Ground", StoodOn(wheel));
        // The wheel pushes nothing through the block: it lies where it fell.
        Assert.InRange(block.Transform.Position.Y, 0.09f, 0.11f);
        Assert.True(chassis.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void An_ignored_body_is_passed_through_until_it_is_seen_again_or_destroyed()
    {
        var (_, wheel, block) = Fixture("Default");
        wheel.IgnoreBody(block);
        Kit.Steps(60);
        Assert.Equal("Ground", StoodOn(wheel));
        Assert.True(wheel.IsIgnoring(block));

        wheel.IgnoreBody(block, false);
        Assert.False(wheel.IsIgnoring(block));
        // Lifted clear of the block and set down again, the wheel stands on it once more.
        wheel.AttachedRigidBody!.Transform.Position = new Vector3(0f, 1.0f, 0f);
        Kit.Steps(90);
        Assert.Equal("Foot", StoodOn(wheel));

        wheel.IgnoreBody(block);
        SceneObject.Destroy(block.SceneObject);
        Engine.Frame(1f / 60f);
        var other = Kit.Box(new Vector3(3f, 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.4f), name: "Other");
        wheel.IgnoreBody(other);
        Assert.True(wheel.IsIgnoring(other));
        Assert.False(wheel.IsIgnoring(block));
    }
}
