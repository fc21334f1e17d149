namespace Mivo;

/// <summary>The waypoints of a route in driving order.</summary>
[Serializable]
public sealed class WaypointList
{
    public WaypointCircuit? circuit;
    public List<Transform> items = new();
}
