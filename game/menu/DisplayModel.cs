/// <summary>
/// A still copy of a bicycle template for the menu's stage: its visible parts only (no body,
/// wheels, controls or rider) sharing the template's materials, so a colour put on in the menu
/// is the colour the race's bicycle wears, plus one box collider to pick it with the pointer.
/// </summary>
public static class DisplayModel
{
    /// <summary>The bicycle's own parts; anything else hung on the template (race effects, markers) stays off the stage.</summary>
    static readonly HashSet<string> BicycleParts = new(StringComparer.Ordinal)
    {
        "frame", "coll_rear_wheel", "coll_front_wheel", "rear_swing_arm", "handlebar", "bicycle_pedals", "seat", "number_plate",
    };

    public static SceneObject Copy(SceneObject template, Transform parent, string name)
    {
        var root = new SceneObject(name, parent);
        foreach (var part in template.Transform.Children)
        {
            if (!BicycleParts.Contains(part.SceneObject.Name))
                continue;
            var copy = CopyOne(part, root.Transform);
            CopyChildren(part, copy.Transform);
        }
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1.1f, 1.6f);
        box.Center = new Vector3(0f, 0.25f, 0f);
        return root;
    }

    static SceneObject CopyOne(Transform from, Transform to)
    {
        var o = from.SceneObject;
        var copy = new SceneObject(o.Name, to);
        copy.Transform.LocalPosition = from.LocalPosition;
        copy.Transform.LocalRotation = from.LocalRotation;
        copy.Transform.LocalScale = from.LocalScale;
        var r = o.GetComponent<MeshRenderer>();
        if (r?.Mesh != null && r.Material != null)
            MeshRenderer.Add(copy, r.Mesh, r.Material).CastShadows = r.CastShadows;
        return copy;
    }

    static void CopyChildren(Transform from, Transform to)
    {
        foreach (var child in from.Children)
        {
            var o = child.SceneObject;
            // The stage shows the bicycle alone: no rider and no helmet hung on the bars for him.
            if (o.Layer == RiderBuilder.RiderLayer || o.Name == RiderBuilder.RiderName || o.Name.Contains("Helmet", StringComparison.OrdinalIgnoreCase))
                continue;
            var copy = CopyOne(child, to);
            CopyChildren(child, copy.Transform);
        }
    }
}
