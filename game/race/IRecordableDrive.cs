namespace Mivo;

/// <summary>
/// What the replay and ghost recorders need of a motorbike drive: its inputs of the step, a way
/// to feed recorded inputs back, and its leaning chassis.
/// </summary>
public interface IRecordableDrive
{
    float MotorInput { get; }
    float BrakeInput { get; }
    float SteerInput { get; }
    Transform? Chassis { get; }

    void SetRecordedInputs(float motor, float brake, float steer);
}
