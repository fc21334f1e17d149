namespace Crankset.Game.Tests.Bicycle;

public sealed class StuckCheckTests : EngineTest
{
    [Theory]
    // Rocking about one spot at up to 1.6 km/h: stuck, the revive offer comes after ResetTime.
    [InlineData(0.45f, 0.2f, true, true)]
    // Creeping away along the barrier: moving, never counts.
    [InlineData(0.45f, 0.6f, true, false)]
    // Held at the start gate before "GO!": waiting, not stuck.
    [InlineData(0.45f, 0.2f, false, false)]
    public void A_bicycle_rocking_against_something_counts_as_stuck_one_that_gets_away_does_not(float speed, float drift, bool controllable, bool stuck)
    {
        var rig = BikeRig.InPark(new Vector3(TestRideScene.HazardLaneX, 0.34f, TestRideScene.WallZ - 3f));
        rig.bike.isControllable = controllable;
        var wall = SceneObject.Find("Wall")!.GetComponent<BoxCollider>()!;
        var contact = new Collision { Collider = wall };
        var start = rig.bike.Transform.Position;
        float t = 0f;
        bool crashed = false;
        for (int i = 0; i < 60 * 8 && !crashed; i++)
        {
            t += 1f / 60f;
            // Back and forth a hand's width, drifting sideways at drift m/s.
            var p = start + new Vector3(drift * t, 0f, 0.1f * MathF.Sin(t * 9f));
            rig.bike.Transform.Position = p;
            rig.body.Velocity = new Vector3(0f, 0f, speed * MathF.Cos(t * 9f) >= 0f ? speed : -speed);
            rig.body.AngularVelocity = Vector3.Zero;
            Engine.Frame(1f / 60f);
            rig.bike.StuckCheck(contact);
            crashed = rig.Crashed;
        }
        Assert.Equal(stuck, crashed);
        if (stuck)
            Assert.InRange(t, rig.bike.ResetTime, rig.bike.ResetTime + 0.5f);
    }
}
