/// <summary>
/// What the pedals and the race framework's input send to and read from a motorbike
/// controller (the opponents' bicycle drive implements it).
/// </summary>
public interface IMotorbikeDrive
{
    /// <summary>Throttle input 0..1 (motorInput).</summary>
    float MotorInput { get; }

    /// <summary>Speed as the controller measures it (currentSpeed).</summary>
    float CurrentSpeed { get; }

    /// <summary>The controller's centre-of-mass vector (centerOfMass).</summary>
    Vector3 CenterOfMass { get; set; }

    /// <summary>motorInput, brakeInput, steerInput and usingNitro at once.</summary>
    void SetDriveInputs(float motor, float brake, float steer, bool nitro);
}
