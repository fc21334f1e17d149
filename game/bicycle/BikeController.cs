/// <summary>
/// A self-contained gearbox-and-torque model of a two-wheeler: the front wheel steers, the rear
/// drives through a torque kept down by traction control, a steering assist turns the velocity
/// with the body, the speed is capped, downforce grows with speed, the revs follow a five-gear
/// box, and wheels that spin or slide smoke, leave a trail and screech. It is driven by
/// <see cref="BikeUserControl"/> and nothing in the race refers to it.
/// </summary>
public sealed class BikeController : Component
{
    public static int NoOfGears = 5;
    const float k_ReversingThreshold = 0.01f;
    const float MphPerMetrePerSecond = 2.23693629f;

    /// <summary>
    /// Index 0 is the steered front wheel and index 1 the driven rear. The mesh and effect arrays
    /// follow the same order, and all three need at least two entries because the loops run to 2.
    /// An empty slot is tolerated.
    /// </summary>
    public WheelCollider?[] m_WheelColliders = new WheelCollider?[2];
    public SceneObject?[] m_WheelMeshes = new SceneObject?[2];
    public WheelEffects?[] m_WheelEffects = new WheelEffects?[2];
    public Vector3 m_CentreOfMassOffset;
    public float m_MaximumSteerAngle;
    public float m_SteerHelper;
    /// <summary>
    /// Used twice: as the share of full torque held back at the start, and, times 10, as the torque
    /// step taken on each call of TractionControl. With 0.3 and a full torque of 1000, the drive
    /// starts at 700 and moves by 3 a call.
    /// </summary>
    public float m_TractionControl;
    public float m_FullTorqueOverAllWheels;
    public float m_ReverseTorque;
    public float m_MaxHandbrakeTorque;
    public float m_Downforce = 100f;
    public SpeedType m_SpeedType;
    public float m_Topspeed = 200f;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit;
    public float m_BrakeTorque;

    public Quaternion[] m_WheelMeshLocalRotations = new Quaternion[2];
    public float m_SteerAngle;
    public int m_GearNum;
    public float m_GearFactor;
    /// <summary>
    /// Yaw in degrees at the last SteerHelper pass that found both wheels on the ground.
    /// </summary>
    public float m_OldRotation;
    /// <summary>
    /// Carried from one Move to the next: TractionControl adjusts it at the end of a call and
    /// ApplyDrive spends it in the following one.
    /// </summary>
    public float m_CurrentTorque;
    public RigidBody? m_Rigidbody;

    public bool Skidding { get; private set; }

    public float BrakeInput { get; private set; }

    public float CurrentSteerAngle => m_SteerAngle;

    public float CurrentSpeed => (m_Rigidbody?.Velocity.Length() ?? 0f) * MphPerMetrePerSecond;

    public float MaxSpeed => m_Topspeed;

    public float Revs { get; private set; }

    public float AccelInput { get; private set; }

    /// <summary>Kept for the model's own vocabulary; nothing reads it.</summary>
    public static float ReversingThreshold => k_ReversingThreshold;

    protected override void OnStart()
    {
        for (int i = 0; i < 2; i++)
            if (m_WheelMeshes[i] != null)
                m_WheelMeshLocalRotations[i] = m_WheelMeshes[i]!.Transform.LocalRotation;
        var front = m_WheelColliders[0]?.AttachedRigidBody ?? m_WheelColliders[0]?.SceneObject.GetComponentInParent<RigidBody>();
        if (front != null)
            front.CenterOfMass = m_CentreOfMassOffset;
        // Overwrites whatever was configured. The handbrake input is clamped to 1 before it
        // multiplies this, so the product stays finite.
        m_MaxHandbrakeTorque = float.MaxValue;
        m_Rigidbody = GetComponent<RigidBody>();
        m_CurrentTorque = m_FullTorqueOverAllWheels - m_TractionControl * m_FullTorqueOverAllWheels;
    }

    /// <summary>
    /// The order matters: the handbrake comes after ApplyDrive, which may write the rear brake
    /// itself, and the revs are worked out before GearChanging, so a shift shows in them on the
    /// next call.
    /// </summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        for (int i = 0; i < 2; i++)
        {
            var w = m_WheelColliders[i];
            var mesh = m_WheelMeshes[i];
            if (w == null || mesh == null)
                continue;
            w.GetWorldPose(out var position, out var rotation);
            mesh.Transform.SetPositionAndRotation(position, rotation);
        }

        steering = Math.Clamp(steering, -1f, 1f);
        AccelInput = accel = Math.Clamp(accel, 0f, 1f);
        // The brake arrives as a negative number and is stored as a positive one: -0.4 becomes
        // 0.4, and anything above zero counts as no brake. One signed axis can therefore be passed
        // as both accel and footbrake.
        BrakeInput = footbrake = -1f * Math.Clamp(footbrake, -1f, 0f);
        handbrake = Math.Clamp(handbrake, 0f, 1f);

        m_SteerAngle = steering * m_MaximumSteerAngle;
        if (m_WheelColliders[0] != null)
            m_WheelColliders[0]!.SteerAngle = m_SteerAngle;

        SteerHelper();
        ApplyDrive(accel, footbrake);
        CapSpeed();

        if (handbrake > 0f && m_WheelColliders[1] != null)
            m_WheelColliders[1]!.BrakeTorque = handbrake * m_MaxHandbrakeTorque;

        CalculateRevs();
        GearChanging();
        AddDownForce();
        CheckForWheelSpin();
        TractionControl();
    }

    void SteerHelper()
    {
        for (int i = 0; i < 2; i++)
        {
            var w = m_WheelColliders[i];
            // Leaves the whole method, not just this wheel: the assist needs both wheels present
            // and grounded.
            if (w == null)
                return;
            w.GetGroundHit(out var hit);
            // No ground under a wheel: the assist waits, and so does its record of the yaw.
            if (hit.Normal == Vector3.Zero)
                return;
        }
        if (m_Rigidbody == null)
            return;
        float yaw = Transform.EulerAngles.Y;
        // Yaw wraps at 360, so a turn from 359 to 1 reads as a jump of 358 degrees. Such a step is
        // skipped instead of flinging the velocity round, and the record below still updates so
        // the next step compares normally.
        if (MathF.Abs(m_OldRotation - yaw) < 10f)
        {
            // A share of the body's turn: with m_SteerHelper at 0.5, a yaw change from 30 to 32
            // turns the velocity by 1 degree.
            float turnadjust = (yaw - m_OldRotation) * m_SteerHelper;
            var velRotation = VectorMath.AngleAxis(turnadjust, Vector3.UnitY);
            m_Rigidbody.Velocity = Vector3.Transform(m_Rigidbody.Velocity, velRotation);
        }
        m_OldRotation = yaw;
    }

    void ApplyDrive(float accel, float footbrake)
    {
        var rear = m_WheelColliders[1];
        if (rear != null)
            rear.MotorTorque = m_CurrentTorque * 0.5f * accel;
        var velocity = m_Rigidbody?.Velocity ?? Vector3.Zero;
        for (int i = 0; i < 2; i++)
        {
            var w = m_WheelColliders[i];
            if (w == null)
                continue;
            // Rolling forward above 5 mph, within 50 degrees of the nose, the pedal brakes, and a
            // released pedal clears the brake. Otherwise the same pedal drives backwards.
            if (CurrentSpeed > 5f && VectorMath.Angle(Transform.Forward, velocity) < 50f)
            {
                w.BrakeTorque = m_BrakeTorque * footbrake;
            }
            else if (footbrake > 0f)
            {
                w.BrakeTorque = 0f;
                // Replaces the rear torque set before the loop, so reversing wins over accel, and
                // it drives the front wheel as well.
                w.MotorTorque = -m_ReverseTorque * footbrake;
            }
        }
    }

    void CapSpeed()
    {
        if (m_Rigidbody == null)
            return;
        float k = m_SpeedType switch
        {
            SpeedType.MPH => MphPerMetrePerSecond,
            SpeedType.KPH => 3.6f,
            _ => 0f,
        };
        // An unlisted unit leaves the speed uncapped and avoids dividing by zero below.
        if (k <= 0f)
            return;
        var v = m_Rigidbody.Velocity;
        float speed = v.Length() * k;
        // Keeps the direction and shortens the length. With a limit of 200 in KPH, 60 m/s reads
        // 216 and is cut to about 55.6 m/s.
        if (speed > m_Topspeed)
            m_Rigidbody.Velocity = Vector3.Normalize(v) * (m_Topspeed / k);
    }

    /// <summary>
    /// Rises fast, then flattens: 0.2 gives 0.36 and 0.8 gives 0.96.
    /// </summary>
    static float CurveFactor(float factor) => 1f - (1f - factor) * (1f - factor);

    static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;

    float SpeedRatio => MaxSpeed != 0f ? MathF.Abs(CurrentSpeed / MaxSpeed) : 0f;

    void CalculateGearFactor()
    {
        float f = 1f / NoOfGears;
        // Each gear owns an equal slice of the speed ratio. With five gears, gear 2 spans 0.4 to
        // 0.6, so a ratio of 0.5 is halfway through it.
        float target = Mathf.InverseLerp(f * m_GearNum, f * (m_GearNum + 1), SpeedRatio);
        // Eases towards the target so the revs don't jump on a shift; a 0.02 s step closes a tenth
        // of the gap.
        m_GearFactor = Mathf.Lerp(m_GearFactor, target, Time.DeltaTime * 5f);
    }

    void CalculateRevs()
    {
        CalculateGearFactor();
        float gearNumFactor = m_GearNum / (float)NoOfGears;
        float low = ULerp(0f, m_RevRangeBoundary, CurveFactor(gearNumFactor));
        float high = ULerp(m_RevRangeBoundary, 1f, gearNumFactor);
        // For gear 2 of five with a boundary of 1, low is 0.64 and high is 1, so a gear factor of
        // 0.5 gives 0.82.
        Revs = ULerp(low, high, m_GearFactor);
    }

    void GearChanging()
    {
        float f = SpeedRatio;
        float upgearlimit = 1f / NoOfGears * (m_GearNum + 1);
        float downgearlimit = 1f / NoOfGears * m_GearNum;
        // At most one gear changes per call, so a sudden stop steps down over several calls. A
        // ratio exactly on a limit keeps the gear.
        if (m_GearNum > 0 && f < downgearlimit)
            m_GearNum--;
        if (f > upgearlimit && m_GearNum < NoOfGears - 1)
            m_GearNum++;
    }

    void AddDownForce()
    {
        if (m_Rigidbody == null || m_WheelColliders[0] == null)
            return;
        // Pushes along the body's own down, so it tilts with a lean. At 10 m/s and a setting of
        // 100 the force is 1000.
        m_Rigidbody.AddForce(-Transform.Up * m_Downforce * m_Rigidbody.Velocity.Length());
    }

    void CheckForWheelSpin()
    {
        for (int i = 0; i < 2; i++)
        {
            var w = m_WheelColliders[i];
            var fx = m_WheelEffects[i];
            if (w == null || fx == null)
                continue;
            w.GetGroundHit(out var hit);
            if (MathF.Abs(hit.ForwardSlip) >= m_SlipLimit || MathF.Abs(hit.SidewaysSlip) >= m_SlipLimit)
            {
                fx.EmitTyreSmoke();
                // One screech at a time.
                if (!AnySkidSoundPlaying())
                    fx.PlayAudio();
                // Skips the clean-up below, so the sound and trail last as long as the wheel
                // slips.
                continue;
            }
            if (fx.PlayingAudio)
                fx.StopAudio();
            // Called on every pass while the wheel grips, not only when a slide ends, so it must
            // tolerate repeats.
            fx.EndSkidTrail();
        }
    }

    bool AnySkidSoundPlaying()
    {
        foreach (var fx in m_WheelEffects)
            if (fx != null && fx.PlayingAudio)
                return true;
        return false;
    }

    void TractionControl()
    {
        var rear = m_WheelColliders[1];
        if (rear == null)
            return;
        rear.GetGroundHit(out var hit);
        // The slip is signed here, so only forward spin cuts torque. The zero test comes before
        // the subtraction, so torque can dip below zero by up to one step; the next call then adds
        // it back.
        if (hit.ForwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f)
        {
            m_CurrentTorque -= 10f * m_TractionControl;
        }
        else
        {
            m_CurrentTorque += 10f * m_TractionControl;
            if (m_CurrentTorque > m_FullTorqueOverAllWheels)
                m_CurrentTorque = m_FullTorqueOverAllWheels;
        }
    }
}
