using System.Globalization;
using Mivo;

/// <summary>
/// Builds a level object from a track file: the route the race follows, its checkpoint gates,
/// the finish line, and (through <see cref="TrackVisuals"/>) the surface, colliders and props.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Spacing of the race route's nodes along the track.</summary>
    public const float NodeSpacing = 8f;

    /// <summary>Route distance of the node after the start node.</summary>
    public const float FirstNodeAfterStart = 16f;

    /// <summary>
    /// A "Level_" + number object holding the route ("Route", nodes as children), the run-out
    /// waypoints past the finish, the checkpoints and the finish line.
    /// </summary>
    public static SceneObject BuildLevel(TrackData data, int number, Transform? parent = null)
    {
        var layout = new TrackLayout(data);
        var level = new SceneObject("Level_" + number.ToString(CultureInfo.InvariantCulture), parent);

        var routeObj = new SceneObject("Route", level.Transform);
        var route = routeObj.AddComponent<WaypointCircuit>();
        float lastNode = Math.Max(NodeSpacing, data.finishAt - 4f);
        int index = 0;
        // A node counts as reached when the look-ahead point (20 m ahead) comes within 10 m of
        // it; at the start that point is already 20 m down the route, so after the start node
        // the nodes begin where it can still reach them.
        for (float d = 0f; d <= lastNode + 0.01f; d = d == 0f ? FirstNodeAfterStart : d + NodeSpacing)
        {
            var node = new SceneObject("Node_" + (index++).ToString(CultureInfo.InvariantCulture), routeObj.Transform);
            node.Transform.Position = layout.SurfacePoint(Sample(layout, d), 0f);
            route.waypointList.items.Add(node.Transform);
        }

        // The route runs on past the finish, so a rider's look-ahead point keeps pointing the way
        // it rides instead of back along the closing segment; these points are not race nodes.
        var runOut = new SceneObject("RunOut", level.Transform);
        var endForward = layout.ForwardAt(layout.Length);
        for (float d = data.finishAt + 6f; d <= layout.Length + 40f; d += NodeSpacing)
        {
            var p = d <= layout.Length ? layout.SurfacePoint(Sample(layout, d), 0f) : layout.CentreAt(layout.Length) + endForward * (d - layout.Length);
            var w = new SceneObject("RunOut", runOut.Transform);
            w.Transform.Position = p;
            route.waypointList.items.Add(w.Transform);
        }

        // And it comes back round to behind the start, so the closing stretch is short and the
        // curve leaves the start node heading down the track.
        var startPoint = layout.SurfacePoint(0, 0f);
        var startForward = layout.Forward[0];
        var behind = startPoint - startForward * 16f;
        var last = route.waypointList.items[^1].Position;
        float back = Vector3.Distance(last, behind);
        int steps = Math.Max(1, (int)MathF.Ceiling(back / 12f));
        for (int k = 1; k <= steps; k++)
        {
            var w = new SceneObject("Return", runOut.Transform);
            w.Transform.Position = Vector3.Lerp(last, behind, k / (float)steps);
            route.waypointList.items.Add(w.Transform);
        }
        var lead = new SceneObject("Return", runOut.Transform);
        lead.Transform.Position = startPoint - startForward * 8f;
        route.waypointList.items.Add(lead.Transform);

        var container = new SceneObject("Checkpoints", level.Transform);
        container.AddComponent<CheckpointContainer>();
        for (int k = 0; k < data.checkpoints.Count; k++)
        {
            var c = data.checkpoints[k];
            var gate = Gate(layout, c.at, "Checkpoint_" + (k + 1).ToString(CultureInfo.InvariantCulture), container.Transform);
            var cp = gate.AddComponent<Checkpoint>();
            cp.checkpointType = CheckpointType.TimeCheckpoint;
            cp.timeToAdd = c.timeToAdd;
        }

        var finish = Gate(layout, data.finishAt, "FinishLine", level.Transform);
        finish.Tag = "FinishLine";

        level.AddComponent<LevelLoader>();
        TrackTriggers.Build(level, layout);
        TrackVisuals.Build(level, layout);
        TrackFeatures.Build(level, layout);
        return level;
    }

    static int Sample(TrackLayout layout, float d) => Math.Clamp((int)MathF.Round(d / TrackLayout.Step), 0, layout.Centre.Count - 1);

    static SceneObject Gate(TrackLayout layout, float at, string name, Transform parent)
    {
        var gate = new SceneObject(name, parent);
        int i = Sample(layout, at);
        gate.Transform.SetPositionAndRotation(layout.SurfacePoint(i, 0f), VectorMath.LookRotation(layout.Forward[i]));
        var g = gate.AddComponent<RaceGate>();
        g.width = layout.Width[i] + 3f;
        g.height = 6f;
        return gate;
    }
}
