/// <summary>
/// A still copy of a bicycle template for the menu's stage: its visible parts only (no body,
/// wheels, controls or rider) sharing the template's materials, so a colour put on in the menu
/// is the colour the race's bicycle wears, plus one box collider to pick it with the pointer.
/// </summary>
public static class DisplayModel
{
    public static SceneObject Copy(SceneObject template, Transform parent, string name)
    {
        var root = new SceneObject(name, parent);
        CopyChildren(template.Transform, root.Transform);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1.1f, 1.6f);
        box.Center = new Vector3(0f, 0.25f, 0f);
        return root;
    }

    static void CopyChildren(Transform from, Transform to)
    {
        foreach (var child in from.Children)
        {
            var o = child.SceneObject;
            if (o.Layer == RiderBuilder.RiderLayer || o.Name == RiderBuilder.RiderName)
                continue;
            var copy = new SceneObject(o.Name, to);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            var r = o.GetComponent<MeshRenderer>();
            if (r?.Mesh != null && r.Material != null)
                MeshRenderer.Add(copy, r.Mesh, r.Material).CastShadows = r.CastShadows;
            CopyChildren(child, copy.Transform);
        }
    }
}
