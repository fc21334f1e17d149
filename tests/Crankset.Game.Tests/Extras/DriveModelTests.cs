/*
 * Exercises BikeController by calling Move directly and reading back its inputs, wheel torques,
 * gear and rigid body velocity. Model builds a fresh park with one drive model and switches off
 * its user control, so the test's calls are the ones that drive it. Some tests call Move without
 * stepping the engine, to see its immediate effect. Others alternate Move and a physics frame,
 * because slip, torque easing and the speed cap develop over time.
 */
using Crankset.Game.Tests.Flow;

namespace Crankset.Game.Tests.Extras;

/// <summary>The standalone drive model on the test-ride park, its steps called directly as its driver would.</summary>
public sealed class DriveModelTests : EngineTest
{
    /// <summary>
    /// Miles per hour in one metre per second. Dividing by it turns mph into engine units: 5 mph is
    /// about 2.24 m/s.
    /// </summary>
    const float Mph = 2.23693629f;

    static (BikeController bike, RigidBody body, WheelCollider front, WheelCollider rear) Model()
    {
        // The reset must come before the park is built, so the scene starts from clean shared
        // state.
        FreshState.Reset();
        TestRideScene.BuildParkOnly();
        var o = DriveModelScene.SpawnModel(TestRideScene.Spawn + new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        // The tests drive it themselves.
        o.GetComponent<BikeUserControl>()!.Enabled = false;
        // The model is spawned 0.1 m up, and this second lets it drop and settle on its wheels
        // before a test reads contacts or speed.
        Engine.RunSeconds(1f);
        var bike = o.GetComponent<BikeController>()!;
        // Wheel collider 0 is the front wheel and 1 the rear; the torque assertions depend on that
        // order.
        return (bike, o.GetComponent<RigidBody>()!, bike.m_WheelColliders[0]!, bike.m_WheelColliders[1]!);
    }

    /// <summary>
    /// Move takes the brake as 0 to -1 and stores it as a positive amount. So a brake of 2 has the
    /// wrong sign and gives 0, -0.5 gives 0.5, and -3 is cut to -1 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 1f, 0f)]
    [InlineData(-0.5f, -0.5f, 0f, 0.5f)]
    [InlineData(0.3f, -3f, 0.3f, 1f)]
    public void Inputs_are_clamped_accelerator_to_0_1_and_the_brake_from_the_negative_side(float accel, float brake, float accelUsed, float brakeUsed)
    {
        var (bike, _, _, _) = Model();
        bike.Move(0f, accel, brake, 0f);
        Assert.Equal(accelUsed, bike.AccelInput);
        Assert.Equal(brakeUsed, bike.BrakeInput);
    }

    [Fact]
    public void Braking_under_5_mph_reverses_both_wheels_and_the_front_keeps_its_reverse_torque_after()
    {
        var (bike, body, front, rear) = Model();
        // 4.9 mph, about 2.19 m/s, sits just under the 5 mph limit at which the brake pedal
        // changes from reversing to braking.
        body.Velocity = Transform(bike).Forward * (4.9f / Mph);
        bike.Move(0f, 0f, -1f, 0f);
        Assert.Equal(-bike.m_ReverseTorque, front.MotorTorque);
        Assert.Equal(-bike.m_ReverseTorque, rear.MotorTorque);
        Assert.Equal(0f, front.BrakeTorque);
        Assert.Equal(0f, rear.BrakeTorque);

        // Read before the next Move, because Move can also adjust the current torque. The rear
        // wheel is expected to get half of the value as it stood here.
        float torque = bike.m_CurrentTorque;
        bike.Move(0f, 1f, 0f, 0f);
        // Throttle writes only the rear wheel's motor torque, so the front still holds the value
        // from the reversing call.
        Assert.Equal(-bike.m_ReverseTorque, front.MotorTorque);
        Assert.Equal(torque * 0.5f, rear.MotorTorque, 3);
        Assert.True(rear.MotorTorque > 0f);

        // Faster than 5 mph going forward the same pedal brakes instead.
        body.Velocity = Transform(bike).Forward * (12f / Mph);
        bike.Move(0f, 0f, -1f, 0f);
        Assert.Equal(bike.m_BrakeTorque, front.BrakeTorque);
        Assert.Equal(bike.m_BrakeTorque, rear.BrakeTorque);
    }

    static Transform Transform(BikeController b) => b.Transform;

    [Theory]
    [InlineData(true, 4f)]    // in the air: neither the velocity nor the yaw record changes
    [InlineData(false, 12f)]  // a yaw jump of 10 degrees or more: recorded, not applied
    [InlineData(false, 4f)]   // on the ground, a small turn: the velocity turns by the helper's share
    public void The_steering_assist_waits_in_the_air_and_ignores_a_big_yaw_jump(bool airborne, float yawChange)
    {
        var (bike, body, _, _) = Model();
        if (airborne)
        {
            // Four metres up is clear of the ground, and the physics frame lets the wheels
            // register that they have lost contact. The yaw is read after it, so any turn during
            // that frame isn't counted.
            bike.Transform.Position += new Vector3(0f, 4f, 0f);
            Engine.Frame(Time.FixedDeltaTime);
        }
        var v = new Vector3(0f, 0f, 6f);
        float yaw = bike.Transform.EulerAngles.Y;
        // m_OldRotation is the yaw the assist compares with. Setting it back by yawChange makes
        // Move see a turn of that size without rotating the bicycle.
        bike.m_OldRotation = yaw - yawChange;
        body.Velocity = v;
        bike.Move(0f, 0f, 0f, 0f);
        // The angle is signed about the up axis, so a velocity turned the wrong way fails as well
        // as one turned too far.
        float turned = VectorMath.SignedAngle(v, body.Velocity, Vector3.UnitY);
        if (airborne)
        {
            Assert.Equal(0f, turned, 2);
            Assert.Equal(yaw - yawChange, bike.m_OldRotation, 3);
        }
        else if (yawChange >= 10f)
        {
            Assert.Equal(0f, turned, 2);
            Assert.Equal(yaw, bike.m_OldRotation, 3);
        }
        else
        {
            // The velocity follows only part of the turn: with a helper of 0.5, a yaw change of 4
            // degrees would turn it by 2.
            Assert.Equal(yawChange * bike.m_SteerHelper, turned, 1);
        }
    }

    [Fact]
    public void At_a_speed_ratio_of_0_45_the_gear_goes_up_one_step_at_a_time()
    {
        var (bike, body, _, _) = Model();
        bike.m_SpeedType = SpeedType.MPH;
        bike.m_Topspeed = 20f;
        bike.m_GearNum = 0;
        // 0.45 of 20 mph is 9 mph, about 4.02 m/s. With five equal gears the ratio lies between
        // 0.4 and 0.6, which is gear 2 counted from 0, so the calls must give 1, 2 and then 2
        // again.
        var v = bike.Transform.Forward * (0.45f * 20f / Mph);
        body.Velocity = v;
        bike.Move(0f, 0f, 0f, 0f);
        Assert.Equal(1, bike.m_GearNum);
        // The velocity is set again before each Move, so every call reads the same ratio even if
        // the last one altered the speed.
        body.Velocity = v;
        bike.Move(0f, 0f, 0f, 0f);
        Assert.Equal(2, bike.m_GearNum);
        body.Velocity = v;
        bike.Move(0f, 0f, 0f, 0f);
        Assert.Equal(2, bike.m_GearNum);
    }

    [Fact]
    public void The_kph_cap_holds_the_speed_while_the_gears_still_read_mph_against_the_top_speed()
    {
        var (bike, body, _, _) = Model();
        bike.m_SpeedType = SpeedType.KPH;
        bike.m_Topspeed = 20f;
        for (int k = 0; k < 60 * 8; k++)
        {
            bike.Move(0f, 1f, 0f, 0f);
            Engine.Frame(Time.FixedDeltaTime);
            // The cap is applied inside Move, and the physics step after it can add a little
            // speed, hence the margin of 0.6 km/h. The check further down reads the speed straight
            // after Move and allows only 0.01 above the cap.
            Assert.True(body.Velocity.Length() * 3.6f <= 20.6f, $"{body.Velocity.Length() * 3.6f:0.0} km/h");
        }
        body.Velocity = bike.Transform.Forward * (20f / 3.6f);
        bike.Move(0f, 1f, 0f, 0f);
        Assert.InRange(body.Velocity.Length() * 3.6f, 19.9f, 20.01f);
        // 20 km/h is 12.4 mph, 0.62 of a top speed read as 20 mph: the fourth gear of five.
        for (int k = 0; k < 5; k++)
        {
            // A Move shifts by one gear at most, so five calls are enough to reach gear 3 even
            // from gear 0.
            body.Velocity = bike.Transform.Forward * (20f / 3.6f);
            bike.Move(0f, 1f, 0f, 0f);
        }
        Assert.Equal(3, bike.m_GearNum);
    }

    [Fact]
    public void Traction_control_eases_the_torque_while_the_rear_slips_and_restores_it_after()
    {
        var (bike, _, _, rear) = Model();
        float full = bike.m_FullTorqueOverAllWheels;
        float start = bike.m_CurrentTorque;
        // The model starts with part of its torque held back: a full torque of 100 and a traction
        // control of 0.3 would give 70.
        Assert.Equal(full * (1f - bike.m_TractionControl), start, 3);
        for (int k = 0; k < 60 * 3; k++)
        {
            bike.Move(0f, 1f, 0f, 0f);
            Engine.Frame(Time.FixedDeltaTime);
        }
        // As the model reads it, a slip at or above the limit counts (a locked, braking wheel's;
        // a driven wheel's slip reads negative).
        float before = bike.m_CurrentTorque;
        float lowest = before;
        float most = 0f;
        // The step at which the wheel slips isn't known beforehand, so the loop keeps the largest
        // slip and the lowest torque seen.
        for (int k = 0; k < 20; k++)
        {
            bike.Move(0f, 0f, -1f, 0f);
            Engine.Frame(Time.FixedDeltaTime);
            rear.GetGroundHit(out var hit);
            most = MathF.Max(most, hit.ForwardSlip);
            lowest = MathF.Min(lowest, bike.m_CurrentTorque);
        }
        // Checked first, because without real slip the torque would have no reason to ease and the
        // next assertion would mislead.
        Assert.True(most >= bike.m_SlipLimit, $"the rear never slipped ({most:0.00})");
        Assert.True(lowest < before, "the torque never eased");
        // A sliding wheel smokes, lays its trail and screeches, one screech at a time.
        Assert.Equal(1, bike.m_WheelEffects.Count(fx => fx!.PlayingAudio));
        Assert.Contains(bike.m_WheelEffects, fx => fx!.Skidding);
        Assert.Contains(SceneObject.FindAll<LineRenderer>(), l => l.Name == "SkidTrail" && l.Points.Count > 1);
        for (int k = 0; k < 400; k++)
        {
            bike.Move(0f, 0f, 0f, 0f);
            Engine.Frame(Time.FixedDeltaTime);
        }
        // The torque returns to the full value, above the reduced one it started with, and the
        // exact comparison shows that it stops there.
        Assert.Equal(full, bike.m_CurrentTorque);
        Assert.DoesNotContain(bike.m_WheelEffects, fx => fx!.PlayingAudio || fx.Skidding);
    }
}
