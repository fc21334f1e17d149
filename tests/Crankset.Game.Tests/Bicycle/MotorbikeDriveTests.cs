/*
 * Checks the rival bicycle's drive by setting its inputs and speed, advancing the physics and
 * comparing steering, motor torque, speed and lean with worked figures. Each test builds its own
 * park through RivalRig.InPark, whose callback changes settings before the drive starts; inputs
 * and MoveAt come next, then OneStep or a timed run. Frames last 1/60 s but physics steps 0.02 s,
 * so a single frame may contain no step, and exact timings count steps. Where a force is too small
 * to read directly, the scene is run twice and the results subtracted, which cancels whatever both
 * runs share.
 */
namespace Crankset.Game.Tests.Bicycle;

/// <summary>The opponents' bicycle drive on a rival's real bicycle, on the test-ride straight.</summary>
public sealed class MotorbikeDriveTests : EngineTest
{
    /// <summary>
    /// The rows lie on one line, 30 − km/h / 30: 150 gives 25 and 225 gives 22.5. The last lies
    /// above the rig's default top speed of 150, so the narrowing must not stop there.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(150f, 25f)]
    [InlineData(225f, 22.5f)]
    public void The_steering_limit_narrows_with_speed(float kmh, float limit)
    {
        var rig = RivalRig.InPark();
        rig.Inputs(0f, 0f, 1f);
        rig.MoveAt(kmh);
        RivalRig.OneStep();
        Assert.Equal(limit, rig.drive.currentSteerAngle, 3);
        Assert.Equal(limit, rig.drive.frontWheelCollider!.SteerAngle, 3);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(30f, false)]
    public void Below_the_limit_the_push_helps_and_at_the_limit_only_the_motor_turns(float kmh, bool pushed)
    {
        // Returns the speed gained along the heading in one step at full throttle. Every call
        // rebuilds the park from the same seed, so two calls differ only by the boost. The torque
        // check inside it runs for both, proving that the motor still pulls at exactly 30 km/h,
        // where the push has gone.
        float Gain(float boost)
        {
            var rig = RivalRig.InPark(d =>
            {
                d.topSpeed = 30f;
                d.boost = boost;
            });
            rig.Inputs(1f, 0f);
            rig.MoveAt(kmh);
            RivalRig.OneStep();
            Assert.Equal(rig.drive.engineTorque, rig.drive.rearWheelCollider!.MotorTorque, 3);
            return Vector3.Dot(rig.body.Velocity, rig.bike.Transform.Forward) - kmh / 3.6f;
        }
        float withPush = Gain(3000f);
        float without = Gain(0f);
        // 3000 N for one 0.02 s step on a 90 kg body is about 0.67 m/s.
        if (pushed)
            Assert.InRange(withPush - without, 0.4f, 0.9f);
        else
            Assert.Equal(without, withPush, 3);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(150f, false)]
    public void Above_the_limit_the_speed_is_cut_back_to_it_and_the_motor_stops(float limit, bool cut)
    {
        // Both rows start at 45 km/h. A limit of 30 must cut the speed and stop the motor, while
        // 150 must leave the speed nearly alone.
        var rig = RivalRig.InPark(d => d.topSpeed = limit);
        rig.Inputs(1f, 0f);
        rig.MoveAt(45f);
        RivalRig.OneStep();
        // The tyres, still turning at rest speed, drag a little within the step itself.
        float after = rig.body.Velocity.Length() * 3.6f;
        if (cut)
        {
            Assert.InRange(after, 28.5f, 30.01f);
            Assert.Equal(0f, rig.drive.rearWheelCollider!.MotorTorque);
        }
        else
        {
            Assert.True(after > 40f, $"{after} km/h");
        }
    }

    [Fact]
    public void Braking_from_a_standstill_backs_up_no_faster_than_10()
    {
        var rig = RivalRig.InPark();
        // Settled, it still creeps by a hair: the first braked step stops it, the next reverses.
        rig.Inputs(0f, 1f);
        // At most three steps are allowed, so a drive that never reverses fails the next assertion
        // instead of looping for ever.
        for (int k = 0; k < 3 && !rig.drive.reversing; k++)
            RivalRig.OneStep();
        Assert.True(rig.drive.reversing);
        Assert.Equal(10f, rig.drive.speedLimit);
        float fastest = 0f;
        for (int f = 0; f < 60 * 6; f++)
        {
            Engine.Frame(1f / 60f);
            fastest = MathF.Max(fastest, rig.drive.currentSpeed);
        }
        // A negative Z means travel towards the bicycle's own rear; 2 m/s is 7.2 km/h, enough to
        // show that it really backs up rather than creeps.
        Assert.True(rig.drive.velocityDir.Z < -2f, $"backing at {rig.drive.velocityDir.Z} m/s");
        // The limit acts on the whole-number speed figure: 10.5 and up reads 11 and is cut back.
        Assert.True(fastest <= 11f, $"fastest {fastest}");
        Assert.InRange(rig.body.Velocity.Length() * 3.6f, 9f, 10.6f);

        // Letting go of the brake ends reversing at the next step.
        rig.Inputs(0f, 0f);
        RivalRig.OneStep();
        Assert.False(rig.drive.reversing);
        Assert.Equal(rig.drive.topSpeed, rig.drive.speedLimit);
    }

    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1.1f, true)]
    public void Coasting_above_1_m_per_s_meets_rolling_resistance(float metresPerSecond, bool resisted)
    {
        // Returns the speed lost in one coasting step. Running it with the drive uncontrollable
        // gives the loss from the tyres alone, which is then subtracted.
        float Loss(bool controllable)
        {
            var rig = RivalRig.InPark(d => d.controllable = controllable);
            rig.Inputs(0f, 0f);
            rig.MoveAt(metresPerSecond * 3.6f);
            // MoveAt stores the exact km/h, so the figure is rounded here to a whole number: 0.9
            // m/s is 3.24 and becomes 3, 1.1 m/s is 3.96 and becomes 4.
            rig.drive.currentSpeed = MathF.Round(metresPerSecond * 3.6f);
            RivalRig.OneStep();
            return metresPerSecond - Vector3.Dot(rig.body.Velocity, rig.bike.Transform.Forward);
        }
        // A passive bicycle rolls the same way without any ride forces.
        float extra = Loss(true) - Loss(false);
        // 250 / 90 × 0.02 is about 0.056 m/s; the 30% margin accepts 0.039 to 0.072.
        if (resisted)
            Assert.InRange(extra, 250f / 90f * 0.02f * 0.7f, 250f / 90f * 0.02f * 1.3f);
        else
            Assert.InRange(extra, -0.005f, 0.005f);
    }

    [Theory]
    [InlineData(8f, 4f)]
    [InlineData(12f, 0f)]
    public void A_small_heading_change_is_half_carried_into_the_velocity_and_a_big_one_not(float change, float carried)
    {
        var rig = RivalRig.InPark(d => d.traction = -1f);
        // Tyres that do not grip sideways leave the velocity's direction to the steering help alone.
        var front = rig.drive.frontWheelCollider!;
        var sideways = front.SidewaysFriction;
        sideways.Stiffness = 0f;
        front.SidewaysFriction = sideways;
        rig.Inputs(0f, 0f);
        rig.MoveAt(18f);
        float yaw = rig.bike.Transform.EulerAngles.Y;
        // Setting the remembered heading back makes the drive see a turn of that many degrees in
        // the next step. With steerHelper at 0.5, 8 degrees carries 4 into the velocity; 12 is
        // past the cut-off and carries none.
        rig.drive.currentRotation = yaw - change;
        var before = rig.body.Velocity;
        RivalRig.OneStep();
        // Only the horizontal parts are compared, so the step's gravity cannot alter the angle.
        float turned = VectorMath.SignedAngle(new Vector3(before.X, 0f, before.Z), new Vector3(rig.body.Velocity.X, 0f, rig.body.Velocity.Z), Vector3.UnitY);
        Assert.Equal(carried, turned, 0.35f);
        // The remembered heading must catch up even when the change was too big to carry, or the
        // next step would see the same turn again.
        Assert.Equal(yaw, rig.drive.currentRotation, 2);
    }

    [Fact]
    public void A_full_nitro_burns_for_4_seconds_and_refills_in_10()
    {
        var rig = RivalRig.InPark(d =>
        {
            d.enableNitro = true;
            d.topSpeed = 25f;
        });
        rig.Inputs(1f, 0f);
        rig.drive.usingNitro = true;
        long start = Time.StepCount;
        // The 400-step bound is 8 s, twice the expected burn, so a nitro that never empties ends
        // in a failed range check.
        while (rig.drive.nitroCapacity > 0f && Time.StepCount - start < 400)
        {
            Engine.Frame(1f / 60f);
            // A frame is shorter than a step, so the count rises by at most one per frame and
            // cannot jump past 50, one second into the burn.
            if (Time.StepCount - start == 50)
                Assert.Equal(rig.drive.nitroTopSpeed, rig.drive.topSpeed);
        }
        Assert.InRange((Time.StepCount - start) * 0.02f, 3.96f, 4.06f);

        rig.drive.usingNitro = false;
        rig.Inputs(0f, 0.3f);
        start = Time.StepCount;
        while (rig.drive.nitroCapacity < 1f && Time.StepCount - start < 700)
            Engine.Frame(1f / 60f);
        // Ten seconds are 500 steps; the range allows 498 to 503. The top speed must also be back
        // at the configured 25 by then.
        Assert.InRange((Time.StepCount - start) * 0.02f, 9.96f, 10.06f);
        Assert.Equal(25f, rig.drive.topSpeed);
    }

    [Fact]
    public void The_chassis_leans_into_a_turn_and_the_body_never_rolls()
    {
        // The template's own settings are kept here, apart from the top speed.
        var rig = RivalRig.InPark(d => d.topSpeed = 25f, newDriveDefaults: false);
        rig.Inputs(1f, 0f);
        Engine.RunSeconds(3f);
        rig.Inputs(0.6f, 0f, 0.5f);
        Engine.RunSeconds(1.5f);
        var chassis = rig.drive.chassis!.Transform;
        // Turning right: the chassis' up leans to the right of the body's.
        Assert.True(Vector3.Dot(chassis.Up, rig.bike.Transform.Right) > 0.1f, $"chassis lean {rig.drive.lean}");
        // The Y part of the right vector is the sine of the roll, so 0.02 allows about 1.1
        // degrees.
        Assert.InRange(MathF.Abs(rig.bike.Transform.Right.Y), 0f, 0.02f);
    }
}
