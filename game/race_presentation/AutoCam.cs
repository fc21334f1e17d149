/// <summary>
/// A speed-aware follow rig: moves and turns its own object (the camera is its child) after
/// the target, turning less while the target spins fast, and asks its <see cref="FovChange"/>
/// for a narrow view when slow and a wide one when fast.
/// </summary>
public sealed class AutoCam : TargetFollower
{
    public float m_MoveSpeed = 3f;
    public float m_TurnSpeed = 1f;
    public float m_RollSpeed = 0.2f;
    public bool m_FollowVelocity;
    public bool m_FollowTilt = true;
    public float m_SpinTurnLimit = 90f;
    public float m_TargetVelocityLowerLimit = 4f;
    public float m_SmoothTurnTime = 0.2f;
    /// <summary>
    /// Heading in degrees from the previous step, kept only by the spin-limited branch. It starts
    /// at 0, so the first step measures its spin against world forward.
    /// </summary>
    public float m_LastFlatAngle;
    public float m_CurrentTurnAmount;
    public float m_TurnSpeedVelocityChange;
    public Vector3 m_RollUp = Vector3.UnitY;
    public float FOV_Max = 75f;
    public float FOV_Min = 55f;

    FovChange? fov;

    protected override void OnStart()
    {
        base.OnStart();
        fov = GetComponent<FovChange>() ?? GetComponentInChildren<FovChange>();
    }

    protected override void FollowTarget(float deltaTime)
    {
        if (deltaTime <= 0f || m_Target == null)
            return;
        var forward = m_Target.Forward;
        var up = m_Target.Up;
        if (m_FollowVelocity && targetRigidbody != null)
        {
            var vel = targetRigidbody.Velocity;
            float v = vel.Length();
            // Three speed bands: with the limit at 4, below 4 asks for FOV_Min, above 6 for
            // FOV_Max, and 4 to 6 for the reset view. None of this runs unless m_FollowVelocity is
            // on and the target has a body.
            if (v < m_TargetVelocityLowerLimit)
                fov?.setFOV(FOV_Min);
            else if (v > 1.5f * m_TargetVelocityLowerLimit)
                fov?.setFOV(FOV_Max);
            else
                fov?.ResetFov();
            // Below the limit the direction of travel is too unsteady to steer by, so the target's
            // own facing stays in use.
            if (v > m_TargetVelocityLowerLimit)
            {
                forward = vel / v;
                up = Vector3.UnitY;
            }
            else
            {
                up = Vector3.UnitY;
            }
            m_CurrentTurnAmount = Mathf.SmoothDamp(m_CurrentTurnAmount, 1f, ref m_TurnSpeedVelocityChange, m_SmoothTurnTime, float.PositiveInfinity, deltaTime);
        }
        else
        {
            float heading = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
            if (m_SpinTurnLimit > 0f)
            {
                // DeltaAngle takes the short way round: from 359 to 1 degrees counts as 2, not
                // 358.
                float spin = MathF.Abs(Mathf.DeltaAngle(m_LastFlatAngle, heading)) / deltaTime;
                // The bounds run backwards, so faster spin gives less turning: with a limit of 90,
                // a spin of 90 yields 0, 78.75 yields 0.5 and 67.5 yields 1.
                float desired = Mathf.InverseLerp(m_SpinTurnLimit, m_SpinTurnLimit * 0.75f, spin);
                // Turning is cut quickly when a spin begins and restored slowly afterwards.
                float smooth = m_CurrentTurnAmount > desired ? 0.1f : 1f;
                m_CurrentTurnAmount = Mathf.SmoothDamp(m_CurrentTurnAmount, desired, ref m_TurnSpeedVelocityChange, smooth, float.PositiveInfinity, deltaTime);
                m_LastFlatAngle = heading;
            }
            else
            {
                m_CurrentTurnAmount = 1f;
            }
        }

        Transform.Position = Vector3.Lerp(Transform.Position, m_Target.Position, Mathf.Clamp01(deltaTime * m_MoveSpeed));
        if (!m_FollowTilt)
        {
            forward = forward with { Y = 0f };
            // A target pointing straight up or down has no flat heading left, so the rig keeps its
            // own.
            if (forward.LengthSquared() < 1e-8f)
                forward = Transform.Forward;
        }
        // Uses the roll from the previous step, since m_RollUp is only eased towards the target's
        // up on the next line; a roll speed of 0 holds the horizon level.
        var look = VectorMath.LookRotation(forward, m_RollUp);
        m_RollUp = m_RollSpeed > 0f ? Vector3.Normalize(Vector3.Lerp(m_RollUp, up, Mathf.Clamp01(m_RollSpeed * deltaTime))) : Vector3.UnitY;
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, look, Mathf.Clamp01(m_TurnSpeed * m_CurrentTurnAmount * deltaTime));
    }
}
