namespace Mivo;

/// <summary>One recorded physics step of a vehicle: its pose, its motion and the inputs it was given.</summary>
public struct VehicleState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float Throttle;
    public float Brake;
    public float Handbrake;
    public float Steer;

    /// <summary>The step as it stands now for the vehicle at t (a vehicle without a body records no motion).</summary>
    public static VehicleState Of(Transform t, RigidBody? body, float throttle, float brake, float handbrake, float steer) => new()
    {
        Position = t.Position,
        Rotation = t.Rotation,
        Velocity = body?.Velocity ?? Vector3.Zero,
        AngularVelocity = body?.AngularVelocity ?? Vector3.Zero,
        Throttle = throttle,
        Brake = brake,
        Handbrake = handbrake,
        Steer = steer,
    };
}

/// <summary>The leaning chassis of a motorbike drive in one recorded step.</summary>
public struct MotorbikeChassisState
{
    public Quaternion chassisRot;
}
