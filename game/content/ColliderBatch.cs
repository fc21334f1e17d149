/// <summary>
/// Many static boxes gathered into one mesh collider: a row of barriers is one shape for the
/// physics world instead of a body per bale, which keeps the physics step cheap.
/// </summary>
public sealed class ColliderBatch
{
    readonly List<Vector3> vertices = new();
    readonly List<int> triangles = new();

    public int Boxes { get; private set; }

    /// <summary>Adds a box of the given size at a world pose.</summary>
    public void AddBox(Vector3 centre, Quaternion rotation, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int k = 0; k < 8; k++)
            corners[k] = centre + Vector3.Transform(new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z), rotation);
        AddSolid(corners);
    }

    // A six-sided solid's faces over its corners numbered by bits (1: +x or right, 2: +y or top,
    // 4: +z or far end): -x, +x, -y, +y, -z, +z, two triangles each, clockwise seen from outside.
    static readonly int[] SolidFaces =
    {
        0, 4, 2, 2, 4, 6,
        1, 3, 5, 5, 3, 7,
        0, 1, 4, 4, 1, 5,
        2, 6, 3, 3, 6, 7,
        0, 2, 1, 1, 2, 3,
        4, 5, 6, 6, 5, 7,
    };

    void AddSolid(ReadOnlySpan<Vector3> corners)
    {
        int b = vertices.Count;
        foreach (var c in corners)
            vertices.Add(c);
        foreach (int f in SolidFaces)
            triangles.Add(b + f);
        Boxes++;
    }

    /// <summary>
    /// Adds an upright quad from a to b (their heights are the foot), height tall: a run of
    /// barriers as one thin wall, two triangles a bale instead of twelve.
    /// </summary>
    public void AddWall(Vector3 a, Vector3 b, float height)
    {
        int i = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(a + new Vector3(0f, height, 0f));
        vertices.Add(b + new Vector3(0f, height, 0f));
        triangles.Add(i);
        triangles.Add(i + 2);
        triangles.Add(i + 1);
        triangles.Add(i + 1);
        triangles.Add(i + 2);
        triangles.Add(i + 3);
        Boxes++;
    }

    /// <summary>
    /// Adds a closed bar from a to b (their heights are the foot) with a trapezoid section:
    /// bottomWidth at the foot, topWidth at height (equal widths make a plain box). Being solid it
    /// has no back faces for a bicycle that got half through to catch on.
    /// </summary>
    public void AddBar(Vector3 a, Vector3 b, float bottomWidth, float topWidth, float height)
    {
        var along = b - a;
        along.Y = 0f;
        if (along.LengthSquared() < 1e-6f)
            return;
        along = Vector3.Normalize(along);
        var across = new Vector3(along.Z, 0f, -along.X);
        var up = new Vector3(0f, height, 0f);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int k = 0; k < 8; k++)
        {
            var foot = (k & 4) == 0 ? a : b;
            float w = ((k & 2) == 0 ? bottomWidth : topWidth) * 0.5f;
            corners[k] = foot + across * ((k & 1) == 0 ? -w : w) + ((k & 2) == 0 ? Vector3.Zero : up);
        }
        AddSolid(corners);
    }

    /// <summary>
    /// Makes the collider object (nothing when no box was added). Closed shapes need no back
    /// faces; a batch with open walls in it is made double sided.
    /// </summary>
    public SceneObject? Build(string name, Transform parent, bool doubleSided = true)
    {
        if (Boxes == 0)
            return null;
        var o = new SceneObject(name, parent);
        var mc = o.AddComponent<MeshCollider>();
        mc.DoubleSided = doubleSided;
        mc.SetMesh(vertices.ToArray(), triangles.ToArray());
        return o;
    }
}
