/*
 * Sets measurable limits for how the BMX rides: top speed, braking, turning, manual, hop, back
 * flip and crashes. Each test builds a BikeRig, mostly brings it to speed with RideUpTo, then
 * gives keys or pedal and steering input and samples the bicycle frame by frame or waits with
 * RunUntil. The measured figures are printed before the main assertions, so a failing run still
 * shows them. RunUntil returns false on a timeout, so its result has to be asserted or kept.
 */
using Xunit.Abstractions;

namespace Crankset.Game.Tests.Bicycle;

/// <summary>How the BMX must feel, measured headless with scripted input in the test-ride park.</summary>
public sealed class RideTargetTests : EngineTest
{
    readonly ITestOutputHelper output;

    public RideTargetTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Stands in for the race and counts revive offers. It reports a race that has started and is
    /// running, with no replay and tutorial stage 0.
    /// </summary>
    sealed class RaceStub : Component, IRaceHost
    {
        public int offers;

        public void RevivePopUp() => offers++;

        public void PauseRace()
        {
        }

        public bool IsRacing => true;

        public bool IsReplayPlaying => false;

        public bool HasRaceStarted => true;

        public int TutorialStage => 0;
    }

    [Fact]
    public void Full_pedal_on_the_flat_settles_between_28_and_38_kmh()
    {
        var rig = BikeRig.InPark();
        rig.Pedal(1f);
        Engine.RunSeconds(2f);
        // The hub's value eases in rather than jumping to 1, and this pins where it stands after
        // two seconds of full pedal.
        Assert.Equal(0.8993f, rig.hub.Vertical, 4);
        Engine.RunSeconds(25f);
        float a = rig.Speed;
        Engine.RunSeconds(3f);
        float b = rig.Speed;
        output.WriteLine($"full pedal: {a} then {b} km/h, z = {rig.bike.Transform.Position.Z:0}");
        Assert.InRange(b, 28f, 38f);
        // A speed inside the range could still be rising; two readings three seconds apart must
        // differ by less than 1 km/h to count as settled.
        Assert.True(MathF.Abs(b - a) < 1f, $"still accelerating: {a} -> {b}");
        Assert.False(rig.Crashed);
    }

    [Fact]
    public void Full_brake_from_30_kmh_stops_within_four_seconds_without_a_crash()
    {
        var rig = BikeRig.InPark();
        Assert.True(rig.RideUpTo(30f));
        rig.Pedal(-1f);
        float start = Time.GameTime;
        // The wait is longer than the four seconds allowed, so a slow stop is reported with its
        // real time.
        bool stopped = BikeRig.RunUntil(() => rig.Speed <= 0.1f, 6f);
        float took = Time.GameTime - start;
        output.WriteLine($"stopped from 30 km/h in {took:0.00} s");
        Assert.True(stopped && took <= 4f, $"took {took} s");
        Engine.RunSeconds(0.5f);
        Assert.False(rig.Crashed);
    }

    [Fact]
    public void Full_lock_at_15_kmh_rides_a_full_circle()
    {
        var rig = BikeRig.InPark();
        Assert.True(rig.RideUpTo(15f));
        rig.Steer(1f);
        float turned = 0f;
        float last = rig.bike.Transform.EulerAngles.Y;
        float minSpeed = float.MaxValue;
        rig.Cruise(15f, 12f, () =>
        {
            float y = rig.bike.Transform.EulerAngles.Y;
            // Heading wraps at 360, so the signed change of each frame is added up: 350 to 10
            // counts as +20. Turning back the other way would subtract.
            turned += Mathf.DeltaAngle(last, y);
            last = y;
            minSpeed = MathF.Min(minSpeed, rig.Speed);
        });
        output.WriteLine($"turned {turned:0} degrees at 15 km/h, slowest {minSpeed} km/h");
        Assert.True(turned >= 360f, $"turned only {turned}");
        Assert.False(rig.Crashed);
    }

    [Fact]
    public void Manual_key_at_15_kmh_holds_the_front_wheel_up_for_a_second()
    {
        var rig = BikeRig.InPark();
        Assert.True(rig.RideUpTo(15f));
        rig.Cruise(15f, 1f);
        rig.Key(KeyCode.Alpha2, true);
        float longest = 0f, current = 0f;
        for (int i = 0; i < 150; i++)
        {
            Engine.Frame(1f / 60f);
            // Touching the ground resets the run to zero, so only an unbroken second counts, not
            // several short lifts added together.
            current = rig.bike.IsFrontWheelInAir ? current + 1f / 60f : 0f;
            longest = MathF.Max(longest, current);
        }
        output.WriteLine($"manual: front wheel up for {longest:0.00} s, pitch {rig.bike.Transform.EulerAngles.X:0}");
        Assert.True(longest >= 1f, $"front wheel up only {longest} s");
        rig.Key(KeyCode.Alpha2, false);
        Engine.RunSeconds(1.5f);
        Assert.False(rig.Crashed);
    }

    [Fact]
    public void Bunny_hop_at_15_kmh_leaves_the_ground_with_both_wheels_and_lands()
    {
        var rig = BikeRig.InPark();
        Assert.True(rig.RideUpTo(15f));
        rig.Cruise(15f, 1f);
        float y0 = rig.bike.Transform.Position.Y;
        Input.PressKey(KeyCode.Space);
        float peak = 0f, airborne = 0f;
        for (int i = 0; i < 120; i++)
        {
            Engine.Frame(1f / 60f);
            peak = MathF.Max(peak, rig.bike.Transform.Position.Y - y0);
            // This adds up all frames with both wheels off, including any bounce after landing,
            // over the two seconds sampled.
            if (rig.BothWheelsOff)
                airborne += 1f / 60f;
        }
        output.WriteLine($"bunny hop: both wheels off {airborne:0.00} s, peak {peak:0.00} m");
        Assert.True(airborne > 0.1f);
        // Time to come down and roll on, so that a crash on landing or a front wheel left in the
        // air is caught.
        Engine.RunSeconds(1.5f);
        Assert.False(rig.Crashed);
        Assert.False(rig.bike.IsFrontWheelInAir);
    }

    [Fact]
    public void Back_flip_off_the_kicker_at_30_kmh_turns_through_300_degrees()
    {
        // Starting 75 m before the kicker leaves a run-up to reach 30 km/h.
        var rig = BikeRig.InPark(new Vector3(TestRideScene.FeatureLaneX, 0.34f, TestRideScene.KickerZ - 75f));
        Assert.True(rig.RideUpTo(30f));
        rig.Pedal(1f);
        float lip = TestRideScene.KickerZ + TestRideScene.KickerLength;
        Assert.True(BikeRig.RunUntil(() => rig.bike.Transform.Position.Z > lip - 0.8f, 8f));
        // Pressed 0.8 m before the lip, about a tenth of a second at 30 km/h, so the flip begins
        // just as the bicycle leaves the ramp.
        Input.PressKey(KeyCode.N);
        float pitch = 0f, most = 0f;
        for (int i = 0; i < 120; i++)
        {
            Engine.Frame(1f / 60f);
            // Spin about the bicycle's own right axis is summed over time, because Euler angles
            // cannot count past a half turn reliably. The minus sign makes a back flip positive.
            pitch += -Vector3.Dot(rig.body.AngularVelocity, rig.bike.Transform.Right) * (1f / 60f) * Mathf.Rad2Deg;
            // The peak is kept because a landing may turn the bicycle back. A crash is printed but
            // does not fail this test.
            most = MathF.Max(most, pitch);
        }
        output.WriteLine($"back flip: {most:0} degrees at most, crashed {rig.Crashed}");
        Assert.True(most >= 300f, $"only {most} degrees");
    }

    [Fact]
    public void Riding_off_the_side_of_the_table_top_ends_in_a_crash_with_one_revive_offer()
    {
        var rig = BikeRig.InPark(new Vector3(TestRideScene.FeatureLaneX, 0.34f, TestRideScene.TableZ - 20f));
        var race = new SceneObject("Race").AddComponent<RaceStub>();
        Assert.True(rig.RideUpTo(20f));
        Assert.True(BikeRig.RunUntil(() => rig.bike.Transform.Position.Z > TestRideScene.TableZ + 4f, 8f));
        rig.Steer(1f);
        bool crashed = BikeRig.RunUntil(() => rig.Crashed, 5f);
        // The extra second gives a repeated offer time to appear; the count must still be one.
        Engine.RunSeconds(1f);
        output.WriteLine($"table-top side: crashed {crashed}, offers {race.offers}");
        Assert.True(crashed);
        Assert.Equal(1, race.offers);
    }

    [Fact]
    public void Hitting_the_wall_head_on_ends_in_a_crash()
    {
        var rig = BikeRig.InPark(new Vector3(TestRideScene.HazardLaneX, 0.34f, TestRideScene.WallZ - 40f));
        Assert.True(rig.RideUpTo(28f));
        // A timeout leaves this false, so missing or surviving the wall fails the test.
        bool crashed = BikeRig.RunUntil(() => rig.Crashed, 12f);
        output.WriteLine($"wall: crashed {crashed} at z {rig.bike.Transform.Position.Z:0.0}");
        Assert.True(crashed);
    }
}
