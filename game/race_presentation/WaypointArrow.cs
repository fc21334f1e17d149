using Mivo;

/// <summary>An arrow over the player's bicycle that swings round towards the next waypoint of the route while racing.</summary>
public sealed class WaypointArrow : Component
{
    public Statistics? _stats;
    public Transform? waypointArrow;
    public float rotateSpeed = 2f;
    public bool show = true;

    public const string ArrowName = "WaypointArrow";

    protected override void OnStart()
    {
        _stats = GetComponent<Statistics>();
        // Its own arrow first (kept hidden until the start, so a scene-wide search would miss it).
        waypointArrow = Transform.FindDeep(ArrowName) ?? SceneObject.Find(ArrowName)?.Transform;
    }

    protected override void OnFrame()
    {
        if (waypointArrow == null || !waypointArrow.Exists() || _stats == null || _stats.path.Count == 0)
            return;
        var race = RaceManager.instance;
        if (show && race != null && race.raceStarted && !race.raceCompleted)
        {
            if (!waypointArrow.SceneObject.ActiveSelf)
                waypointArrow.SceneObject.SetActive(true);
            var node = _stats.path[Math.Clamp(_stats.currentNodeNumber, 0, _stats.path.Count - 1)];
            var to = node.Position - waypointArrow.Position;
            if (to.LengthSquared() < 1e-8f)
                return;
            var look = VectorMath.LookRotation(to, Vector3.UnitY);
            var blend = Quaternion.Lerp(waypointArrow.Rotation, look, Math.Clamp(Time.DeltaTime * rotateSpeed, 0f, 1f));
            waypointArrow.Rotation = VectorMath.Euler(0f, VectorMath.ToEuler(blend).Y, 0f);
        }
        else if (waypointArrow.SceneObject.ActiveSelf)
        {
            waypointArrow.SceneObject.SetActive(false);
        }
    }
}
