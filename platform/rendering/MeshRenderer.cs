namespace Crankset.Platform;

/// <summary>Draws a mesh with a material at its object's transform (and in the object's layer).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Shared between renderers unless cloned; swapping its texture changes all users.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Opaque meshes draw near to far; a higher queue draws after every lower one (ground under everything on it).</summary>
    public int RenderQueue { get; set; }

    /// <summary>Whether it drew in the last frame (for tests and the frame report).</summary>
    public bool WasDrawn { get; internal set; }

    /// <summary>World-space bounds centre and radius of a sphere holding the mesh.</summary>
    public (Vector3 center, float radius) WorldBounds
    {
        get
        {
            if (Mesh == null)
                return (Transform.Position, 0f);
            var m = Transform.LocalToWorldMatrix;
            var c = Vector3.Transform(Mesh.BoundsCenter, m);
            var s = Transform.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return (c, Mesh.BoundsExtents.Length() * k);
        }
    }

    /// <summary>Adds a renderer to an object in one line: <c>MeshRenderer.Add(obj, Mesh.Box(1, 1, 1), new Material(Color.Red))</c>.</summary>
    public static MeshRenderer Add(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    protected internal override void OnEnable() => RenderWorld.Renderers.Add(this);

    protected internal override void OnDisable() => RenderWorld.Renderers.Remove(this);
}
