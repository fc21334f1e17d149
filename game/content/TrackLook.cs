/// <summary>The shared materials and meshes of the park, made once in code.</summary>
public static class TrackLook
{
    static Material? dirt, grass, checker, white, red, blue, wood, trunk, leaves, canvasRed, canvasWhite, hay, metal, banner;

    static float Noise(float x, float y) => Mathf.PerlinNoise(x, y);

    public static Material Dirt => dirt ??= new Material(new Color(1f, 1f, 1f), Texture.Generate(256, 256, (u, v) =>
    {
        float n = Noise(u * 24f, v * 24f) * 0.55f + Noise(u * 90f, v * 90f) * 0.25f;
        // Packed lines along the riding direction where the tyres run.
        float groove = 0.05f * MathF.Sin(u * MathF.Tau * 7f);
        float k = 0.62f + n * 0.35f + groove;
        return new Color(0.58f * k, 0.42f * k, 0.27f * k);
    }, "Dirt"))
    { Name = "Dirt", TextureScale = new Vector2(1f, 1f), Glossiness = 0.05f };

    public static Material Grass => grass ??= new Material(Color.White, Texture.Generate(256, 256, (u, v) =>
    {
        float n = Noise(u * 16f, v * 16f) * 0.6f + Noise(u * 70f, v * 70f) * 0.4f;
        return new Color(0.25f + 0.12f * n, 0.46f + 0.2f * n, 0.18f + 0.06f * n);
    }, "Grass"))
    { Name = "Grass", TextureScale = new Vector2(120f, 120f), Glossiness = 0.02f };

    public static Material Checker => checker ??= new Material(Color.White, Texture.Generate(64, 64, (u, v) =>
        ((int)(u * 7.999f) + (int)(v * 7.999f)) % 2 == 0 ? new Color(0.08f, 0.08f, 0.08f) : new Color(0.95f, 0.95f, 0.95f), "Checker"))
    { Name = "Checker", Glossiness = 0.1f };

    public static Material White => white ??= new Material(new Color(0.93f, 0.93f, 0.9f)) { Name = "White" };
    public static Material Red => red ??= new Material(new Color(0.85f, 0.16f, 0.14f)) { Name = "Red", Glossiness = 0.4f };
    public static Material Blue => blue ??= new Material(new Color(0.12f, 0.42f, 0.85f)) { Name = "Blue", Glossiness = 0.4f };
    public static Material Wood => wood ??= new Material(new Color(0.55f, 0.38f, 0.22f)) { Name = "Wood" };
    public static Material Trunk => trunk ??= new Material(new Color(0.36f, 0.25f, 0.16f)) { Name = "Trunk" };
    public static Material Leaves => leaves ??= new Material(new Color(0.2f, 0.5f, 0.2f)) { Name = "Leaves", Glossiness = 0.05f };
    public static Material CanvasRed => canvasRed ??= new Material(new Color(0.86f, 0.22f, 0.18f)) { Name = "TentRed", DoubleSided = true };
    public static Material CanvasWhite => canvasWhite ??= new Material(new Color(0.95f, 0.95f, 0.92f)) { Name = "TentWhite", DoubleSided = true };
    public static Material Hay => hay ??= new Material(new Color(0.86f, 0.74f, 0.4f)) { Name = "Hay", Glossiness = 0.02f };
    public static Material Metal => metal ??= new Material(new Color(0.7f, 0.72f, 0.75f)) { Name = "Metal", Glossiness = 0.7f };
    public static Material Banner => banner ??= new Material(new Color(1f, 0.72f, 0.12f)) { Name = "Banner", DoubleSided = true };

    // Shared: every barrier, post and rail of a kind is drawn in one instanced call.
    static Mesh? barrierMesh, postMesh, railMesh;
    static readonly Dictionary<(float, float), Mesh> poles = new();

    public static Mesh BarrierMesh => barrierMesh ??= Mesh.Box(1.3f, 0.7f, 0.7f);
    public static Mesh PostMesh => postMesh ??= Mesh.Box(0.12f, 1.2f, 0.12f);
    public static Mesh RailMesh => railMesh ??= Mesh.Box(0.06f, 0.08f, 2.5f);

    /// <summary>
    /// A pole standing on its foot (y from 0 to height). The engine's cylinder is centred on its
    /// origin, so placed at ground level half of it would be buried and whatever hangs from its
    /// top (a flag's cloth, an arch's banner) would float in the air.
    /// </summary>
    public static Mesh Pole(float height, float radius = 0.12f)
    {
        if (poles.TryGetValue((height, radius), out var shared))
            return shared;
        var mesh = Mesh.Cylinder(radius, height, 10);
        var v = mesh.Vertices;
        var lifted = new Vector3[v.Length];
        for (int k = 0; k < v.Length; k++)
            lifted[k] = v[k] + new Vector3(0f, height * 0.5f, 0f);
        mesh.Vertices = lifted;
        poles[(height, radius)] = mesh;
        return mesh;
    }

    /// <summary>A child object drawing mesh with material at a local pose.</summary>
    public static SceneObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? localScale = null, Quaternion? localRotation = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (localRotation is Quaternion r)
            o.Transform.LocalRotation = r;
        if (localScale is Vector3 s)
            o.Transform.LocalScale = s;
        MeshRenderer.Add(o, mesh, material);
        return o;
    }
}
