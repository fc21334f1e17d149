/*
 * Puts the real BMX or a loose prop into contact with track features and checks what is left: what
 * a destroy zone removes, how a hay barrier breaks, how a lift carries and releases the bicycle,
 * and how surfaces and braking act on the wheels. Each test starts from BikeRig.InPark, places its
 * feature by coordinates, and steps the engine long enough for the contact to play out. Results
 * are read from the scene itself, through positions, parents, names and wheel friction.
 */
using Crankset.Game.Tests.Bicycle;

namespace Crankset.Game.Tests.Extras;

/// <summary>Track hazards and helpers in the test-ride park with the real BMX: destroy zones, breaking barriers, lifts, surface grip, skid marks.</summary>
public sealed class HazardTests : EngineTest
{
    /// <summary>
    /// A trigger reports contact without blocking, so things pass into the zone and only
    /// DestroyZone decides what happens to them.
    /// </summary>
    static SceneObject Zone(Vector3 at, Vector3 size)
    {
        var zone = new SceneObject("Zone");
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        zone.AddComponent<DestroyZone>();
        return zone;
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void A_destroy_zone_lets_the_player_through_and_removes_anything_else(string tag, bool survives)
    {
        BikeRig.InPark();
        Zone(new Vector3(20f, 1f, 20f), new Vector3(4f, 2f, 4f));
        var prop = new SceneObject("LooseCrate") { Tag = tag };
        // The crate starts at height 5 and falls into the zone, which spans heights 0 to 2; two
        // seconds are ample for that drop.
        prop.Transform.Position = new Vector3(20f, 5f, 20f);
        prop.AddComponent<BoxCollider>().Size = Vector3.One * 0.5f;
        prop.AddComponent<RigidBody>().Mass = 5f;
        Engine.RunSeconds(2f);
        Assert.Equal(survives, prop.Exists());
    }

    [Fact]
    public void The_player_s_bicycle_rides_through_a_destroy_zone_untouched()
    {
        var rig = BikeRig.InPark();
        // Two metres deep and centred 6 m ahead, the zone covers 5 to 7 m from the start. The
        // final check for Z beyond 8 shows that the bicycle went through it and didn't stop short.
        Zone(rig.bike.Transform.Position + new Vector3(0f, 0.5f, 6f), new Vector3(4f, 2f, 2f));
        bool reached = rig.RideUpTo(15f);
        Engine.RunSeconds(1.5f);
        Assert.True(rig.bike.Exists());
        Assert.True(reached, $"speed {rig.Speed}");
        Assert.True(rig.bike.Transform.Position.Z > 8f);
    }

    [Fact]
    public void Riding_into_a_hay_barrier_breaks_it_and_its_bales_fall_and_settle()
    {
        var rig = BikeRig.InPark();
        var barrier = TrackFeatures.Breakable(null!, rig.bike.Transform.Position + new Vector3(0f, -0.3f, 10f), Quaternion.Identity, TrackFeatures.BaleDebris());
        Assert.True(rig.RideUpTo(18f));
        Engine.RunSeconds(1.5f);
        Assert.False(barrier.Exists());
        // Pieces are found by name because the barrier object itself is gone by now; one barrier
        // must leave exactly six.
        var pieces = SceneObject.FindAll<RigidBody>().Where(b => b.SceneObject.Name == "Piece").ToList();
        Assert.Equal(6, pieces.Count);
        Engine.RunSeconds(4f);
        foreach (var p in pieces)
        {
            Assert.True(p.Velocity.Length() < 0.2f, $"a bale still moves at {p.Velocity.Length():0.00} m/s");
            // The height range catches bales that sank through the ground or were left hanging
            // above it.
            Assert.InRange(p.Transform.Position.Y, -0.1f, 1.5f);
        }
        Assert.False(rig.Crashed);
    }

    [Fact]
    public void A_lift_carries_the_bicycle_up_and_lets_it_off_at_the_top()
    {
        var rig = BikeRig.InPark();
        var liftAt = new Vector3(-30f, 0f, 30f);
        // Waiting 1.5 s and rising 3 m at 1 m/s take 4.5 s. The height is read after 0.5 + 4.5 = 5
        // s, which falls in the wait at the top.
        var lift = TrackFeatures.Lift(null!, new TrackLift { x = liftAt.X, z = liftAt.Z, heading = 0f, rise = 3f, speed = 1f, wait = 1.5f });
        var platform = lift.Transform.Find("Platform")!;
        rig.body.Velocity = Vector3.Zero;
        rig.bike.Transform.SetPositionAndRotation(liftAt + new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        Engine.RunSeconds(0.5f);
        // The lift carries the bicycle by making it a child of the platform, so the parent shows
        // whether it is aboard.
        Assert.Same(platform, rig.bike.Transform.Parent);

        Engine.RunSeconds(4.5f);
        Assert.True(platform.SceneObject.GetComponent<LiftMover>()!.Height > 2.9f);
        Assert.InRange(rig.bike.Transform.Position.Y, 3.1f, 3.8f);
        Assert.False(rig.Crashed);

        // Roll off onto the top deck: the exit hands the bicycle back to the world.
        rig.Pedal(1f);
        // Pedals for at most 240 frames, 4 s, and stops as soon as the lift has let go.
        for (int k = 0; k < 240 && rig.bike.Transform.Parent != null; k++)
            Engine.Frame(1f / 60f);
        rig.Pedal(0f);
        Assert.Null(rig.bike.Transform.Parent);
        // Long enough for the platform to start down again; a bicycle still tied to it would sink
        // below 2.8 m.
        Engine.RunSeconds(4f);
        Assert.True(rig.bike.Transform.Position.Y > 2.8f, $"the bicycle went down with the lift to {rig.bike.Transform.Position.Y:0.00} m");
    }

    [Theory]
    [InlineData(TrackSurfaces.Dirt, 1f)]
    [InlineData(TrackSurfaces.Tarmac, 1.2f)]
    [InlineData(TrackSurfaces.Grass, 0.75f)]
    [InlineData(TrackSurfaces.Planks, 0.55f)]
    public void Both_wheels_take_the_grip_of_the_surface_they_ride_on(string kind, float grip)
    {
        var rig = BikeRig.InPark();
        var pad = new SceneObject("Pad");
        // The pad hangs 20 m up, away from the park's own ground, so the wheels can only take
        // their grip from its material.
        pad.Transform.Position = new Vector3(40f, 20f, 40f);
        var box = pad.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 1f, 30f);
        box.Material = TrackSurfaces.Material(kind);
        rig.body.Velocity = Vector3.Zero;
        // The pad's top is at 20.5 m and it runs from Z 25 to 55. The bicycle starts half a metre
        // above it near one end, with about 25 m to gather speed.
        rig.bike.Transform.SetPositionAndRotation(new Vector3(40f, 21f, 30f), Quaternion.Identity);
        Engine.RunSeconds(1f);
        Assert.True(rig.RideUpTo(12f));
        foreach (var w in new[] { rig.bike.coll_frontWheel!, rig.bike.coll_rearWheel! })
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(grip, w.ForwardFriction.Stiffness, 4);
            Assert.Equal(grip, w.SidewaysFriction.Stiffness, 4);
        }
    }

    [Fact]
    public void Hard_front_braking_leaves_marks_that_fade_away_and_never_exceed_the_cap()
    {
        var rig = BikeRig.InPark();
        var skids = rig.bike.GetComponent<SkidMarks>()!;
        // The low cap makes 1.5 s of braking run into it, and the short times let the marks vanish
        // within the test.
        skids.maxMarks = 25;
        skids.stayTime = 2f;
        skids.fadeTime = 1f;
        Assert.True(rig.RideUpTo(25f));
        // Riding up to speed must leave no marks, so those counted later come from the braking.
        Assert.Equal(0, skids.Count);
        rig.Pedal(-1f);
        int most = 0;
        for (int k = 0; k < 90; k++)
        {
            Engine.Frame(1f / 60f);
            most = Math.Max(most, skids.Count);
        }
        rig.Pedal(0f);
        // Equality shows both that the cap was reached and that it was never passed.
        Assert.Equal(25, most);
        // Counts the strips in the scene as well, so marks dropped from the list but left in the
        // world would be noticed.
        var marks = SceneObject.FindAll<MeshRenderer>().Where(r => r.SceneObject.Name == "Strip").ToList();
        Assert.Equal(25, marks.Count);
        foreach (var m in marks)
            Assert.InRange(m.Transform.Position.Y, -0.05f, 0.1f);
        // At 1.2 s the marks are still within their stay time of 2 s. Three more seconds make 4.2,
        // past the 3 s that staying and fading take together.
        Engine.RunSeconds(1.2f);
        Assert.True(SceneObject.FindAll<MeshRenderer>().Any(r => r.SceneObject.Name == "Strip"), "the marks stay a while");
        Engine.RunSeconds(3f);
        Assert.DoesNotContain(SceneObject.FindAll<MeshRenderer>(), r => r.SceneObject.Name == "Strip");
    }
}
