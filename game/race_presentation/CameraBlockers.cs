/// <summary>
/// Shapes only the cameras see: drawn parts without a physics collider of their own (banners,
/// posts, flag poles, the outsides of bales and tree crowns) get a trigger on the layer
/// "CameraBlock", which collides with no layer at all, so riders pass through them and no
/// trigger callback ever fires, while the chase camera's rays still stop in front of them.
/// </summary>
public static class CameraBlockers
{
    public const string LayerName = "CameraBlock";

    /// <summary>The blockers' layer mask (the layer is set up to collide with nothing on first use).</summary>
    public static int Mask
    {
        get
        {
            int layer = LayerMask.NameToLayer(LayerName);
            return layer > 0 ? 1 << layer : 0;
        }
    }

    /// <summary>Puts collider on the blockers' layer as a trigger that touches nothing.</summary>
    public static T Mark<T>(T collider) where T : Collider
    {
        Setup();
        collider.IsTrigger = true;
        collider.SceneObject.Layer = LayerName;
        return collider;
    }

    /// <summary>A box blocker at a world pose under parent.</summary>
    public static BoxCollider Box(Transform parent, Vector3 centre, Quaternion rotation, Vector3 size)
    {
        var o = new SceneObject("CameraBlock", parent);
        o.Transform.SetPositionAndRotation(centre, rotation);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return Mark(box);
    }

    static void Setup()
    {
        int layer = LayerMask.NameToLayer(LayerName);
        // The physics settings start afresh with every engine reset: check, not remember.
        if (layer <= 0 || Physics.GetIgnoreLayerCollision(layer, layer))
            return;
        for (int other = 0; other < 32; other++)
            Physics.IgnoreLayerCollision(layer, other);
    }
}
