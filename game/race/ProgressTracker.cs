namespace Mivo;

/// <summary>
/// Follows a racer along the route: how far it has come (forwards and backwards), its share of
/// the whole race, and a look-ahead point that drivers steer to and node passing tests against.
/// </summary>
public sealed class ProgressTracker : Component
{
    public WaypointCircuit? circuit;
    public float lookAheadForTargetOffset = 20f;
    public float lookAheadForTargetFactor = 0.1f;
    public float lookAheadForSpeedOffset = 20f;
    public float lookAheadForSpeedFactor = 0.5f;
    public Transform? target;
    public Statistics? _statistics;
    public float progressDistance;
    public float raceCompletion;
    public Vector3 lastPosition;
    public float speed;

    public RoutePoint progressPoint { get; private set; }

    protected override void OnCreate()
    {
        target = new SceneObject("pt").Transform;
        // Until the first frame moves it along the route, the look-ahead point is the racer
        // itself, so the start node (next to the grid) counts as reached.
        target.Position = Transform.Position;
        circuit = SceneObject.FindFirst<WaypointCircuit>();
        _statistics = GetComponent<Statistics>();
        if (_statistics != null)
            _statistics.target = target;
        lastPosition = Transform.Position;
    }

    protected override void OnStart()
    {
        if (target.Exists())
            target!.SceneObject.Name = Name.Replace("(Clone)", "", StringComparison.Ordinal) + " Progress Tracker";
        lastPosition = Transform.Position;
    }

    protected override void OnFrame()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        if (circuit == null || circuit.IsDestroyed || !circuit.SceneObject.ActiveInHierarchy)
        {
            circuit = SceneObject.FindFirst<WaypointCircuit>();
            if (circuit == null)
                return;
        }
        Track(Time.DeltaTime, race);
    }

    /// <summary>One frame of tracking with the given frame time.</summary>
    internal void Track(float dt, RaceManager race)
    {
        if (circuit == null || circuit.numPoints < 2)
            return;
        var position = Transform.Position;
        if (dt > 0f)
            speed = Mathf.Lerp(speed, (position - lastPosition).Length() / dt, dt);

        if (target.Exists())
        {
            var at = circuit.GetRoutePoint(progressDistance + lookAheadForTargetOffset + lookAheadForTargetFactor * speed);
            var facing = circuit.GetRoutePoint(progressDistance + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed);
            target!.SetPositionAndRotation(at.position, VectorMath.LookRotation(facing.direction));
        }

        progressPoint = circuit.GetRoutePoint(progressDistance);
        var delta = progressPoint.position - position;
        float along = Vector3.Dot(delta, progressPoint.direction);
        if (along < 0f)
            progressDistance += delta.Length() * 0.5f;
        if (along > 5f)
            progressDistance -= delta.Length() * 0.5f;

        lastPosition = position;

        var stats = _statistics;
        if (stats != null && stats.finishedRace)
            raceCompletion = 100f;
        else if (stats != null && stats.knockedOut)
        {
            // frozen where the racer left the race
        }
        else
        {
            float whole = circuit.Length * Math.Max(1, race.totalLaps);
            raceCompletion = whole > 0f ? progressDistance / whole * 100f : 0f;
        }
        raceCompletion = MathF.Round(raceCompletion, 2, MidpointRounding.ToEven);
    }

    protected override void OnDestroy()
    {
        if (target.Exists())
            SceneObject.Destroy(target!.SceneObject);
    }
}
