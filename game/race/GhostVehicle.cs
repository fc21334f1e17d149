/*
 * Logs a vehicle's state once per physics step and plays such a log back at the same rate. While
 * record is set, OnPhysicsStep appends through Record; while play is set, it advances CurrentFrame
 * and hands it to Apply. CacheValues and UseCachedValues copy laps between the live list and the
 * cache. StartGhost turns an object from recording to playback and quiets the parts that would act
 * on their own. OnStart has to run first, since it finds the drives that Record and Apply work
 * with.
 */
namespace Mivo;

/// <summary>
/// Records a racer's current lap so that a see-through copy can re-drive the best one: the
/// racer keeps recording (<see cref="record"/>), the best-lap logic keeps or restores laps,
/// and a ghost copy (<see cref="play"/>) follows the kept frames once and then removes itself.
/// </summary>
public sealed class GhostVehicle : Component
{
    public List<VehicleState> vehicleState = new();
    public List<VehicleState> vehicleStateCache = new();
    /// <summary>
    /// Matches vehicleState by index on a motorbike, as Apply reads both with one frame number.
    /// </summary>
    public List<MotorbikeChassisState> motorbikeChassisState = new();
    public bool record;
    public bool play;
    public CarController? carController;
    public IRecordableDrive? motorbikeController;
    public Transform? motorbikeChassis;
    public int CurrentFrame;

    protected override void OnStart()
    {
        carController = GetComponent<CarController>();
        motorbikeController = GetComponent<IRecordableDrive>();
        motorbikeChassis = motorbikeController?.Chassis;
        CurrentFrame = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (record)
            Record();
        if (!play)
            return;
        // Advanced before use, so state 0 is not applied, nor is the last: with 5 states, three
        // steps apply 1, 2 and 3, and the fourth destroys the object.
        CurrentFrame += 1;
        if (CurrentFrame < vehicleState.Count - 1)
            Apply(CurrentFrame);
        else
            SceneObject.Destroy(SceneObject);
    }

    void Record()
    {
        var body = GetComponent<RigidBody>();
        if (carController != null)
            vehicleState.Add(VehicleState.Of(Transform, body, carController.motorInput, carController.brakeInput, carController.handbrakeInput, carController.steerInput));
        if (motorbikeController != null)
        {
            // IRecordableDrive has no handbrake, so 0 is stored in its place.
            vehicleState.Add(VehicleState.Of(Transform, body, motorbikeController.MotorInput, motorbikeController.BrakeInput, 0f, motorbikeController.SteerInput));
            if (motorbikeChassis != null)
                motorbikeChassisState.Add(new MotorbikeChassisState { chassisRot = motorbikeChassis.LocalRotation });
        }
    }

    void Apply(int frame)
    {
        var s = vehicleState[frame];
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.MovePosition(s.Position);
            body.MoveRotation(s.Rotation);
            body.Velocity = s.Velocity;
            body.AngularVelocity = s.AngularVelocity;
            body.IsKinematic = false;
        }
        else
        {
            Transform.SetPositionAndRotation(s.Position, s.Rotation);
        }
        if (carController != null)
        {
            carController.motorInput = s.Throttle;
            carController.brakeInput = s.Brake;
            carController.steerInput = s.Steer;
            carController.handbrakeInput = s.Handbrake;
        }
        if (motorbikeController != null)
        {
            motorbikeController.SetRecordedInputs(s.Throttle, s.Brake, s.Steer);
            // This list grows only when a chassis was found, so it has its own bounds check.
            if (motorbikeChassis != null && frame < motorbikeChassisState.Count)
                motorbikeChassis.LocalRotation = motorbikeChassisState[frame].chassisRot;
        }
    }

    /// <summary>
    /// Makes a new list, so a later ClearValues empties the live lap and leaves the cached one
    /// intact.
    /// </summary>
    public void CacheValues() => vehicleStateCache = new List<VehicleState>(vehicleState);

    public void UseCachedValues()
    {
        // With nothing cached, the current frames stay rather than being swapped for an empty
        // list.
        if (vehicleStateCache.Count > 0)
            vehicleState = new List<VehicleState>(vehicleStateCache);
    }

    public void ClearValues() => vehicleState.Clear();

    public void StartGhost()
    {
        record = false;
        play = true;
        // Without Statistics on its root, the copy no longer counts as a racer to
        // OpponentControl's rays.
        foreach (var c in SceneObject.GetComponentsInChildren<Statistics>(true))
            SceneObject.Destroy(c);
        foreach (var c in SceneObject.GetComponentsInChildren<ProgressTracker>(true))
            SceneObject.Destroy(c);
        foreach (var a in SceneObject.GetComponentsInChildren<AudioSource>(true))
            a.Mute = true;
        // Switches off the emitter's whole object, so whatever shares that object stops with it.
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleEmitter>(true))
            p.SceneObject.SetActive(false);
        foreach (var w in SceneObject.GetComponentsInChildren<WaypointArrow>(true))
            w.Enabled = false;
        foreach (var w in SceneObject.GetComponentsInChildren<Wheels>(true))
            w.Enabled = false;
        foreach (var g in SceneObject.GetComponentsInChildren<IGhostSilenced>(true))
            g.SilenceForGhost();
    }
}

/// <summary>
/// A part of a racer that a ghost copy must switch off (the opponents' wheel effects, a
/// controller's brake lights): the copy only follows its recorded frames.
/// </summary>
public interface IGhostSilenced
{
    /// <summary>
    /// StartGhost finds implementers by searching the object's hierarchy, so they must be
    /// components there.
    /// </summary>
    void SilenceForGhost();
}
