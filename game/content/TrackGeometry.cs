/// <summary>Vertex arrays of a track surface: the riding strip and its two sloped sides.</summary>
public sealed class TrackGeometry
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Triangles = Array.Empty<int>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();

    /// <summary>Ground height the sides run down to.</summary>
    public const float GroundY = 0f;

    /// <summary>
    /// The surface from distance from to the end. Faces are clockwise seen from their front,
    /// the engine's convention; each strip has its own vertices so the edges stay sharp.
    /// </summary>
    public static TrackGeometry Surface(TrackLayout layout, float from, float sideRun = 1.2f)
    {
        int first = Math.Clamp((int)MathF.Ceiling(from / TrackLayout.Step), 0, layout.Centre.Count - 2);
        int n = layout.Centre.Count - first;
        var v = new List<Vector3>(n * 8);
        var uv = new List<Vector2>(n * 8);
        var tri = new List<int>(n * 18);

        // Three strips across the route: left side, riding surface, right side.
        for (int strip = 0; strip < 3; strip++)
        {
            int baseIndex = v.Count;
            for (int i = first; i < layout.Centre.Count; i++)
            {
                float w = layout.Width[i] * 0.5f;
                var left = layout.SurfacePoint(i, -w);
                var right = layout.SurfacePoint(i, w);
                var f = layout.Forward[i];
                var outward = new Vector3(f.Z, 0f, -f.X);
                float vCoord = i * TrackLayout.Step / 4f;
                Vector3 a, b;
                float ua, ub;
                if (strip == 0)
                {
                    a = new Vector3(left.X, GroundY - 0.1f, left.Z) - outward * (sideRun + MathF.Max(0f, left.Y - GroundY) * 0.8f);
                    b = left;
                    ua = 0f;
                    ub = 0.25f;
                }
                else if (strip == 1)
                {
                    a = left;
                    b = right;
                    ua = 0f;
                    ub = 1f;
                }
                else
                {
                    a = right;
                    b = new Vector3(right.X, GroundY - 0.1f, right.Z) + outward * (sideRun + MathF.Max(0f, right.Y - GroundY) * 0.8f);
                    ua = 0.75f;
                    ub = 1f;
                }
                v.Add(a);
                v.Add(b);
                uv.Add(new Vector2(ua, vCoord));
                uv.Add(new Vector2(ub, vCoord));
            }
            for (int k = 0; k < n - 1; k++)
            {
                int a0 = baseIndex + 2 * k, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                tri.Add(a0);
                tri.Add(a1);
                tri.Add(b0);
                tri.Add(b0);
                tri.Add(a1);
                tri.Add(b1);
            }
        }

        var g = new TrackGeometry
        {
            Vertices = v.ToArray(),
            Triangles = tri.ToArray(),
            UVs = uv.ToArray(),
        };
        g.Normals = ComputeNormals(g.Vertices, g.Triangles);
        return g;
    }

    /// <summary>
    /// The solid part the wheels ride on: the riding strip alone, sampled every stride samples.
    /// The physics world tests every triangle near the bicycle each step, so the collider is
    /// coarser than the drawn surface (a metre between rows follows the rollers closely enough)
    /// and leaves out the sloped sides, which only look like an embankment.
    /// </summary>
    public static TrackGeometry Collider(TrackLayout layout, float from, int stride = 2)
    {
        int first = Math.Clamp((int)MathF.Ceiling(from / TrackLayout.Step), 0, layout.Centre.Count - 2);
        var rows = new List<int>();
        for (int i = first; i < layout.Centre.Count; i += stride)
            rows.Add(i);
        if (rows[^1] != layout.Centre.Count - 1)
            rows.Add(layout.Centre.Count - 1);
        var v = new Vector3[rows.Count * 2];
        for (int r = 0; r < rows.Count; r++)
        {
            float w = layout.Width[rows[r]] * 0.5f;
            v[2 * r] = layout.SurfacePoint(rows[r], -w);
            v[2 * r + 1] = layout.SurfacePoint(rows[r], w);
        }
        var tri = new int[(rows.Count - 1) * 6];
        for (int r = 0; r < rows.Count - 1; r++)
        {
            int a0 = 2 * r, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
            tri[6 * r] = a0;
            tri[6 * r + 1] = a1;
            tri[6 * r + 2] = b0;
            tri[6 * r + 3] = b0;
            tri[6 * r + 4] = a1;
            tri[6 * r + 5] = b1;
        }
        return new TrackGeometry { Vertices = v, Triangles = tri, Normals = ComputeNormals(v, tri), UVs = new Vector2[v.Length] };
    }

    /// <summary>
    /// The two sloped sides as one solid, sampled every stride samples like the riding strip's
    /// collider: from each edge down to the ground, as far out as the drawn embankment runs.
    /// </summary>
    public static TrackGeometry SideCollider(TrackLayout layout, float from, int stride = 4, float sideRun = 1.2f)
    {
        int first = Math.Clamp((int)MathF.Ceiling(from / TrackLayout.Step), 0, layout.Centre.Count - 2);
        var rows = new List<int>();
        for (int i = first; i < layout.Centre.Count; i += stride)
            rows.Add(i);
        if (rows[^1] != layout.Centre.Count - 1)
            rows.Add(layout.Centre.Count - 1);
        var v = new List<Vector3>(rows.Count * 4);
        var tri = new List<int>((rows.Count - 1) * 12);
        for (int strip = 0; strip < 2; strip++)
        {
            int baseIndex = v.Count;
            foreach (int i in rows)
            {
                float w = layout.Width[i] * 0.5f;
                var f = layout.Forward[i];
                var outward = new Vector3(f.Z, 0f, -f.X);
                if (strip == 0)
                {
                    var left = layout.SurfacePoint(i, -w);
                    v.Add(new Vector3(left.X, GroundY - 0.1f, left.Z) - outward * (sideRun + MathF.Max(0f, left.Y - GroundY) * 0.8f));
                    v.Add(left);
                }
                else
                {
                    var right = layout.SurfacePoint(i, w);
                    v.Add(right);
                    v.Add(new Vector3(right.X, GroundY - 0.1f, right.Z) + outward * (sideRun + MathF.Max(0f, right.Y - GroundY) * 0.8f));
                }
            }
            for (int k = 0; k < rows.Count - 1; k++)
            {
                int a0 = baseIndex + 2 * k, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                tri.AddRange(new[] { a0, a1, b0, b0, a1, b1 });
            }
        }
        var va = v.ToArray();
        var ta = tri.ToArray();
        return new TrackGeometry { Vertices = va, Triangles = ta, Normals = ComputeNormals(va, ta), UVs = new Vector2[va.Length] };
    }

    /// <summary>Smooth vertex normals from clockwise faces (front = cross(b − a, c − a) in our frame).</summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int k = 0; k < normals.Length; k++)
            normals[k] = normals[k].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[k]) : Vector3.UnitY;
        return normals;
    }
}
