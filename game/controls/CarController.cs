namespace Mivo;

/// <summary>
/// The least of the race framework's car controller that the car control schemes need: the
/// inputs they write and a grounded test. A bicycle race has no car; nothing here drives.
/// </summary>
public sealed class CarController : Component
{
    /// <summary>Drive by one finger (the one-touch scheme) instead of the buttons.</summary>
    public bool oneTouchInput;
    public float motorInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public bool usingNitro;

    /// <summary>Yaw (degrees) still to turn, set by the one-finger scheme.</summary>
    public float steerAngle;

    /// <summary>Height of the grounded probe below the car's origin.</summary>
    public float groundProbe = 1f;

    public bool IsGrounded() => Physics.Raycast(Transform.Position + Vector3.UnitY * 0.1f, -Vector3.UnitY, out _, groundProbe + 0.1f);

    public void SetInputs(float motor, float brake, float steer, float handbrake, bool nitro)
    {
        motorInput = motor;
        brakeInput = brake;
        steerInput = steer;
        handbrakeInput = handbrake;
        usingNitro = nitro;
    }
}
