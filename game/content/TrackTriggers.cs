using System.Globalization;

/// <summary>
/// The computer riders' cues of a level, from its track file: nitro triggers across the route
/// (tagged "NitroTrigger"), brake zones (<see cref="Brakezone"/>, for them only) and respawn
/// triggers (<see cref="ResetCar"/>) beside it. All are invisible trigger boxes under "Cues".
/// </summary>
public static class TrackTriggers
{
    public static void Build(SceneObject level, TrackLayout layout)
    {
        var data = layout.Data;
        if (data.nitro.Count == 0 && data.brakeZones.Count == 0 && data.respawns.Count == 0)
            return;
        var cues = new SceneObject("Cues", level.Transform);
        int k = 0;
        foreach (var n in data.nitro)
        {
            var box = Box(cues.Transform, "Nitro_" + Number(++k), layout, n.at, 1.5f, 0f, layout.WidthAt(n.at) + 1f);
            box.Tag = "NitroTrigger";
        }
        k = 0;
        foreach (var b in data.brakeZones)
        {
            float length = Math.Max(1f, b.length);
            var box = Box(cues.Transform, "BrakeZone_" + Number(++k), layout, b.at + length * 0.5f, length, 0f, layout.WidthAt(b.at) + 1f);
            var zone = box.AddComponent<Brakezone>();
            zone.targetSpeed = b.targetSpeed;
            zone.opponentsOnly = true;
        }
        k = 0;
        foreach (var r in data.respawns)
        {
            float length = Math.Max(1f, r.length);
            var box = Box(cues.Transform, "Respawn_" + Number(++k), layout, r.at + length * 0.5f, length, r.offset, Math.Max(1f, r.width));
            box.AddComponent<ResetCar>().TimeOut = r.timeOut;
        }
    }

    static string Number(int k) => k.ToString(CultureInfo.InvariantCulture);

    /// <summary>A trigger box along the route at distance d (its centre), offset sideways, 4 m tall.</summary>
    static SceneObject Box(Transform parent, string name, TrackLayout layout, float d, float length, float offset, float width)
    {
        var o = new SceneObject(name, parent);
        var forward = layout.ForwardAt(d);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-6f)
            flat = Vector3.UnitZ;
        o.Transform.SetPositionAndRotation(layout.CentreAt(d) + layout.RightAt(d) * offset + new Vector3(0f, 1.5f, 0f),
            VectorMath.LookRotation(Vector3.Normalize(flat)));
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 4f, length);
        box.IsTrigger = true;
        return o;
    }
}
