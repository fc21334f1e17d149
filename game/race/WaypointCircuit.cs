namespace Mivo;

/// <summary>
/// The race route: a Catmull-Rom curve through the waypoints, addressed by distance along it.
/// A closed route wraps from its last waypoint back to the first; a one-way route does not.
/// </summary>
public sealed class WaypointCircuit : Component
{
    public WaypointList waypointList = new();
    public bool isOneWay;
    public float[] distances = Array.Empty<float>();
    public Vector3[] points = Array.Empty<Vector3>();
    public int numPoints;

    public bool showPath = true;
    public float pathSmoothness = 100f;
    public Vector4 pathColor = new(1f, 1f, 0f, 1f);

    // Working values of the last lookup, kept as fields so a lookup allocates nothing.
    public int p0n, p1n, p2n, p3n;
    public float i;
    public Vector3 P0, P1, P2, P3;

    float length = -1f;

    /// <summary>Total route length (taken from the cached distances at the first lookup).</summary>
    public float Length
    {
        get
        {
            if (length < 0f && distances.Length > 0)
                length = distances[^1];
            return Math.Max(0f, length);
        }
    }

    protected override void OnCreate()
    {
        waypointList.circuit = this;
        if (waypointList.items.Count >= 2)
        {
            CachePositionsAndDistances();
            numPoints = waypointList.items.Count;
        }
    }

    /// <summary>Re-reads the waypoints (used when a route is edited after creation).</summary>
    public void Rebuild()
    {
        length = -1f;
        OnCreate();
    }

    void CachePositionsAndDistances()
    {
        int n = waypointList.items.Count;
        int count = isOneWay ? n : n + 1;
        points = new Vector3[count];
        distances = new float[count];
        float accumulated = 0f;
        for (int k = 0; k < count; k++)
        {
            var p = waypointList.items[k % n].Position;
            if (k > 0)
                accumulated += Vector3.Distance(points[k - 1], p);
            points[k] = p;
            distances[k] = accumulated;
        }
        length = -1f;
    }

    public RoutePoint GetRoutePoint(float dist)
    {
        var p1 = GetRoutePosition(dist);
        var p2 = GetRoutePosition(dist + 0.1f);
        var delta = p2 - p1;
        float len = delta.Length();
        return new RoutePoint(p1, len > 1e-6f ? delta / len : Vector3.UnitZ);
    }

    public Vector3 GetRoutePosition(float dist)
    {
        if (numPoints < 2 || points.Length < 2)
        {
            Log.Error($"{Name}: the route needs at least two waypoints.");
            return Transform.Position;
        }
        float len = Length;
        dist = len > 0f ? Mathf.Repeat(dist, len) : 0f;

        // The first waypoint at or past dist (the last one if none is): the distances only grow,
        // so halving finds it without walking the route from the start.
        int k = 0;
        int hi = distances.Length - 1;
        if (!float.IsNaN(dist))
        {
            while (k < hi)
            {
                int mid = (k + hi) >> 1;
                if (distances[mid] < dist)
                    k = mid + 1;
                else
                    hi = mid;
            }
        }

        // p2 indexes the cached arrays directly: on a closed route the closing entry (numPoints)
        // carries the full length, which keeps the last segment's interpolation right.
        int p2Index = k;
        int p1Index = isOneWay ? Math.Max(0, k - 1) : k - 1;
        if (p1Index < 0)
            p1Index = numPoints - 1;
        p1n = Wrap(p1Index);
        p2n = Wrap(p2Index);
        p0n = Wrap(p1Index - 1);
        p3n = Wrap(p2Index + 1);

        float d1 = distances[p1Index];
        float d2 = distances[p2Index];
        i = Mathf.InverseLerp(d1, d2, dist);

        P0 = points[p0n];
        P1 = points[p1n];
        P2 = points[p2n];
        P3 = points[p3n];
        return CatmullRom(P0, P1, P2, P3, i);
    }

    int Wrap(int index) => isOneWay ? Math.Clamp(index, 0, numPoints - 1) : ((index % numPoints) + numPoints) % numPoints;

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
