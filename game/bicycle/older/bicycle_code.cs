/// <summary>
/// The older bicycle body, kept for the older pedal and rider versions: the same configuration
/// and the same riding step as <see cref="Bicycle_Code"/>, wired by scene-object names, with one
/// speed and reverse flag shared by all instances, no spring softening or restoring, no crash
/// event or revive, and a restart driven by the input hub.
/// </summary>
public sealed class bicycle_code : Component
{
    public WheelCollider? coll_frontWheel;
    public WheelCollider? coll_rearWheel;
    public SceneObject? meshFrontWheel;
    public SceneObject? meshRearWheel;
    public Transform? CoM;
    public float normalCoM;
    public float CoMWhenCrahsed;
    public float crashAngle01;
    public float crashAngle02;
    public float crashAngle03;
    public float crashAngle04;
    public Transform? rearPendulumn;
    public Transform? steeringWheel;
    public Transform? suspensionFront_down;
    public KeyframeCurve wheelbarRestrictCurve = new(new Keyframe(0f, 20f), new Keyframe(100f, 1f));
    public float frontBrakePower;
    public float LegsPower;
    public float airRes;

    /// <summary>Speed in km/h, one decimal, shared by every older body.</summary>
    public static float bikeSpeed;

    /// <summary>Reverse mode, shared by every older body.</summary>
    public static bool isReverseOn;

    /// <summary>Kept for the older rider; this body never sets it.</summary>
    public bool crashed;

    internal bool isFrontWheelInAir = true;
    internal float tmpMassShift;
    internal int normalFrontSuspSpring;
    internal int normalRearSuspSpring;
    internal float baseDistance;
    internal float tempMaxWheelAngle;
    internal Vector3 wheelCCenter;
    internal float frontWheelAPD;
    internal bool rearPend;
    internal float angleLeanCompensate;
    internal float rearBrakeAddon;
    internal controlHub? outsideControls;
    internal SceneObject? ctrlHub;
    internal SceneObject? pedals;
    internal pedalControls? linkToStunt;
    internal RigidBody? body;

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        rearPend = rearPendulumn != null;
        if (coll_frontWheel != null)
            frontWheelAPD = coll_frontWheel.ForceAppPointDistance;
        ctrlHub = SceneObject.Find("gameScenario");
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        pedals = SceneObject.Find("bicycle_pedals");
        linkToStunt = pedals?.GetComponent<pedalControls>();
        if (body != null && CoM != null)
        {
            var inertia = body.InertiaTensor;
            body.CenterOfMass = CoM.LocalPosition;
            body.InertiaTensor = inertia;
            body.Interpolation = RigidBodyInterpolation.Interpolate;
        }
        frontBrakePower *= 30f;
        LegsPower *= 20f;
        if (coll_rearWheel != null)
            normalRearSuspSpring = (int)coll_rearWheel.SuspensionSpring.Spring;
        if (coll_frontWheel != null)
            normalFrontSuspSpring = (int)coll_frontWheel.SuspensionSpring.Spring;
        if (coll_frontWheel != null && coll_rearWheel != null)
            baseDistance = coll_frontWheel.Transform.LocalPosition.Z - coll_rearWheel.Transform.LocalPosition.Z;
        if (meshRearWheel != null && coll_rearWheel != null)
        {
            var p = meshRearWheel.Transform.LocalPosition;
            meshRearWheel.Transform.LocalPosition = p with { Y = p.Y + coll_rearWheel.SuspensionDistance * -0.25f };
        }
        if (coll_rearWheel != null)
        {
            var p = coll_rearWheel.Transform.LocalPosition;
            coll_rearWheel.Transform.LocalPosition = p with { Y = p.Y + p.Y / -20f };
        }
        StaticVariables.sv_bcrashed = false;
    }

    protected override void OnPhysicsStep()
    {
        var C = outsideControls;
        var front = coll_frontWheel;
        var rear = coll_rearWheel;
        var m = CoM;
        if (C == null || body == null || m == null || front == null || rear == null)
            return;
        bool stunt = linkToStunt != null && linkToStunt.stuntIsOn;

        Bicycle_Code.PlaceVisibleWheel(front, rearPend, body, ref isFrontWheelInAir, ref wheelCCenter);
        Bicycle_Code.PlaceVisibleWheel(rear, rearPend, body, ref isFrontWheelInAir, ref wheelCCenter);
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

        bool crashedNow = StaticVariables.sv_bcrashed;
        float speed = body.Velocity.Length();
        if (!crashedNow)
        {
            body.Drag = speed / 210f * airRes;
            body.AngularDrag = speed / 20f + 7f;
        }
        bikeSpeed = Bicycle_Code.MeasureSpeed(speed);
        front.ForceAppPointDistance = MathF.Max(frontWheelAPD - bikeSpeed / 1000f, 0.001f);

        if (!crashedNow && C.Vertical > 0f && !C.reverse)
        {
            isReverseOn = false;
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * C.Vertical;
            m.LocalPosition = new Vector3(m.LocalPosition.X, normalCoM, tmpMassShift);
            Copy();
        }
        if (!crashedNow && C.Vertical > 0f && C.reverse)
        {
            rear.MotorTorque = bikeSpeed * 50f - C.Vertical * LegsPower * 0.5f;
            m.LocalPosition = new Vector3(m.LocalPosition.X, normalCoM, tmpMassShift);
            Copy();
        }
        if (!crashedNow && C.Vertical > 0.9f && !isReverseOn)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * 1.2f;
            body.AngularDrag = 20f;
            var p = m.LocalPosition;
            p.Z = tmpMassShift + baseDistance / 1.4f - 1.38f;
            float roll = Transform.LocalEulerAngles.Z;
            angleLeanCompensate = 0f;
            if (roll < 70f)
                angleLeanCompensate = MathF.Min(roll / 30f, 0.5f);
            if (roll > 290f)
                angleLeanCompensate = MathF.Min((360f - roll) / 30f, 0.5f);
            float s = bikeSpeed / 300f;
            if (s + angleLeanCompensate > 0.5f)
                s = 0.5f;
            p.Y = baseDistance / 2.8f - 0.995f - s + 0.002f;
            m.LocalPosition = p;
            Copy();
            rear.SuspensionSpring = rear.SuspensionSpring with { Spring = 200000f };
        }
        if (!crashedNow && C.Vertical < 0f && !isFrontWheelInAir)
        {
            front.BrakeTorque = -C.Vertical * frontBrakePower;
            rear.MotorTorque = 0f;
            var p = m.LocalPosition;
            if (bikeSpeed > 1f)
            {
                rearBrakeAddon = C.rearBrakeOn ? 0.0025f : 0f;
                p.Y += frontBrakePower / 20000f + tmpMassShift / 50f - rearBrakeAddon;
                p.Z += 0.0025f;
            }
            else
            {
                var e = Transform.LocalEulerAngles;
                if ((e.Z < 45f || e.Z > 315f) && (e.X < 5f || e.X > 355f))
                    p.Y = normalCoM;
            }
            p.Y = MathF.Min(p.Y, -0.2f);
            p.Z = MathF.Min(p.Z, body.Mass / 500f + 0.2f);
            m.LocalPosition = p;
            Copy();
        }
        if (!crashedNow && C.rearBrakeOn)
        {
            rear.BrakeTorque = frontBrakePower;
            var p = m.LocalPosition;
            float pitch = Transform.LocalEulerAngles.X;
            if (pitch > 180f && pitch < 350f)
                p.Z = tmpMassShift;
            front.ForceAppPointDistance = 0.25f;
            p.Z = MathF.Min(p.Z + 0.05f, 0.5f);
            m.LocalPosition = p;
            rear.SidewaysFriction = rear.SidewaysFriction with { Stiffness = 0.9f };
        }
        else
        {
            rear.BrakeTorque = 0f;
            rear.SidewaysFriction = rear.SidewaysFriction with { Stiffness = 1f };
            front.SidewaysFriction = front.SidewaysFriction with { Stiffness = 1f };
        }

        if (bikeSpeed <= 0f && C.Vertical < 0f)
            C.reverse = true;
        if (!crashedNow && C.reverse && bikeSpeed <= 1f)
        {
            C.reverse = false;
            isReverseOn = !isReverseOn;
        }
        if (!crashedNow && isReverseOn)
        {
            if (C.Vertical < 0f)
            {
                front.BrakeTorque = 0f;
                rear.MotorTorque = bikeSpeed * 50f + LegsPower * C.Vertical * 0.5f;
                m.LocalPosition = new Vector3(m.LocalPosition.X, normalCoM, tmpMassShift);
                Copy();
            }
            else
            {
                front.BrakeTorque = C.Vertical * frontBrakePower;
                rear.MotorTorque = 0f;
            }
        }

        tempMaxWheelAngle = wheelbarRestrictCurve.Evaluate(bikeSpeed);
        if (crashedNow)
        {
            front.SteerAngle = 0f;
        }
        else
        {
            front.SteerAngle = tempMaxWheelAngle * 1.25f * C.Horizontal;
            if (steeringWheel != null)
                steeringWheel.Rotation = front.Transform.Rotation * VectorMath.Euler(0f, front.SteerAngle, 0f);
        }

        if (C.VerticalMassShift != 0f)
        {
            tmpMassShift = C.VerticalMassShift / 12.5f;
            m.LocalPosition = m.LocalPosition with { Z = tmpMassShift };
            Copy();
        }
        if (C.HorizontalMassShift != 0f)
        {
            m.LocalPosition = m.LocalPosition with { X = C.HorizontalMassShift / 40f };
            Copy();
        }

        if (C.restartBike)
            Restart(C, front, rear);

        if ((!crashedNow && C.Vertical == 0f && !C.rearBrakeOn && !stunt) || (C.Vertical < 0f && isFrontWheelInAir))
        {
            front.MotorTorque = 0f;
            front.BrakeTorque = 0f;
            rear.MotorTorque = 0f;
            rear.BrakeTorque = 0f;
            m.LocalPosition = new Vector3(m.LocalPosition.X, normalCoM, tmpMassShift);
            Copy();
        }
        if (C.VerticalMassShift == 0f && C.Vertical >= 0f && C.Vertical <= 0.9f && !C.rearBrakeOn && !stunt)
        {
            m.LocalPosition = m.LocalPosition with { Z = 0f };
            tmpMassShift = 0f;
        }
        if (C.HorizontalMassShift == 0f && C.Vertical <= 0f && !C.rearBrakeOn)
            m.LocalPosition = m.LocalPosition with { X = 0f };

        var euler = Transform.LocalEulerAngles;
        if (!stunt && ((crashAngle01 <= euler.Z && euler.Z <= crashAngle02) || (crashAngle03 <= euler.X && euler.X <= crashAngle04)))
        {
            body.Drag = 0.1f;
            body.AngularDrag = 0.01f;
            StaticVariables.sv_bcrashed = true;
            m.LocalPosition = new Vector3(0f, CoMWhenCrahsed, 0f);
            Copy();
        }
        if (StaticVariables.sv_bcrashed)
            rear.MotorTorque = 0f;
    }

    void Restart(controlHub C, WheelCollider front, WheelCollider rear)
    {
        if (C.fullRestartBike)
            Transform.SetPositionAndRotation(new Vector3(0f, 1f, -11f), Quaternion.Identity);
        StaticVariables.sv_bcrashed = false;
        Transform.Position += new Vector3(0f, 0.1f, 0f);
        Transform.Rotation = VectorMath.Euler(0f, Transform.EulerAngles.Y, 0f);
        body!.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        CoM!.LocalPosition = new Vector3(0f, normalCoM, 0f);
        front.MotorTorque = 0f;
        front.BrakeTorque = 0f;
        rear.MotorTorque = 0f;
        rear.BrakeTorque = 0f;
        Copy();
    }

    void Copy()
    {
        if (body != null && CoM != null)
            body.CenterOfMass = CoM.LocalPosition;
    }
}
