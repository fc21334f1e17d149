/*
 * Runs the older body, bicycle_code, on the wheels and settings of the newer BMX and checks
 * riding, the manual and the full restart. The constructor builds the park, disables the newer
 * scripts, copies their wiring across and lets the bicycle settle for a second. Tests then write
 * to the hub directly, while speed, reverse and the crash flag are read or set through static
 * fields.
 */
namespace Crankset.Game.Tests.Bicycle;

public sealed class OlderBodyTests : EngineTest
{
    readonly controlHub hub;
    readonly bicycle_code bike;

    public OlderBodyTests()
    {
        // The BMX with its newer body switched off and the older one wired by names instead.
        var rig = BikeRig.InPark(settle: false);
        var newer = rig.bike;
        // Body, keyboard and pedals are all switched off: left on, they would work the same wheels
        // and rider inputs as the older body and the values set by a test.
        newer.Enabled = false;
        newer.GetComponent<keyboardControls>()!.Enabled = false;
        rig.pedals.Enabled = false;
        hub = new SceneObject("gameScenario").AddComponent<controlHub>();
        bike = newer.SceneObject.AddComponent<bicycle_code>();
        bike.coll_frontWheel = newer.coll_frontWheel;
        bike.coll_rearWheel = newer.coll_rearWheel;
        bike.meshFrontWheel = newer.meshFrontWheel;
        bike.meshRearWheel = newer.meshRearWheel;
        bike.CoM = newer.CoM;
        bike.normalCoM = newer.normalCoM;
        bike.CoMWhenCrahsed = newer.CoMWhenCrahsed;
        (bike.crashAngle01, bike.crashAngle02, bike.crashAngle03, bike.crashAngle04) = (newer.crashAngle01, newer.crashAngle02, newer.crashAngle03, newer.crashAngle04);
        bike.rearPendulumn = newer.rearPendulumn;
        bike.steeringWheel = newer.steeringWheel;
        bike.suspensionFront_down = newer.suspensionFront_down;
        bike.frontBrakePower = newer.frontBrakePower;
        bike.LegsPower = newer.LegsPower;
        bike.airRes = newer.airRes;
        // These are static, so a new component does not clear them by itself; a speed left by
        // another test could otherwise leak in.
        bicycle_code.bikeSpeed = 0f;
        bicycle_code.isReverseOn = false;
        Engine.RunSeconds(1f);
    }

    [Fact]
    public void Rides_on_the_hub_of_the_game_scenario_and_shares_its_speed()
    {
        hub.Vertical = 0.8f;
        Engine.RunSeconds(3f);
        Assert.True(bicycle_code.bikeSpeed > 10f, $"speed {bicycle_code.bikeSpeed}");
        Assert.False(bike.crashed);
    }

    [Fact]
    public void The_manual_leaves_the_rear_spring_hard_and_never_touches_the_front_one()
    {
        // Read before any input, so the final comparison covers the whole push, pull and release.
        float front = bike.coll_frontWheel!.SuspensionSpring.Spring;
        hub.Vertical = 1f;
        Engine.RunSeconds(0.2f);
        hub.Vertical = -1f;
        Engine.RunSeconds(0.5f);
        hub.Vertical = 0f;
        Engine.RunSeconds(0.5f);
        Assert.Equal(200000f, bike.coll_rearWheel!.SuspensionSpring.Spring);
        Assert.Equal(front, bike.coll_frontWheel.SuspensionSpring.Spring);
    }

    [Fact]
    public void A_full_restart_puts_the_bicycle_at_the_start_still_and_upright()
    {
        // A second of riding gives the restart some speed to remove and a position to leave.
        hub.Vertical = 0.8f;
        Engine.RunSeconds(1f);
        StaticVariables.sv_bcrashed = true;
        hub.Vertical = 0f;
        hub.restartBike = true;
        hub.fullRestartBike = true;
        // Exactly one physics step long, so the fall gained is about 0.2 m/s at ordinary gravity,
        // inside the −0.25 bound below.
        Engine.Frame(Time.FixedDeltaTime);
        Assert.False(StaticVariables.sv_bcrashed);
        Assert.Equal(new Vector3(0f, 1.1f, -11f), bike.Transform.Position);
        // Only the step's own gravity is left.
        var v = bike.GetComponent<RigidBody>()!.Velocity;
        Assert.True(MathF.Abs(v.X) + MathF.Abs(v.Z) < 1e-3f && v.Y > -0.25f, $"velocity {v}");
    }
}
