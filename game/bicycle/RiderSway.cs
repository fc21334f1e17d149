/// <summary>
/// The joint the rider's body hangs from: a damped spring in pitch that lags behind the
/// bicycle, so the rider rocks back when it surges forward and pitches forward under braking
/// or a landing. The rider copies its local x and y rotation each frame.
/// </summary>
public sealed class RiderSway : Component
{
    public RigidBody? bike;

    /// <summary>Degrees of pitch per m/s² of forward acceleration.</summary>
    public float pitchPerAcceleration = 0.6f;
    public float maxPitch = 7f;
    public float stiffness = 60f;
    public float damping = 9f;

    float pitch;
    float pitchVelocity;
    float lastForwardSpeed;
    bool hasLast;

    protected override void OnPhysicsStep()
    {
        if (bike == null || !bike.Exists())
            return;
        float dt = Time.DeltaTime;
        float forwardSpeed = Vector3.Dot(bike.Velocity, bike.Transform.Forward);
        float accel = hasLast && dt > 0f ? (forwardSpeed - lastForwardSpeed) / dt : 0f;
        lastForwardSpeed = forwardSpeed;
        hasLast = true;
        float target = Math.Clamp(-accel * pitchPerAcceleration, -maxPitch, maxPitch);
        pitchVelocity += ((target - pitch) * stiffness - pitchVelocity * damping) * dt;
        pitch = Math.Clamp(pitch + pitchVelocity * dt, -maxPitch, maxPitch);
        Transform.LocalRotation = VectorMath.Euler(pitch, 0f, 0f);
    }
}
