using Mivo;

/// <summary>What the replay and ghost recorders read from and feed back into the opponents' drive.</summary>
public sealed partial class Motorbike_Controller : IRecordableDrive, IGhostSilenced
{
    float IRecordableDrive.MotorInput => motorInput;

    float IRecordableDrive.BrakeInput => brakeInput;

    float IRecordableDrive.SteerInput => steerInput;

    Transform? IRecordableDrive.Chassis => chassis?.Transform;

    void IRecordableDrive.SetRecordedInputs(float motor, float brake, float steer)
    {
        motorInput = motor;
        brakeInput = brake;
        steerInput = steer;
    }

    void IGhostSilenced.SilenceForGhost()
    {
        if (brakelightGroup.Exists())
            SceneObject.Destroy(brakelightGroup);
        brakelightGroup = null;
    }
}
