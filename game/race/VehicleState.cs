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
}

/// <summary>The leaning chassis of a motorbike drive in one recorded step.</summary>
public struct MotorbikeChassisState
{
    public Quaternion chassisRot;
}
