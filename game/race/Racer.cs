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

    RigidBody? body;
    controlHub? hub;

    /// <summary>The racer's rigid body, looked up once and again only if it went.</summary>
    public RigidBody? Body
    {
        get
        {
            if (!body.Exists() && racer.Exists())
                body = racer!.SceneObject.GetComponent<RigidBody>();
            return body;
        }
    }

    /// <summary>The input hub on the racer (the player's bicycle), looked up once and again only if it went.</summary>
    public controlHub? Hub
    {
        get
        {
            if (!hub.Exists() && racer.Exists())
                hub = racer!.SceneObject.GetComponent<controlHub>();
            return hub;
        }
    }
}
