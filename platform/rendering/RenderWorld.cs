namespace Crankset.Platform;

/// <summary>An ordered set of live components, added on enable and removed on disable.</summary>
internal sealed class Registry<T> : List<T> where T : Component
{
    public new void Add(T item)
    {
        if (!Contains(item))
            base.Add(item);
    }

    /// <summary>Drops entries whose objects were torn down without a disable callback.</summary>
    public void Prune() => RemoveAll(c => c.IsDestroyed || c.SceneObject.IsDestroyed);
}

/// <summary>What there is to draw: every enabled renderer, camera, light, emitter, line and 3D text.</summary>
internal static class RenderWorld
{
    public static readonly Registry<MeshRenderer> Renderers = new();
    public static readonly Registry<Camera> Cameras = new();
    public static readonly Registry<Light> Lights = new();
    public static readonly Registry<ParticleEmitter> Emitters = new();
    public static readonly Registry<LineRenderer> Lines = new();
    public static readonly Registry<TextMesh> Texts = new();

    static readonly List<Camera> sorted = new();

    /// <summary>Enabled cameras by ascending depth (stable: registration order within a depth).</summary>
    public static List<Camera> SortedCameras()
    {
        sorted.Clear();
        foreach (var c in Cameras)
            if (c.IsActiveAndEnabled && !c.IsDestroyed)
                sorted.Add(c);
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].Depth > c.Depth)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = c;
        }
        return sorted;
    }

    public static void PruneAll()
    {
        Renderers.Prune();
        Cameras.Prune();
        Lights.Prune();
        Emitters.Prune();
        Lines.Prune();
        Texts.Prune();
    }
}
