/// <summary>Joins meshes placed by matrices into one (fewer draw calls for many small parts such as spokes).</summary>
public static class MeshMerge
{
    public static Mesh Combine(IReadOnlyList<(Mesh mesh, Matrix4x4 placement)> parts, string name)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (mesh, m) in parts)
        {
            int start = vertices.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(Vector3.Transform(v[i], m));
                normals.Add(n != null && i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], m)) : Vector3.UnitY);
            }
            foreach (int t in mesh.Triangles)
                triangles.Add(start + t);
        }
        return Mesh.FromArrays(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), name: name);
    }

    /// <summary>Joins meshes each painted one colour into one mesh with vertex colours (one draw for a whole crowd).</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh mesh, Matrix4x4 placement, Color color)> parts, string name)
    {
        var plain = new List<(Mesh, Matrix4x4)>(parts.Count);
        var colors = new List<Color>();
        foreach (var (mesh, m, c) in parts)
        {
            plain.Add((mesh, m));
            for (int i = 0; i < mesh.VertexCount; i++)
                colors.Add(c);
        }
        var merged = Combine(plain, name);
        return Mesh.FromArrays(merged.Vertices, merged.Triangles, merged.Normals, null, colors.ToArray(), name);
    }
}
