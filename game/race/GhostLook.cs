namespace Mivo;

/// <summary>
/// Makes the see-through look of a ghost: a copy of a vehicle's drawn parts only (no body, no
/// colliders, no logic), every material turned transparent at the given alpha.
/// </summary>
public static class GhostLook
{
    public static SceneObject VisualCopy(SceneObject source, float alpha, string name = "Ghost")
    {
        var cache = new Dictionary<Material, Material>();
        var copy = new SceneObject(name);
        copy.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        CopyChildren(source.Transform, copy.Transform, alpha, cache);
        CopyRenderer(source, copy, alpha, cache);
        return copy;
    }

    static void CopyChildren(Transform from, Transform to, float alpha, Dictionary<Material, Material> cache)
    {
        foreach (var child in from.Children)
        {
            // The ghost follows its lap; it needs no arrow to the next waypoint.
            if (child.SceneObject.Name == "WaypointArrow")
                continue;
            var c = new SceneObject(child.SceneObject.Name, to);
            c.Transform.LocalPosition = child.LocalPosition;
            c.Transform.LocalRotation = child.LocalRotation;
            c.Transform.LocalScale = child.LocalScale;
            c.Layer = "IgnoreCollision";
            CopyRenderer(child.SceneObject, c, alpha, cache);
            if (!child.SceneObject.ActiveSelf)
                c.SetActive(false);
            CopyChildren(child, c.Transform, alpha, cache);
        }
    }

    static void CopyRenderer(SceneObject from, SceneObject to, float alpha, Dictionary<Material, Material> cache)
    {
        var r = from.GetComponent<MeshRenderer>();
        if (r?.Mesh == null || r.Material == null)
            return;
        if (!cache.TryGetValue(r.Material, out var m))
        {
            m = r.Material.Clone();
            m.Mode = RenderMode.Transparent;
            // A cool tint so the ghost never reads as a real rider.
            var c = Color.Lerp(m.Color, new Color(0.6f, 0.85f, 1f), 0.35f);
            m.Color = c.WithAlpha(alpha);
            m.Emission = new Color(0.08f, 0.14f, 0.2f);
            m.Name = "Ghost " + m.Name;
            cache[r.Material] = m;
        }
        var copy = MeshRenderer.Add(to, r.Mesh, m);
        copy.CastShadows = false;
        copy.ReceiveShadows = false;
    }
}
