using Mivo;

/// <summary>
/// The replay's cinematic camera: a trackside camera standing a little ahead of the player
/// along the route, which turns and zooms to keep the rider in the picture as they come past,
/// and cuts to the next spot ahead once they have gone by, got too far or out of its sight.
/// (Watching from the finish line's vantage points, the riders were specks most of the lap.)
/// </summary>
public sealed class ReplayCamera : Component
{
    /// <summary>Metres along the route ahead of the rider where a new spot stands.</summary>
    public float lead = 22f;

    /// <summary>Metres beside the route line and above it.</summary>
    public float side = 6f;
    public float height = 2.4f;

    /// <summary>Metres past the spot (along the route) after which it cuts ahead, and the farthest it lets the rider get.</summary>
    public float passBy = 8f;
    public float maxDistance = 26f;

    /// <summary>Seconds the rider may be hidden from the spot before it cuts.</summary>
    public float hiddenFor = 0.5f;

    /// <summary>Metres of the scene from the bottom of the picture to its top at the rider (the zoom), and the field of view's range.</summary>
    public float frameHeight = 6f;
    public float minFov = 10f;
    public float maxFov = 60f;
    public float aimHeight = 0.9f;

    /// <summary>Times it has cut to a new spot.</summary>
    public int cuts;

    Camera? cam;
    Transform? subject;
    WaypointCircuit? circuit;
    RigidBody? body;
    float riderProgress = -1f;
    Vector3 spot;
    float spotProgress;
    bool hasSpot;
    float hidden;
    int sideSign = 1;
    readonly CameraClearance sight = new();

    protected override void OnCreate() => cam = GetComponent<Camera>();

    protected override void OnAfterMovement()
    {
        if (cam == null || !cam.Enabled)
        {
            // Each time the replay is watched it starts from a fresh shot.
            hasSpot = false;
            riderProgress = -1f;
            return;
        }
        if (!subject.Exists() || !subject!.SceneObject.ActiveInHierarchy)
        {
            var player = SceneObject.FindWithTag("Player");
            subject = player?.Transform;
            body = player?.GetComponent<RigidBody>();
            hasSpot = false;
        }
        if (!circuit.Exists() || !circuit!.SceneObject.ActiveInHierarchy)
            circuit = SceneObject.FindFirst<WaypointCircuit>();
        if (subject == null || circuit == null || circuit.numPoints < 2 || circuit.points.Length < 2)
            return;

        var aim = subject.Position + new Vector3(0f, aimHeight, 0f);
        // The rider's own progress tracker lags a jump (the replay starting or restarting
        // puts the bicycle back on the grid), so the camera finds the rider on the route itself.
        float progress = riderProgress = RouteDistanceOf(circuit, subject.Position, riderProgress);
        if (hasSpot)
        {
            var to = spot - aim;
            float d = to.Length();
            hidden = d > 1e-3f && sight.FreeDistance(aim, to / d, d, body) < d - 0.05f ? hidden + Time.DeltaTime : 0f;
            if (Along(circuit, progress - spotProgress) > passBy || d > maxDistance || hidden > hiddenFor)
                hasSpot = false;
        }
        if (!hasSpot)
            PickSpot(circuit, aim, progress);

        var look = aim - spot;
        if (look.LengthSquared() < 1e-4f)
            return;
        float distance = look.Length();
        Transform.SetPositionAndRotation(spot, VectorMath.LookRotation(look / distance));
        cam.FieldOfView = Math.Clamp(2f * MathF.Atan(frameHeight * 0.5f / distance) * 180f / MathF.PI, minFov, maxFov);
    }

    /// <summary>
    /// Distance along the route of the point on it nearest to position. Where the route passes
    /// one place twice (a start hill beside the finish), the stretch nearer the last distance wins.
    /// </summary>
    static float RouteDistanceOf(WaypointCircuit circuit, Vector3 position, float last)
    {
        var pts = circuit.points;
        var dist = circuit.distances;
        float best = float.PositiveInfinity, at = 0f;
        for (int k = 0; k + 1 < pts.Length; k++)
        {
            var a = pts[k];
            var ab = pts[k + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0f, 1f) : 0f;
            float d = dist[k] + (dist[k + 1] - dist[k]) * t;
            float score = Vector3.DistanceSquared(position, a + ab * t);
            if (last >= 0f)
            {
                float off = Along(circuit, d - last);
                score += off * off * 0.01f;
            }
            if (score < best)
            {
                best = score;
                at = d;
            }
        }
        return at;
    }

    /// <summary>Signed route distance, on a closed route folded into one lap (a lap's length apart is the same place).</summary>
    static float Along(WaypointCircuit circuit, float delta)
    {
        float length = circuit.Length;
        return length > 0f && !circuit.isOneWay ? Mathf.Repeat(delta + length * 0.5f, length) - length * 0.5f : delta;
    }

    // Ahead on the route, beside it, the sides taken in turn; the first that sees the rider,
    // else the nearer one ahead and higher.
    void PickSpot(WaypointCircuit circuit, Vector3 aim, float progress)
    {
        var point = circuit.GetRoutePoint(progress + lead);
        var across = new Vector3(point.direction.Z, 0f, -point.direction.X);
        across = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) : Vector3.UnitX;
        var up = new Vector3(0f, height, 0f);
        sideSign = -sideSign;
        var candidates = new[]
        {
            (point.position + across * (side * sideSign) + up, progress + lead),
            (point.position - across * (side * sideSign) + up, progress + lead),
            (circuit.GetRoutePoint(progress + lead * 0.5f).position + across * (side * sideSign) + up * 2f, progress + lead * 0.5f),
        };
        (spot, spotProgress) = candidates[^1];
        foreach (var (at, along) in candidates)
        {
            var to = at - aim;
            float d = to.Length();
            if (d > 1e-3f && sight.FreeDistance(aim, to / d, d, body) >= d - 0.05f)
            {
                (spot, spotProgress) = (at, along);
                break;
            }
        }
        hasSpot = true;
        hidden = 0f;
        cuts++;
    }
}
