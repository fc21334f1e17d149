namespace Mivo;

/// <summary>A racer as the replay keeps it: its transform, its drive and the frames recorded of it.</summary>
public sealed class Racer
{
    public Transform? racer;
    public readonly ChunkedList<VehicleState> vehicleState = new();
    public CarController? carController;
    public IRecordableDrive? motorbikeController;
    public Transform? motorbikeChassis;
    public readonly ChunkedList<MotorbikeChassisState> motorbikeChassisState = new();

    /// <summary>The player's bicycle and rider, recorded pose by pose (null for the opponents).</summary>
    public BicyclePoseTrack? bicycle;
}
