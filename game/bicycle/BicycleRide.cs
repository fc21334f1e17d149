/// <summary>
/// The riding step both bicycle bodies (<see cref="Bicycle_Code"/> and the older
/// <see cref="bicycle_code"/>) have in common. Each body keeps its own state and calls these in
/// its own order; where the two bodies differ the difference stays in the body.
/// </summary>
internal static class BicycleRide
{
    /// <summary>Moves the body's centre of mass to the marker, keeping the inertia it had.</summary>
    internal static void SetUpBody(RigidBody? body, Transform? CoM)
    {
        if (body == null || CoM == null)
            return;
        var inertia = body.InertiaTensor;
        body.CenterOfMass = CoM.LocalPosition;
        body.InertiaTensor = inertia;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
    }

    /// <summary>Wheelbase from the colliders, and the rear wheel (visible and collider) set a little lower.</summary>
    internal static float SetUpWheels(WheelCollider? front, WheelCollider? rear, SceneObject? meshRearWheel)
    {
        float baseDistance = 0f;
        if (front != null && rear != null)
            baseDistance = front.Transform.LocalPosition.Z - rear.Transform.LocalPosition.Z;
        if (meshRearWheel != null && rear != null)
        {
            var p = meshRearWheel.Transform.LocalPosition;
            meshRearWheel.Transform.LocalPosition = p with { Y = p.Y + rear.SuspensionDistance * -0.25f };
        }
        if (rear != null)
        {
            var p = rear.Transform.LocalPosition;
            rear.Transform.LocalPosition = p with { Y = p.Y + p.Y / -20f };
        }
        return baseDistance;
    }

    /// <summary>The swing arm follows the rear wheel; the lower fork follows the front one.</summary>
    internal static void PlaceSwingArmAndFork(bool rearPend, Transform? rearPendulumn, SceneObject? meshRearWheel, Transform? suspensionFront_down, SceneObject? meshFrontWheel)
    {
        if (rearPend && rearPendulumn != null && meshRearWheel != null)
        {
            var e = rearPendulumn.LocalEulerAngles;
            rearPendulumn.LocalEulerAngles = new Vector3(meshRearWheel.Transform.LocalPosition.Y * 100f - 8f, e.Y, e.Z);
        }
        if (suspensionFront_down != null && meshFrontWheel != null)
        {
            float forkY = meshFrontWheel.Transform.LocalPosition.Y - 0.15f;
            suspensionFront_down.LocalPosition = suspensionFront_down.LocalPosition with { Y = forkY };
            var w = meshFrontWheel.Transform.LocalPosition;
            meshFrontWheel.Transform.LocalPosition = w with { Z = w.Z - (forkY + 0.4f) / 5f };
        }
    }

    /// <summary>Drag grows with speed (left alone while crashed).</summary>
    internal static void SpeedDrag(RigidBody body, float speed, float airRes, bool isCrashed)
    {
        if (isCrashed)
            return;
        body.Drag = speed / 210f * airRes;
        body.AngularDrag = speed / 20f + 7f;
    }

    internal static void CopyMarker(RigidBody? body, Transform? CoM)
    {
        if (body != null && CoM != null)
            body.CenterOfMass = CoM.LocalPosition;
    }

    /// <summary>The marker back at riding height, with the held fore-aft lean, and taken up by the body.</summary>
    internal static void RideHeight(RigidBody body, Transform m, float normalCoM, float tmpMassShift)
    {
        m.LocalPosition = new Vector3(m.LocalPosition.X, normalCoM, tmpMassShift);
        CopyMarker(body, m);
    }

    /// <summary>Manual: the marker goes back and down, less far when the bicycle already rolls or goes fast.</summary>
    internal static void ManualMarker(Transform bike, Transform m, float tmpMassShift, float baseDistance, float bikeSpeed, ref float angleLeanCompensate)
    {
        var p = m.LocalPosition;
        p.Z = tmpMassShift + baseDistance / 1.4f - 1.38f;
        float roll = bike.LocalEulerAngles.Z;
        if (roll < 70f)
            angleLeanCompensate = MathF.Min(roll / 30f, 0.5f);
        if (roll > 290f)
            angleLeanCompensate = MathF.Min((360f - roll) / 30f, 0.5f);
        float s = bikeSpeed / 300f;
        if (s + angleLeanCompensate > 0.5f)
            s = 0.5f;
        p.Y = baseDistance / 2.8f - 0.995f - s + 0.002f;
        m.LocalPosition = p;
    }

    /// <summary>Front brake: the marker dives forward while moving, settles at a standstill; returns it (not yet copied).</summary>
    internal static Vector3 FrontBrakeMarker(controlHub C, Transform bike, Vector3 p, float frontBrakePower, float tmpMassShift, float bikeSpeed, float normalCoM, float mass, ref float rearBrakeAddon)
    {
        if (bikeSpeed > 1f)
        {
            rearBrakeAddon = C.rearBrakeOn ? 0.0025f : 0f;
            p.Y += frontBrakePower / 20000f + tmpMassShift / 50f - rearBrakeAddon;
            p.Z += 0.0025f;
        }
        else if (IsUpright(bike.LocalEulerAngles))
        {
            p.Y = normalCoM;
        }
        p.Y = MathF.Min(p.Y, -0.2f);
        p.Z = MathF.Min(p.Z, mass / 500f + 0.2f);
        return p;
    }

    static bool IsUpright(Vector3 euler) => (euler.Z < 45f || euler.Z > 315f) && (euler.X < 5f || euler.X > 355f);

    /// <summary>Rear brake held: locks the rear, the marker moves forward, the rear's grip loosens a little.</summary>
    internal static void RearBrake(Transform bike, Transform m, WheelCollider front, WheelCollider rear, float frontBrakePower, float tmpMassShift)
    {
        rear.BrakeTorque = frontBrakePower;
        var p = m.LocalPosition;
        float pitch = bike.LocalEulerAngles.X;
        if (pitch > 180f && pitch < 350f)
            p.Z = tmpMassShift;
        front.ForceAppPointDistance = 0.25f;
        p.Z = MathF.Min(p.Z + 0.05f, 0.5f);
        m.LocalPosition = p;
        SetSidewaysStiffness(rear, 0.9f);
    }

    internal static void SetSidewaysStiffness(WheelCollider w, float stiffness)
    {
        var f = w.SidewaysFriction;
        f.Stiffness = stiffness;
        w.SidewaysFriction = f;
    }

    /// <summary>
    /// Reverse mode is asked for by braking at a standstill and toggled at walking pace; while
    /// it is on, pulling back rides backwards and pushing forward brakes.
    /// </summary>
    internal static void Reverse(controlHub C, RigidBody body, Transform m, WheelCollider front, WheelCollider rear, bool isCrashed, float bikeSpeed, float legsPower, float frontBrakePower, float normalCoM, float tmpMassShift, ref bool isReverseOn)
    {
        if (bikeSpeed <= 0f && C.Vertical < 0f)
            C.reverse = true;
        if (!isCrashed && C.reverse && bikeSpeed <= 1f)
        {
            C.reverse = false;
            isReverseOn = !isReverseOn;
        }
        if (isCrashed || !isReverseOn)
            return;
        if (C.Vertical < 0f)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = bikeSpeed * 50f + legsPower * C.Vertical * 0.5f;
            RideHeight(body, m, normalCoM, tmpMassShift);
        }
        else
        {
            front.BrakeTorque = C.Vertical * frontBrakePower;
            rear.MotorTorque = 0f;
        }
    }

    /// <summary>Steering limited by speed; returns the speed's steer limit.</summary>
    internal static float Steer(controlHub C, WheelCollider front, Transform? steeringWheel, KeyframeCurve restrict, bool isCrashed, float bikeSpeed)
    {
        float limit = restrict.Evaluate(bikeSpeed);
        if (isCrashed)
        {
            front.SteerAngle = 0f;
        }
        else
        {
            front.SteerAngle = limit * 1.25f * C.Horizontal;
            if (steeringWheel != null)
                steeringWheel.Rotation = front.Transform.Rotation * VectorMath.Euler(0f, front.SteerAngle, 0f);
        }
        return limit;
    }

    /// <summary>The rider's lean moves the marker (also while crashed).</summary>
    internal static void MassShift(controlHub C, RigidBody body, Transform m, ref float tmpMassShift)
    {
        if (C.VerticalMassShift != 0f)
        {
            tmpMassShift = C.VerticalMassShift / 12.5f;
            m.LocalPosition = m.LocalPosition with { Z = tmpMassShift };
            CopyMarker(body, m);
        }
        if (C.HorizontalMassShift != 0f)
        {
            m.LocalPosition = m.LocalPosition with { X = C.HorizontalMassShift / 40f };
            CopyMarker(body, m);
        }
    }

    /// <summary>
    /// Coasting (or braking in the air) frees both wheels; with no lean held the marker returns
    /// to the middle (taken up by the next copy).
    /// </summary>
    internal static void CoastAndCentre(controlHub C, RigidBody body, Transform m, WheelCollider front, WheelCollider rear, bool isCrashed, bool stunt, bool isFrontWheelInAir, float normalCoM, ref float tmpMassShift)
    {
        if ((!isCrashed && C.Vertical == 0f && !C.rearBrakeOn && !stunt) || (C.Vertical < 0f && isFrontWheelInAir))
        {
            front.MotorTorque = 0f;
            front.BrakeTorque = 0f;
            rear.MotorTorque = 0f;
            rear.BrakeTorque = 0f;
            RideHeight(body, m, normalCoM, tmpMassShift);
        }
        if (C.VerticalMassShift == 0f && C.Vertical >= 0f && C.Vertical <= 0.9f && !C.rearBrakeOn && !stunt)
        {
            m.LocalPosition = m.LocalPosition with { Z = 0f };
            tmpMassShift = 0f;
        }
        if (C.HorizontalMassShift == 0f && C.Vertical <= 0f && !C.rearBrakeOn)
            m.LocalPosition = m.LocalPosition with { X = 0f };
    }

    internal static bool IsInCrashWindow(Vector3 euler, float roll01, float roll02, float pitch03, float pitch04) =>
        (roll01 <= euler.Z && euler.Z <= roll02) || (pitch03 <= euler.X && euler.X <= pitch04);

    /// <summary>A fall: drag almost gone, the marker lifted high and taken up.</summary>
    internal static void Topple(RigidBody? body, Transform? CoM, float CoMWhenCrahsed)
    {
        if (body != null)
        {
            body.Drag = 0.1f;
            body.AngularDrag = 0.01f;
        }
        StaticVariables.sv_bcrashed = true;
        if (CoM != null)
            CoM.LocalPosition = new Vector3(0f, CoMWhenCrahsed, 0f);
        CopyMarker(body, CoM);
    }

    /// <summary>Stopped dead, the marker back in the middle at riding height, no torque on either wheel.</summary>
    internal static void StopAndCentre(RigidBody? body, Transform? CoM, float normalCoM, WheelCollider? front, WheelCollider? rear)
    {
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (CoM != null)
            CoM.LocalPosition = new Vector3(0f, normalCoM, 0f);
        ReleaseWheel(front);
        ReleaseWheel(rear);
        CopyMarker(body, CoM);
    }

    static void ReleaseWheel(WheelCollider? w)
    {
        if (w == null)
            return;
        w.MotorTorque = 0f;
        w.BrakeTorque = 0f;
    }
}
