/// <summary>
/// The older bicycle body, kept for the older pedal and rider versions: the same configuration
/// and the same riding step as <see cref="Bicycle_Code"/>, wired by scene-object names, with one
/// speed and reverse flag shared by all instances, no spring softening or restoring, no crash
/// event or revive, and a restart driven by the input hub.
/// </summary>
public sealed class bicycle_code : BicycleBody
{
    /// <summary>Speed in km/h, one decimal, shared by every older body.</summary>
    public static float bikeSpeed;

    /// <summary>Reverse mode, shared by every older body.</summary>
    public static bool isReverseOn;

    /// <summary>
    /// Whole-number copies of the two spring rates, taken once in OnStart; the cast drops any
    /// fraction, and a missing wheel leaves its copy at 0.
    /// </summary>
    internal int normalFrontSuspSpring;
    internal int normalRearSuspSpring;
    internal SceneObject? ctrlHub;
    internal SceneObject? pedals;
    internal pedalControls? linkToStunt;

    /// <summary>
    /// The hub and the crank are found by scene-object name. Without the hub no physics step runs;
    /// without the crank the bicycle still rides, but never counts as doing a stunt.
    /// </summary>
    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        SetUpRide();
        ctrlHub = SceneObject.Find("gameScenario");
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        pedals = SceneObject.Find("bicycle_pedals");
        linkToStunt = pedals?.GetComponent<pedalControls>();
        if (coll_rearWheel != null)
            normalRearSuspSpring = (int)coll_rearWheel.SuspensionSpring.Spring;
        if (coll_frontWheel != null)
            normalFrontSuspSpring = (int)coll_frontWheel.SuspensionSpring.Spring;
        // The flag is static and outlives any one bicycle, so a crash left over from an earlier
        // ride would block pedalling and braking here.
        StaticVariables.sv_bcrashed = false;
    }

    protected override void OnPhysicsStep()
    {
        var C = outsideControls;
        var front = coll_frontWheel;
        var rear = coll_rearWheel;
        var m = CoM;
        // Leaving early also leaves bikeSpeed at its last value, which pedalControls reads to turn
        // the crank.
        if (C == null || body == null || m == null || front == null || rear == null)
            return;
        bool stunt = linkToStunt != null && linkToStunt.stuntIsOn;

        PlaceVisibleWheel(front);
        PlaceVisibleWheel(rear);
        BicycleRide.PlaceSwingArmAndFork(rearPend, rearPendulumn, meshRearWheel, suspensionFront_down, meshFrontWheel);

        // Read once, so the pedal and brake branches below agree even if the flag changes during
        // the step.
        bool crashedNow = StaticVariables.sv_bcrashed;
        float speed = body.Velocity.Length();
        BicycleRide.SpeedDrag(body, speed, airRes, crashedNow);
        bikeSpeed = Bicycle_Code.MeasureSpeed(speed);
        // The offset shrinks as speed rises: 0.1 becomes 0.07 at 30 km/h, and the floor of 0.001
        // keeps it above zero.
        front.ForceAppPointDistance = MathF.Max(frontWheelAPD - bikeSpeed / 1000f, 0.001f);

        if (!crashedNow && C.Vertical > 0f && !C.reverse)
        {
            isReverseOn = false;
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * C.Vertical;
            BicycleRide.RideHeight(body, m, normalCoM, tmpMassShift);
        }
        if (!crashedNow && C.Vertical > 0f && C.reverse)
        {
            // The speed term works against the backward push: with LegsPower 8 and full input the
            // torque is -4 at standstill and +1 at 0.1 km/h.
            rear.MotorTorque = bikeSpeed * 50f - C.Vertical * LegsPower * 0.5f;
            BicycleRide.RideHeight(body, m, normalCoM, tmpMassShift);
        }
        // Must follow the two pedal blocks, because its torque replaces theirs: with LegsPower 8,
        // an input of 0.9 gives 7.2, and anything above it a flat 9.6. It tests isReverseOn, which
        // the forward block has just cleared, not the hub's reverse switch.
        if (!crashedNow && C.Vertical > 0.9f && !isReverseOn)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * 1.2f;
            body.AngularDrag = 20f;
            // This body forgets last step's lean compensation.
            angleLeanCompensate = 0f;
            BicycleRide.ManualMarker(Transform, m, tmpMassShift, baseDistance, bikeSpeed, ref angleLeanCompensate);
            Copy();
            rear.SuspensionSpring = rear.SuspensionSpring with { Spring = 200000f };
        }
        if (!crashedNow && C.Vertical < 0f && !isFrontWheelInAir)
        {
            // Vertical is negative here, so the sign is turned to give a positive torque: -0.5
            // with a power of 15 brakes with 7.5.
            front.BrakeTorque = -C.Vertical * frontBrakePower;
            rear.MotorTorque = 0f;
            m.LocalPosition = BicycleRide.FrontBrakeMarker(C, Transform, m.LocalPosition, frontBrakePower, tmpMassShift, bikeSpeed, normalCoM, body.Mass, ref rearBrakeAddon);
            Copy();
        }
        // After a crash the else branch runs even while the brake is held, so the rear wheel is
        // released.
        if (!crashedNow && C.rearBrakeOn)
        {
            BicycleRide.RearBrake(Transform, m, front, rear, frontBrakePower, tmpMassShift);
        }
        else
        {
            // This body also gives the front tyre its full grip back.
            rear.BrakeTorque = 0f;
            BicycleRide.SetSidewaysStiffness(rear, 1f);
            BicycleRide.SetSidewaysStiffness(front, 1f);
        }

        BicycleRide.Reverse(C, body, m, front, rear, crashedNow, bikeSpeed, LegsPower, frontBrakePower, normalCoM, tmpMassShift, ref isReverseOn);
        tempMaxWheelAngle = BicycleRide.Steer(C, front, steeringWheel, wheelbarRestrictCurve, crashedNow, bikeSpeed);
        BicycleRide.MassShift(C, body, m, ref tmpMassShift);

        // Works after a crash too. crashedNow keeps its earlier value, so CoastAndCentre still
        // gets the crashed state in this step.
        if (C.restartBike)
            Restart(C, front, rear);

        BicycleRide.CoastAndCentre(C, body, m, front, rear, crashedNow, stunt, isFrontWheelInAir, normalCoM, ref tmpMassShift);

        // A stunt may turn the bicycle through the crash angles without toppling it.
        if (!stunt && BicycleRide.IsInCrashWindow(Transform.LocalEulerAngles, crashAngle01, crashAngle02, crashAngle03, crashAngle04))
            BicycleRide.Topple(body, m, CoMWhenCrahsed);
        // Reads the flag afresh, so a restart made in this step already counts.
        if (StaticVariables.sv_bcrashed)
            rear.MotorTorque = 0f;
    }

    void Restart(controlHub C, WheelCollider front, WheelCollider rear)
    {
        // A full restart goes on through the steps below, so it ends at height 1.1, not 1.
        if (C.fullRestartBike)
            Transform.SetPositionAndRotation(new Vector3(0f, 1f, -11f), Quaternion.Identity);
        StaticVariables.sv_bcrashed = false;
        Transform.Position += new Vector3(0f, 0.1f, 0f);
        // Keeps the heading alone: pitch and lean go to zero, so the bicycle stands upright facing
        // the way it fell.
        Transform.Rotation = VectorMath.Euler(0f, Transform.EulerAngles.Y, 0f);
        BicycleRide.StopAndCentre(body, CoM, normalCoM, front, rear);
    }

    void Copy() => BicycleRide.CopyMarker(body, CoM);
}
