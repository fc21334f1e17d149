/*
 * Builds meshes for basic solids, planes and swept profiles as vertex and triangle arrays. Each
 * builder fills its own MeshWriter and ends in ToMesh: round shapes and planes map a (u, v) grid
 * onto a surface, flat caps come from Disk, and Box and Extrude place vertices themselves.
 * Builders supply normals and need not care about corner direction, since the writer turns each
 * triangle to face the way its normals point. Round shapes with enough segments also hand
 * WithCoarse a builder for a version with about half the segments.
 */
namespace Crankset.Platform;

/// <summary>Procedural shapes, all centred on the origin unless said otherwise, sizes in metres.</summary>
public sealed partial class Mesh
{
    /// <summary>Axis-aligned box of the given full size, one UV square per face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var w = new MeshWriter();
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Any axis not parallel to n will do for u; y serves the x and z faces and x serves
            // the two y faces. A parallel pick would make the cross product zero and collapse the
            // face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Before scaling, each component of a corner is −1 or +1, so the multiply stretches a
            // cube to the box. Size (2, 4, 6) gives h (1, 2, 3), and the +x face has corners at x
            // = 1, y = ±2, z = ±3. Faces share no vertices, which keeps their edges hard.
            int i0 = w.Add(Vector3.Multiply(n - u - v, h), n, new Vector2(0, 1));
            int i1 = w.Add(Vector3.Multiply(n + u - v, h), n, new Vector2(1, 1));
            int i2 = w.Add(Vector3.Multiply(n + u + v, h), n, new Vector2(1, 0));
            int i3 = w.Add(Vector3.Multiply(n - u + v, h), n, new Vector2(0, 0));
            w.Quad(i0, i1, i2, i3);
        }
        return w.ToMesh("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var w = new MeshWriter();
        w.Grid(segments, rings, (u, v) =>
        {
            float phi = u * MathF.Tau, theta = v * MathF.PI;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            return (n * radius, n);
        }, wrapU: true);
        var m = w.ToMesh("Sphere");
        // Recursion must end: 32 segments lead to 16, then to 10, which is under 14 and gets no
        // coarse version. The threshold has to stay above the floor of 10, or a sphere would go on
        // naming an equal one as its coarse version.
        return segments >= 14 ? m.WithCoarse(() => Sphere(radius, Math.Max(10, segments / 2), Math.Max(6, rings / 2))) : m;
    }

    /// <summary>Cylinder along y from −height/2 to +height/2 with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32)
    {
        segments = Math.Max(3, segments);
        var w = new MeshWriter();
        float hh = height * 0.5f;
        w.Grid(segments, 1, (u, v) =>
        {
            float phi = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            return (n * radius + new Vector3(0, hh - v * height, 0), n);
        }, wrapU: true);
        // The caps have rim vertices of their own, because the side's vertices at the same places
        // carry outward normals and sharing them would round off the edge.
        w.Disk(new Vector3(0, hh, 0), Vector3.UnitY, radius, segments);
        w.Disk(new Vector3(0, -hh, 0), -Vector3.UnitY, radius, segments);
        var m = w.ToMesh("Cylinder");
        return segments >= 10 ? m.WithCoarse(() => Cylinder(radius, height, Math.Max(6, segments / 2))) : m;
    }

    /// <summary>Cone along y: base disk at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32)
    {
        segments = Math.Max(3, segments);
        var w = new MeshWriter();
        float hh = height * 0.5f;
        // Tilts the normal to stand square on the side: the way down the side is (radius,
        // −height), and its dot product with (1, radius / height) is zero. The floor avoids
        // dividing by a height of 0.
        float slope = radius / MathF.Max(1e-6f, height);
        w.Grid(segments, 1, (u, v) =>
        {
            float phi = u * MathF.Tau;
            var radial = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var n = Vector3.Normalize(radial + new Vector3(0, slope, 0));
            // The radius is 0 at the tip, so the whole top row falls on one point, yet each column
            // keeps its own normal. One triangle of each side quad then has no area and is dropped
            // by the writer.
            float r = radius * v;
            return (radial * r + new Vector3(0, hh - v * height, 0), n);
        }, wrapU: true);
        w.Disk(new Vector3(0, -hh, 0), -Vector3.UnitY, radius, segments);
        var m = w.ToMesh("Cone");
        return segments >= 10 ? m.WithCoarse(() => Cone(radius, height, Math.Max(6, segments / 2))) : m;
    }

    /// <summary>Capsule along y with full height (caps included); height below 2 × radius gives a sphere.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 32, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(2, capRings);
        // Half the length of the straight part, which is also how far each half sphere is shifted
        // from the middle. The defaults give 1 − 0.5 = 0.5; at 0 the two equator rows coincide and
        // the band between them yields no triangles.
        float c = MathF.Max(0f, height * 0.5f - radius);
        var w = new MeshWriter();
        // The extra ring is the cylinder band. With 8 cap rings there are 17 rings and 18 rows:
        // rows 0 to 8 form the top half and rows 9 to 17 the bottom, with the equator present in
        // both as rows 8 and 9.
        int rings = capRings * 2 + 1;
        w.Grid(segments, rings, (u, v) =>
        {
            // Recovers the row number from the grid's fraction; rounding is needed because a plain
            // cast could land one row low after float error.
            int ring = (int)MathF.Round(v * rings);
            // Rings 0..capRings: top half sphere; capRings+1..: bottom half; the band between is the cylinder.
            float theta = ring <= capRings ? ring / (float)capRings * MathF.PI * 0.5f
                                           : MathF.PI * 0.5f + (ring - capRings - 1) / (float)capRings * MathF.PI * 0.5f;
            float phi = u * MathF.Tau;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            float y = ring <= capRings ? c : -c;
            return (n * radius + new Vector3(0, y, 0), n);
        }, wrapU: true);
        var m = w.ToMesh("Capsule");
        return segments >= 10 ? m.WithCoarse(() => Capsule(radius, height, Math.Max(6, segments / 2), Math.Max(2, capRings / 2))) : m;
    }

    /// <summary>Torus ring around the y axis (lying in the XZ plane): radius to the tube centre, tube radius.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 48, int sides = 16)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var w = new MeshWriter();
        w.Grid(segments, sides, (u, v) =>
        {
            float a = u * MathF.Tau, b = v * MathF.Tau;
            var n = new Vector3(MathF.Cos(b) * MathF.Cos(a), MathF.Sin(b), MathF.Cos(b) * MathF.Sin(a));
            var centre = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
            return (centre + n * tubeRadius, n);
        }, wrapU: true);
        var m = w.ToMesh("Torus");
        // The default 48 × 16 torus leads to 24 × 8 and then 12 × 4, where it stops because 12 is
        // below 16.
        return segments >= 16 ? m.WithCoarse(() => Torus(radius, tubeRadius, Math.Max(12, segments / 2), Math.Max(4, sides / 2))) : m;
    }

    /// <summary>Flat plane in XZ facing +y; UVs repeat once over the plane.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var w = new MeshWriter();
        w.Grid(subdivisions, subdivisions, (u, v) => (new Vector3((u - 0.5f) * width, 0, (0.5f - v) * depth), Vector3.UnitY), wrapU: false);
        return w.ToMesh("Plane");
    }

    /// <summary>
    /// A flat strip of the given width along a path (track surfaces, skid marks), facing
    /// <paramref name="up"/> (default +y); UV u across (0 left, 1 right), v the distance along / width.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> path, float width, Vector3? up = null, bool closed = false) =>
        Extrude(path, new[] { new Vector2(-width * 0.5f, 0), new Vector2(width * 0.5f, 0) }, up, closed, smooth: true);

    /// <summary>
    /// Sweeps a cross-section along a path. Profile points are (right, up) offsets in the
    /// path's frame; walk the profile so that the outside is on its left (left to right across a
    /// road's top). Hard edges between profile segments unless smooth.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector3> path, IReadOnlyList<Vector2> profile, Vector3? up = null, bool closed = false, bool smooth = false)
    {
        var w = new MeshWriter();
        int n = path.Count;
        // Too little input gives a warning and a mesh without vertices instead of an exception, so
        // callers still get a Mesh.
        if (n < 2 || profile.Count < 2)
        {
            Log.Warning($"Extrusion needs at least 2 path points and 2 profile points (got {n} and {profile.Count}).");
            return w.ToMesh("Extrusion");
        }
        var upRef = up ?? Vector3.UnitY;
        var rights = new Vector3[n];
        var ups = new Vector3[n];
        var dist = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The direction at a point runs from its previous to its next neighbour, which splits
            // the turn at a bend evenly. A closed path wraps round for the missing neighbour; an
            // open end uses the point itself.
            var prev = i > 0 ? path[i - 1] : closed ? path[n - 1] : path[i];
            var next = i < n - 1 ? path[i + 1] : closed ? path[0] : path[i];
            var t = next - prev;
            // Neighbours that coincide give no direction, as on a closed path of two points, so +z
            // stands in rather than a NaN from normalising zero.
            t = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitZ;
            var r = Vector3.Cross(upRef, t);
            // A path running parallel to the up reference has no sideways direction, so +x is
            // used. Otherwise, up +y and travel along +z give right = +x.
            r = r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitX;
            rights[i] = r;
            ups[i] = Vector3.Normalize(Vector3.Cross(t, r));
            dist[i] = i == 0 ? 0 : dist[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        }
        float profileLength = 0;
        for (int k = 1; k < profile.Count; k++)
            profileLength += Vector2.Distance(profile[k - 1], profile[k]);
        // One scale serves both texture axes, so the texture is not stretched: across an 8 m
        // profile u runs from 0 to 1, and 40 m along the path v reaches 5.
        float vScale = 1f / MathF.Max(1e-3f, profileLength);
        // A closed path gets one more row at its first point, with v taken from the full loop
        // length. On a 10 m square the rows lie at 0, 10, 20, 30 and 40 m; reusing the first row's
        // 0 would run the texture backwards over the last stretch.
        int rowsAlong = closed ? n + 1 : n;
        float closingDist = closed ? dist[n - 1] + Vector3.Distance(path[n - 1], path[0]) : 0;
        int segs = profile.Count - 1;
        float along = 0;
        for (int k = 0; k < segs; k++)
        {
            var a2 = profile[k];
            var b2 = profile[k + 1];
            var d2 = b2 - a2;
            // The segment turned a quarter to its left: a profile step of (1, 0) gives (0, 1),
            // facing up. Reversing the profile's order therefore turns the surface over.
            var n2 = d2.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(-d2.Y, d2.X)) : Vector2.UnitY;
            float segLen = d2.Length();
            int baseIndex = w.Count;
            for (int row = 0; row < rowsAlong; row++)
            {
                int i = row % n;
                float v = (row == n ? closingDist : dist[i]) * vScale;
                var pa = path[i] + rights[i] * a2.X + ups[i] * a2.Y;
                var pb = path[i] + rights[i] * b2.X + ups[i] * b2.Y;
                var nn = Vector3.Normalize(rights[i] * n2.X + ups[i] * n2.Y);
                w.Add(pa, nn, new Vector2(along * vScale, v));
                w.Add(pb, nn, new Vector2((along + segLen) * vScale, v));
            }
            for (int row = 0; row + 1 < rowsAlong; row++)
            {
                // Each row added two vertices, a then b, so rows are 2 apart. The order a, b, next
                // b, next a goes round the quad's edge.
                int i0 = baseIndex + row * 2;
                w.Quad(i0, i0 + 1, i0 + 3, i0 + 2);
            }
            along += segLen;
        }
        var mesh = w.ToMesh("Extrusion");
        if (smooth && segs > 1)
            mesh.RecalculateNormals();
        return mesh;
    }
}

/// <summary>Collects vertices and orients every triangle so its winding agrees with the intended normals.</summary>
internal sealed class MeshWriter
{
    /// <summary>
    /// The three vertex lists run in parallel and must grow together, which is why additions go
    /// through Add; tri holds three indices into them per triangle.
    /// </summary>
    readonly List<Vector3> pos = new();
    readonly List<Vector3> nor = new();
    readonly List<Vector2> uv = new();
    readonly List<int> tri = new();

    public int Count => pos.Count;

    public int Add(Vector3 p, Vector3 n, Vector2 t)
    {
        pos.Add(p);
        nor.Add(n);
        uv.Add(t);
        return pos.Count - 1;
    }

    /// <summary>
    /// The vertices and their normals must be added first, as both are read here.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        var f = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        // Drops triangles with almost no area, such as those at a sphere's top pole, whose
        // direction could not be judged. Their vertices stay, so indices already handed out remain
        // valid.
        if (f.LengthSquared() < 1e-14f)
            return;
        // Swaps two corners when the face points against the sum of its corner normals, so a wrong
        // normal also turns the triangle round.
        if (Vector3.Dot(f, nor[a] + nor[b] + nor[c]) < 0)
            (b, c) = (c, b);
        tri.Add(a);
        tri.Add(b);
        tri.Add(c);
    }

    /// <summary>
    /// Corners must follow the edge in order, since the split runs along a to c; each half is
    /// oriented separately.
    /// </summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A (nu+1)×(nv+1) vertex grid over u, v in [0, 1].</summary>
    public void Grid(int nu, int nv, Func<float, float, (Vector3 p, Vector3 n)> f, bool wrapU)
    {
        int start = pos.Count;
        for (int j = 0; j <= nv; j++)
        {
            for (int i = 0; i <= nu; i++)
            {
                float u = i / (float)nu, v = j / (float)nv;
                // The last column is evaluated at u = 0 so that it meets the first exactly,
                // without the float error of a full turn. Its texture coordinate stays 1, so the
                // seam needs its own vertices.
                var (p, n) = f(wrapU && i == nu ? 0f : u, v);
                Add(p, n, new Vector2(u, v));
            }
        }
        int stride = nu + 1;
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = start + j * stride + i;
                Quad(a, a + 1, a + 1 + stride, a + stride);
            }
    }

    /// <summary>
    /// The rim lies in the XZ plane whatever the normal, so the normal only chooses whether the
    /// disk faces up or down.
    /// </summary>
    public void Disk(Vector3 centre, Vector3 normal, float radius, int segments)
    {
        int c = Add(centre, normal, new Vector2(0.5f, 0.5f));
        int first = pos.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Add(centre + d * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int i = 0; i < segments; i++)
            Triangle(c, first + i, first + i + 1);
    }

    public Mesh ToMesh(string name) =>
        Mesh.FromArrays(pos.ToArray(), tri.ToArray(), nor.ToArray(), uv.ToArray(), null, name);
}
