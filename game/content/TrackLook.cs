/// <summary>The shared materials and meshes of the park, made once in code.</summary>
public static class TrackLook
{
    static Material? dirt, grass, checker, white, red, blue, wood, trunk, leaves, canvasRed, canvasWhite, hay, metal, banner;

    static float Noise(float x, float y) => Mathf.PerlinNoise(x, y);

    /// <summary>
    /// Packed dirt: the worn racing line down the middle darker and smoother, with tyre tread in
    /// it, loose crumbs and pebbles towards the edges. Across the texture is across the track;
    /// along it repeats every four metres, so its noise wraps round in that direction.
    /// </summary>
    public static Material Dirt => dirt ??= new Material(new Color(1f, 1f, 1f), Texture.Generate(256, 256, (u, v) =>
    {
        float a = v * MathF.Tau;
        float N(float ku, float kv, float seed) => Noise(u * ku + seed, MathF.Cos(a) * kv / MathF.Tau + seed * 0.37f) * 0.5f + Noise(MathF.Sin(a) * kv / MathF.Tau + seed, u * ku * 0.7f + seed * 1.3f) * 0.5f;
        float patches = N(6f, 5f, 0f), grain = N(40f, 60f, 11f), fine = N(110f, 160f, 23f);
        static float Band(float x, float at, float width) => MathF.Exp(-((x - at) / width) * ((x - at) / width));
        // Two ruts where most wheels run, a fainter one wide on each side.
        float rut = Band(u, 0.43f, 0.04f) + Band(u, 0.57f, 0.04f) + 0.45f * (Band(u, 0.28f, 0.035f) + Band(u, 0.72f, 0.035f));
        float tread = rut * 0.05f * MathF.Max(0f, MathF.Sin(v * MathF.Tau * 64f + u * 40f));
        float edge = MathF.Max(0f, MathF.Abs(u - 0.5f) * 2f - 0.75f) * 4f;
        float k = 0.66f + patches * 0.22f + grain * 0.14f + fine * 0.1f - rut * 0.11f - tread + edge * 0.08f;
        var c = new Color(0.58f * k, 0.42f * k, 0.27f * k);
        // Pebbles: bright or dark specks, more off the line.
        float speck = N(170f, 240f, 41f);
        if (speck > 0.72f - edge * 0.06f)
            c = Color.Lerp(c, new Color(0.78f, 0.72f, 0.62f), (speck - 0.7f) * 4f);
        else if (speck < 0.24f)
            c = c * 0.82f;
        return c.WithAlpha(1f);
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

    static readonly Dictionary<Vector3, Mesh> boxes = new();

    /// <summary>A box of that size, one mesh per size, so equal boxes (arch banners, finish strips) draw together.</summary>
    public static Mesh Box(float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        if (!boxes.TryGetValue(size, out var m))
            boxes[size] = m = Mesh.Box(size);
        return m;
    }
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
