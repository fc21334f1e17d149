namespace Crankset.Game.Tests.Bicycle;

/// <summary>The BMX's wheels stand on the park, never on its rider or the ragdoll thrown off it.</summary>
public sealed class WheelGroundTests : EngineTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ragdoll_under_the_wheels_is_not_ground(bool launchedFromThisBike)
    {
        var rig = BikeRig.InPark();
        var rider = rig.bike.GetComponentInChildren<BikerLogic>()!;
        // The rider's ragdoll, lying across the track just under the front wheel.
        var front = rig.bike.coll_frontWheel!;
        var at = front.Transform.Position with { Y = 0.15f };
        var ragdoll = SceneObject.Instantiate(rider.ragDoll!, at + new Vector3(-0.9f, 0f, 0f), VectorMath.Euler(0f, 0f, -90f));
        RiderRagdoll.Launch(ragdoll, launchedFromThisBike ? rig.body : null);
        var parts = new HashSet<Collider>(ragdoll.GetComponentsInChildren<Collider>());
        int onRagdoll = 0;
        for (int i = 0; i < 90; i++)
        {
            Engine.Frame(1f / 60f);
            foreach (var w in new[] { front, rig.bike.coll_rearWheel! })
                if (w.GetGroundHit(out var hit) && parts.Contains(hit.Collider))
                    onRagdoll++;
        }
        if (launchedFromThisBike)
        {
            Assert.Equal(0, onRagdoll);
            // The drawn wheel is on the ground too, not on top of a leg.
            var drawn = rig.bike.meshFrontWheel!.Transform.Position;
            Assert.InRange(drawn.Y, BmxBuilder.WheelRadius - 0.03f, BmxBuilder.WheelRadius + 0.03f);
            Assert.False(rig.bike.IsFrontWheelInAir);
        }
        else
        {
            // Someone else's ragdoll is an obstacle like any other (and shows the fixture works).
            Assert.True(onRagdoll > 0);
        }
    }

    [Fact]
    public void A_crash_at_a_standstill_leaves_the_bicycle_lying_where_it_fell()
    {
        // The ragdoll starts where the rider sat, under and around the falling bicycle: wheels
        // standing on its parts threw a standing bicycle to 12 km/h and a metre up.
        var rig = BikeRig.InPark();
        rig.bike.CrashBike();
        float fastest = 0f, highest = 0f;
        for (int i = 0; i < 600; i++)
        {
            Engine.Frame(1f / 60f);
            fastest = MathF.Max(fastest, rig.body.Velocity.Length() * 3.6f);
            highest = MathF.Max(highest, rig.bike.Transform.Position.Y);
        }
        Assert.NotNull(SceneObject.FindFirst<RiderRagdoll>());
        Assert.True(fastest < 4f, $"{fastest:0.0} km/h");
        Assert.True(highest < 0.5f, $"{highest:0.00} m up");
    }

    [Fact]
    public void The_wheels_see_past_the_rider_layer()
    {
        var rig = BikeRig.InPark();
        var block = new SceneObject("RiderPart") { Layer = RiderBuilder.RiderLayer };
        var front = rig.bike.coll_frontWheel!;
        block.Transform.Position = front.Transform.Position with { Y = 0.05f };
        block.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.1f, 0.3f);
        Engine.RunFrames(30);
        Assert.True(front.GetGroundHit(out var hit));
        Assert.NotEqual("RiderPart", hit.Collider.Name);
    }
}
