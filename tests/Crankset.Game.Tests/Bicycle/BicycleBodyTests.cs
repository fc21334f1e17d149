/*
 * Checks how the BMX rides: speed reading, steering limit, springs, centre-of-mass marker,
 * reverse, crashing and resetting. Apart from the two plain number checks at the top, each test
 * builds a fresh park and bicycle with BikeRig.InPark, acts on it and reads its state back. Input
 * goes through the rig's axes and keys or, where an exact value matters, straight into the control
 * hub after keyboardControls is switched off. Tests advance time themselves through the engine, so
 * the order of setting, stepping and reading is part of each check. Two small components stand in
 * for the race and the checkpoint.
 */
namespace Crankset.Game.Tests.Bicycle;

public sealed class BicycleBodyTests : EngineTest
{
    /// <summary>Counts revive offers, as the race manager would show them.</summary>
    sealed class RaceStub : Component, IRaceHost
    {
        /// <summary>
        /// Only ever goes up; resetting the bicycle does not clear it, so tests compare running
        /// totals.
        /// </summary>
        public int offers;

        public void RevivePopUp() => offers++;

        public void PauseRace()
        {
        }

        /// <summary>
        /// The fixed answers describe a race that has started and is running with no replay, so
        /// crashes are judged as in play.
        /// </summary>
        public bool IsRacing => true;

        public bool IsReplayPlaying => false;

        public bool HasRaceStarted => true;

        public int TutorialStage => 0;
    }

    sealed class Checkpoint : Component, IRespawnSource
    {
        /// <summary>
        /// Null until the test sets it, which means no checkpoint has been passed.
        /// </summary>
        public Transform? point;

        public Transform? LastPassedCheckpoint => point;
    }

    /// <summary>
    /// The factor is 3.6: 1.25 m/s gives 4.5, 0.0138 gives 0.04968 and so reads 0, and 8.3333 gives
    /// 29.99988 and so reads 30.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 4.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.0138f, 0f)]
    [InlineData(10f, 36f)]
    [InlineData(8.3333f, 30f)]
    public void Speed_is_kmh_to_one_decimal_with_ties_to_even(float ms, float kmh) =>
        Assert.Equal(kmh, Bicycle_Code.MeasureSpeed(ms), 4);

    /// <summary>
    /// The curve itself runs 20, 10.5 and 1 at 0, 50 and 100 km/h; times 1.25 that is 25, 13.125
    /// and 1.25 degrees. Past 100 it holds its last value, as the 140 case shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(50f, 13.125f)]
    [InlineData(100f, 1.25f)]
    [InlineData(140f, 1.25f)]
    public void Full_lock_shrinks_with_speed(float kmh, float degrees)
    {
        // No rig or engine step here: the curve has to be usable as soon as the component is
        // added.
        var bike = new SceneObject("b").AddComponent<Bicycle_Code>();
        Assert.Equal(degrees, bike.wheelbarRestrictCurve.Evaluate(kmh) * 1.25f, 3);
    }

    [Fact]
    public void Full_lock_at_a_standstill_reaches_the_front_collider_and_the_handlebar()
    {
        var rig = BikeRig.InPark();
        rig.Steer(1f);
        Frames(3);
        // The bicycle still rolls a little after settling: the limit is a hair under 25°.
        Assert.InRange(rig.bike.coll_frontWheel!.SteerAngle, 24.5f, 25f);
        var bar = rig.bike.steeringWheel!;
        // The bar's yaw is taken relative to the frame's, so the bicycle's heading drops out and a
        // wrap at 360° does no harm. The two angles need only agree to whole degrees.
        Assert.Equal(rig.bike.coll_frontWheel.SteerAngle, Mathf.DeltaAngle(rig.bike.Transform.EulerAngles.Y, bar.EulerAngles.Y), 0);
    }

    /// <summary>
    /// The bound is exclusive: 0.9 still pedals normally, at 0.9 of LegsPower. Above it the rear
    /// spring stiffens to 200000 and the torque is a flat 1.2 times LegsPower, whatever the exact
    /// axis value.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(0.9001f, true)]
    [InlineData(1f, true)]
    public void Manual_needs_more_than_nine_tenths(float vertical, bool manual)
    {
        var rig = BikeRig.InPark();
        // With the keyboard component off, the value written to the hub stays in force for the
        // whole run.
        rig.bike.GetComponent<keyboardControls>()!.Enabled = false;
        rig.hub.Vertical = vertical;
        Engine.RunSeconds(0.1f);
        var rear = rig.bike.coll_rearWheel!;
        Assert.Equal(manual ? 200000f : BmxBuilder.RearSpring, rear.SuspensionSpring.Spring);
        Assert.Equal(manual ? rig.bike.LegsPower * 1.2f : rig.bike.LegsPower * vertical, rear.MotorTorque, 2);
    }

    [Fact]
    public void Front_spring_recovers_by_500_a_step_from_the_first_step_and_after_a_soft_brake()
    {
        // Unsettled, because the climb has to be watched from the very first physics step;
        // settling would use it up.
        var rig = BikeRig.InPark(settle: false);
        var front = rig.bike.coll_frontWheel!;
        front.SuspensionSpring = front.SuspensionSpring with { Spring = 20000f };
        var springs = new List<float>();
        for (int i = 0; i < 41; i++)
        {
            // A frame of exactly one fixed step, so each list entry stands for one step of
            // recovery.
            Engine.Frame(Time.FixedDeltaTime);
            springs.Add(front.SuspensionSpring.Spring);
        }
        // Entry i is 500 × (i + 1): entry 38 is 19500, entry 39 reaches 20000 and entry 40 shows
        // that it stops there. The 20000 written above does not skip the climb.
        Assert.Equal(500f, springs[0]);
        Assert.Equal(1000f, springs[1]);
        Assert.Equal(19500f, springs[38]);
        Assert.Equal(20000f, springs[39]);
        Assert.Equal(20000f, springs[40]);

        // Settle, then a brake at a standstill with the marker far forward softens to a quarter.
        Engine.RunSeconds(1f);
        rig.bike.GetComponent<keyboardControls>()!.Enabled = false;
        rig.bike.CoM!.LocalPosition = rig.bike.CoM.LocalPosition with { Z = 0.5f };
        rig.hub.Vertical = -0.2f;
        Engine.Frame(Time.FixedDeltaTime);
        // A quarter of 20000. Recovery then starts from here: 5500 after one step, 5000 + 30 × 500
        // = 20000 at entry 29, and no further at entry 30.
        Assert.Equal(5000f, rig.bike.springWeakness, 1);
        rig.hub.Vertical = 0f;
        springs.Clear();
        for (int i = 0; i < 31; i++)
        {
            Engine.Frame(Time.FixedDeltaTime);
            springs.Add(front.SuspensionSpring.Spring);
        }
        Assert.Equal(5500f, springs[0]);
        Assert.Equal(20000f, springs[29]);
        Assert.Equal(20000f, springs[30]);
    }

    [Fact]
    public void Braking_raises_and_advances_the_marker_only_up_to_its_clamp()
    {
        var rig = BikeRig.InPark();
        Assert.True(rig.RideUpTo(25f));
        rig.Pedal(-1f);
        // Start below any real value so that the first frame sets both; the peaks matter, since
        // the marker may fall back before the second is over.
        float maxY = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Engine.Frame(1f / 60f);
            maxY = MathF.Max(maxY, rig.bike.CoM!.LocalPosition.Y);
            maxZ = MathF.Max(maxZ, rig.bike.CoM.LocalPosition.Z);
        }
        Assert.True(maxY <= -0.2f + 1e-5f, $"marker height {maxY}");
        // Without this lower bound the ceiling check would also pass for a marker that never
        // moved.
        Assert.True(maxY > BmxBuilder.NormalCoM + 0.1f, "braking should lift the marker");
        Assert.True(maxZ <= BmxBuilder.Mass / 500f + 0.2f + 1e-5f);
    }

    [Fact]
    public void Braking_at_walking_pace_upright_resets_the_height_only()
    {
        var rig = BikeRig.InPark();
        rig.bike.GetComponent<keyboardControls>()!.Enabled = false;
        // 0.5 km/h matches the 0.14 m/s given to the body below (0.14 × 3.6 = 0.504), so the
        // stored speed and a freshly measured one agree.
        rig.bike.bikeSpeed = 0.5f;
        var m = rig.bike.CoM!;
        // Height and forward offset both start away from rest, so the asserts can tell the one
        // that is reset from the one that is kept.
        m.LocalPosition = new Vector3(0.01f, -0.3f, 0.2f);
        rig.hub.Vertical = -0.5f;
        rig.hub.HorizontalMassShift = 0f;
        rig.body.Velocity = new Vector3(0f, 0f, 0.14f);
        Engine.Frame(Time.FixedDeltaTime);
        Assert.Equal(BmxBuilder.NormalCoM, m.LocalPosition.Y, 4);
        Assert.Equal(0.2f, m.LocalPosition.Z, 4);
    }

    [Fact]
    public void Crash_offers_the_revive_once_and_reset_re_arms_it()
    {
        var rig = BikeRig.InPark();
        var race = new SceneObject("Race").AddComponent<RaceStub>();
        rig.bike.CrashBike();
        // A whole second of frames while crashed: the offer must not repeat on each of them.
        Engine.RunSeconds(1f);
        Assert.Equal(1, race.offers);
        Assert.True(StaticVariables.sv_bcrashed);
        Assert.Equal(0f, rig.bike.coll_rearWheel!.MotorTorque);

        rig.bike.ResetBike();
        Assert.False(rig.bike.crashed);
        Assert.False(StaticVariables.sv_bcrashed);
        // The second crash brings the total to 2, which shows that the reset re-armed the offer.
        rig.bike.CrashBike();
        Engine.RunSeconds(0.5f);
        Assert.Equal(2, race.offers);
    }

    [Fact]
    public void Holding_R_asks_once_and_leaves_the_next_crash_without_an_offer()
    {
        var rig = BikeRig.InPark();
        var race = new SceneObject("Race").AddComponent<RaceStub>();
        rig.Key(KeyCode.R, true);
        // Ten frames with the key down count as one request, not ten.
        Frames(10);
        Assert.Equal(1, race.offers);
        rig.Key(KeyCode.R, false);
        Frames(1);
        // Taken after the release, so only an offer made by the crash itself could change the
        // count.
        int before = race.offers;
        rig.bike.CrashBike();
        Engine.RunSeconds(0.5f);
        Assert.Equal(before, race.offers);
    }

    [Fact]
    public void Reset_puts_the_bicycle_on_its_checkpoint_upright_and_still()
    {
        var rig = BikeRig.InPark();
        var cp = new SceneObject("Checkpoint").Transform;
        // A yaw of 90° turns forward from +Z to +X, the direction checked after the reset.
        cp.SetPositionAndRotation(new Vector3(0f, 0f, 40f), VectorMath.Euler(0f, 90f, 0f));
        rig.bike.SceneObject.AddComponent<Checkpoint>().point = cp;
        // Some roll before the crash gives the reset a spin to clear.
        rig.body.AngularVelocity = new Vector3(0f, 0f, 3f);
        rig.bike.CrashBike();
        Engine.RunSeconds(2f);
        Assert.True(rig.Crashed);

        rig.bike.ResetBike();
        // On its wheels over the checkpoint (its ride height above the ground, not dropped from
        // a metre up), facing the checkpoint's way.
        var at = rig.bike.Transform.Position;
        Assert.Equal(0f, at.X, 3);
        Assert.Equal(40f, at.Z, 3);
        Assert.InRange(at.Y, TestRideScene.Spawn.Y - 0.1f, TestRideScene.Spawn.Y + 0.1f);
        Assert.True(VectorMath.Angle(rig.bike.Transform.Forward, Vector3.UnitX) < 1f);
        // Read before any further frame, so the velocities must be exactly zero, not merely small.
        Assert.Equal(Vector3.Zero, rig.body.Velocity);
        Assert.Equal(Vector3.Zero, rig.body.AngularVelocity);
        Assert.Equal(new Vector3(0f, BmxBuilder.NormalCoM, 0f), rig.bike.CoM!.LocalPosition);
        // Two more seconds show that the pose holds: a bicycle placed badly would tip over or roll
        // away.
        Engine.RunSeconds(2f);
        var e = rig.bike.Transform.EulerAngles;
        Assert.False(rig.Crashed);
        // Euler angles may read near 360 for a slight lean the other way; DeltaAngle folds 359 to
        // -1 before the 5° limit is applied.
        Assert.True(Mathf.Abs(Mathf.DeltaAngle(0f, e.Z)) < 5f && Mathf.Abs(Mathf.DeltaAngle(0f, e.X)) < 5f, $"not upright: {e}");
        Assert.True(rig.Speed < 0.5f);
    }

    [Fact]
    public void Reset_physics_stops_the_bicycle_dead_but_keeps_a_crash()
    {
        var rig = BikeRig.InPark();
        Assert.True(rig.RideUpTo(20f));
        rig.bike.ResetPhysics();
        Assert.Equal(Vector3.Zero, rig.body.Velocity);
        Assert.Equal(0f, rig.bike.coll_rearWheel!.MotorTorque);
        Assert.Equal(0f, rig.hub.Vertical);
        // Stopping the motion must not count as a recovery: only ResetBike clears the crash.
        rig.bike.CrashBike();
        rig.bike.ResetPhysics();
        Assert.True(rig.Crashed);
    }

    [Fact]
    public void Braking_at_a_standstill_toggles_reverse_and_pedalling_ends_it()
    {
        var rig = BikeRig.InPark();
        rig.Pedal(-1f);
        Assert.True(BikeRig.RunUntil(() => rig.bike.isReverseOn, 1f));
        // The brake stays held, so this also shows that reverse does not flip back off while it is
        // down.
        Engine.RunSeconds(2f);
        Assert.True(rig.bike.isReverseOn);
        Assert.True(rig.body.Velocity.Z < -0.3f, "reverse pedalling rolls the bicycle backwards");
        rig.Pedal(0.5f);
        Frames(3);
        Assert.False(rig.bike.isReverseOn);
    }

    [Fact]
    public void Pushing_against_a_wall_at_a_standstill_crashes_once_after_five_seconds()
    {
        // Starts 3 m short of the wall and pedals gently, so that the bicycle comes to rest
        // against it instead of crashing on impact.
        var rig = BikeRig.InPark(new Vector3(TestRideScene.HazardLaneX, 0.34f, TestRideScene.WallZ - 3f));
        rig.Pedal(0.3f);
        Assert.True(BikeRig.RunUntil(() => rig.Speed < 0.15f && rig.bike.ResetTimer > 0f, 6f), "never got stuck against the wall");
        // The clock starts at the first frame on which the stuck timer is seen running; the range
        // allows half a second either side of five.
        float stuckAt = Time.GameTime;
        Assert.True(BikeRig.RunUntil(() => rig.Crashed, 6f));
        Assert.InRange(Time.GameTime - stuckAt, 4.5f, 5.5f);
    }

    [Fact]
    public void Contact_with_a_player_never_counts_as_stuck()
    {
        var rig = BikeRig.InPark();
        var other = new SceneObject("OtherBike") { Tag = "Player" };
        var c = other.AddComponent<BoxCollider>();
        var contact = new Collision { Collider = c };
        // The check is called directly, with no frames between, so the timer could only grow
        // through this contact.
        for (int i = 0; i < 400; i++)
            rig.bike.StuckCheck(contact);
        Assert.Equal(0f, rig.bike.ResetTimer);
    }
}
