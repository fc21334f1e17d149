namespace Crankset.Platform;

/// <summary>
/// Triangle mesh as managed arrays in our left-handed frame; front faces wind clockwise seen
/// from the front (cross(b − a, c − a) points out). Built and edited without a window; the
/// renderer uploads it lazily and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed partial class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] triangles = Array.Empty<int>();

    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            MarkChanged();
        }
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value ?? Array.Empty<int>();
            MarkChanged();
        }
    }

    /// <summary>One per vertex, or null (then <see cref="RecalculateNormals"/> runs on upload).</summary>
    public Vector3[]? Normals { get; set; }

    /// <summary>One per vertex, or null (all zero).</summary>
    public Vector2[]? UVs { get; set; }

    /// <summary>One per vertex, or null (white); multiplied with the material colour.</summary>
    public Color[]? Colors { get; set; }

    /// <summary>Local-space bounds centre and half size.</summary>
    public Vector3 BoundsCenter { get; private set; }

    public Vector3 BoundsExtents { get; private set; }

    /// <summary>Bumped by every change; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    Mesh? coarse;
    Func<Mesh>? coarseRecipe;
    int coarseVersion;

    /// <summary>
    /// The same shape in fewer triangles, drawn where this mesh covers only a few pixels and
    /// into the shadow map; null when there is none. The round shapes built here come with one
    /// (made the first time it is asked for); editing the mesh afterwards drops it.
    /// </summary>
    public Mesh? Coarse
    {
        get
        {
            if (coarseVersion != Version)
                return null;
            if (coarse == null && coarseRecipe != null)
            {
                coarse = coarseRecipe();
                coarseRecipe = null;
            }
            return coarse;
        }
        set
        {
            coarse = value;
            coarseRecipe = null;
            coarseVersion = Version;
        }
    }

    /// <summary>A coarse version to build only when the renderer first asks for it.</summary>
    internal Mesh WithCoarse(Func<Mesh> recipe)
    {
        coarse = null;
        coarseRecipe = recipe;
        coarseVersion = Version;
        return this;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            BoundsCenter = BoundsExtents = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length)
                continue;
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        Normals = n;
        Version++;
    }

    /// <summary>A mesh from our own arrays; indices out of range are dropped with a log line.</summary>
    public static Mesh FromArrays(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null,
        Color[]? colors = null, string name = "Mesh")
    {
        var m = new Mesh { Name = name };
        int bad = 0;
        var tri = new List<int>(triangles.Length);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                bad++;
                continue;
            }
            tri.Add(a);
            tri.Add(b);
            tri.Add(c);
        }
        if (bad > 0 || triangles.Length % 3 != 0)
            Log.Warning($"Mesh '{name}': dropped {bad} triangles with indices out of range ({triangles.Length % 3} stray indices).");
        m.vertices = vertices;
        m.triangles = tri.ToArray();
        m.Normals = normals != null && normals.Length == vertices.Length ? normals : null;
        m.UVs = uvs != null && uvs.Length == vertices.Length ? uvs : null;
        m.Colors = colors != null && colors.Length == vertices.Length ? colors : null;
        if (m.Normals == null)
            m.RecalculateNormals();
        m.MarkChanged();
        return m;
    }
}
