/*
 * Checks meshes and textures through their data alone, with no window opened. Make turns a shape
 * name into a mesh and Outward gives the direction its surface should face at a point, so the
 * winding theory can run one loop over differently built shapes. The remaining tests cover sizes,
 * rejected indices, the fallback texture, the sharing of equal meshes and the coarse versions of
 * round ones. Several of them edit a mesh halfway and then ask again, so the order of their
 * statements is part of what they check.
 */
namespace Crankset.Platform.Tests.Rendering;

public sealed class MeshTests : EngineTest
{
    /// <summary>
    /// A name added here also needs an arm in Make, whose default arm would otherwise build the
    /// extrusion and test that again under the new name. Outward needs one too unless pointing away
    /// from the origin suits the shape.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "Box", "Sphere", "Cylinder", "Cone", "Capsule", "Torus", "Plane", "Ribbon", "Extrusion" };

    static Mesh Make(string name) => name switch
    {
        "Box" => Mesh.Box(1, 2, 3),
        "Sphere" => Mesh.Sphere(0.7f),
        "Cylinder" => Mesh.Cylinder(0.5f, 2f),
        "Cone" => Mesh.Cone(0.5f, 1.5f),
        "Capsule" => Mesh.Capsule(0.4f, 2f),
        "Torus" => Mesh.Torus(1f, 0.3f),
        "Plane" => Mesh.Plane(4, 6, 3),
        "Ribbon" => Mesh.Ribbon(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 5), new Vector3(4, 0, 9) }, 3f),
        _ => Mesh.Extrude(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(2, 0, 9) },
            new[] { new Vector2(-1, 0), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, 0) }),
    };

    /// <summary>Where "outside" is for a shape: away from its centre, its axis or its tube.</summary>
    static Vector3 Outward(string name, Vector3 p) => name switch
    {
        "Torus" => p - Vector3.Normalize(new Vector3(p.X, 0, p.Z)) * 1f,
        "Plane" or "Ribbon" => Vector3.UnitY,
        "Extrusion" => new Vector3(0, 1, 0),
        _ => p,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Front_faces_wind_clockwise_seen_from_outside(string name)
    {
        var m = Make(name);
        Assert.True(m.TriangleCount > 0);
        int wrong = 0, counted = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]];
            var b = m.Vertices[m.Triangles[i + 1]];
            var c = m.Vertices[m.Triangles[i + 2]];
            // The cross product points at the viewer who sees a, b, c run clockwise in this
            // engine's axes. For (0,0,0), (0,1,0), (1,0,0) it is (0,0,-1), towards a camera on the
            // negative Z side.
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            // The torus arm of Outward subtracts a ring point at radius 1, so it must match the
            // ring radius passed in Make.
            var outward = Outward(name, centre);
            // Side walls of the extrusion point sideways; only its top must face up.
            if (name == "Extrusion" && MathF.Abs(Vector3.Normalize(face).Y) < 0.9f)
                continue;
            counted++;
            if (Vector3.Dot(face, outward) <= 0)
                wrong++;
            // Stored normals must agree with the winding as well, or a face would be visible but
            // lit from the wrong side. Only the sign matters, so the sum is left unnormalised.
            Assert.True(Vector3.Dot(face, m.Normals![m.Triangles[i]] + m.Normals[m.Triangles[i + 1]] + m.Normals[m.Triangles[i + 2]]) > 0);
        }
        // Without this, an extrusion whose triangles were all skipped would pass with zero wrong.
        Assert.True(counted > 0);
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void Shapes_have_the_sizes_asked_for()
    {
        var box = Mesh.Box(1, 2, 3);
        // Extents are half sizes, measured from the centre: 1, 2, 3 gives 0.5, 1, 1.5.
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), box.BoundsExtents);
        var cyl = Mesh.Cylinder(0.5f, 2f);
        Assert.Equal(1f, cyl.BoundsExtents.Y, 4);
        Assert.Equal(0.5f, cyl.BoundsExtents.X, 2);
        var cap = Mesh.Capsule(0.4f, 2f);
        // The capsule's 2 is its whole height with the caps included; caps added on top would give
        // 1.4 here.
        Assert.Equal(1f, cap.BoundsExtents.Y, 4);
        var torus = Mesh.Torus(1f, 0.3f);
        Assert.Equal(0.3f, torus.BoundsExtents.Y, 3);
        // Ring radius plus tube radius: 1 + 0.3.
        Assert.Equal(1.3f, torus.BoundsExtents.X, 2);
    }

    [Fact]
    public void Own_arrays_with_bad_indices_keep_the_good_triangles_and_log()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX };
        // Index 7 is past the three vertices, so the second triangle goes and the first stays.
        var m = Mesh.FromArrays(v, new[] { 0, 1, 2, 0, 1, 7 });
        Assert.Equal(1, m.TriangleCount);
        Assert.NotNull(m.Normals);
        Assert.True(Log.Contains("dropped 1 triangles", LogLevel.Warning));
        int before = m.Version;
        m.Vertices[0] = new Vector3(0, 0, -1);
        // Writing an element bypasses the Vertices setter, so the mesh has to be told. Z then runs
        // from -1 to 0, which puts the centre at -0.5.
        m.MarkChanged();
        Assert.NotEqual(before, m.Version);
        Assert.Equal(-0.5f, m.BoundsCenter.Z, 4);
    }

    [Fact]
    public void A_missing_texture_file_gives_a_visible_fallback_and_a_log_line()
    {
        var t = Texture.Load("textures/does-not-exist.png");
        Assert.Equal(8, t.Width);
        // The log starts empty for each test because the EngineTest constructor clears it.
        Assert.True(Log.Contains("could not be loaded", LogLevel.Warning));
        Assert.Equal(new Color(1, 0, 1), t.GetPixel(0, 0));
    }

    [Fact]
    public void A_texture_made_from_pixels_reads_back_and_swaps_on_a_material()
    {
        var red = Texture.FromPixels(2, 1, new[] { Color.Red, Color.Blue });
        Assert.Equal(Color.Blue, red.GetPixel(1, 0));
        var mat = new Material(Color.White, red);
        var rim = Texture.Generate(4, 4, (u, v) => Color.Green);
        mat.MainTexture = rim;
        Assert.Same(rim, mat.MainTexture);
    }

    [Fact]
    public void Meshes_built_alike_are_drawn_as_one_until_one_of_them_is_edited()
    {
        var a = Mesh.Cylinder(0.3f, 1f, 12);
        var b = Mesh.Cylinder(0.3f, 1f, 12);
        var other = Mesh.Cylinder(0.3f, 1.1f, 12);
        Assert.Same(a, MeshIdentity.Canonical(a));
        // Two separately built meshes match by their content, and the one asked about first stands
        // for both.
        Assert.Same(a, MeshIdentity.Canonical(b));
        Assert.Same(other, MeshIdentity.Canonical(other));

        // Editing the shared one: the copy that still holds the old shape draws on its own.
        var moved = a.Vertices.Select(v => v + Vector3.UnitY).ToArray();
        a.Vertices = moved;
        // Assigning Vertices counts as an edit without MarkChanged, so a no longer stands for the
        // old shape and b takes over.
        Assert.Same(b, MeshIdentity.Canonical(b));
        Assert.Same(a, MeshIdentity.Canonical(a));
        // And a mesh edited into the same shape as another joins it.
        var c = Mesh.Cylinder(0.3f, 1f, 12);
        Assert.Same(b, MeshIdentity.Canonical(c));
        c.Vertices = moved;
        Assert.Same(a, MeshIdentity.Canonical(c));
    }

    [Theory]
    [InlineData("Sphere")]
    [InlineData("Cylinder")]
    [InlineData("Cone")]
    [InlineData("Capsule")]
    [InlineData("Torus")]
    public void Round_shapes_have_a_coarse_version_of_the_same_size_that_editing_drops(string name)
    {
        var m = Make(name);
        var coarse = m.Coarse;
        Assert.NotNull(coarse);
        Assert.Same(coarse, m.Coarse);
        // At most two thirds of the full vertex count, so the coarse mesh is a real saving.
        Assert.InRange(coarse!.VertexCount, 1, m.VertexCount * 2 / 3);
        // The same shape: its bounds no more than a few per cent smaller (facets cut the curve).
        Assert.True(Vector3.Distance(m.BoundsCenter, coarse.BoundsCenter) < 0.02f);
        Assert.InRange(coarse.BoundsExtents.Length() / m.BoundsExtents.Length(), 0.93f, 1.001f);

        // Edited into another shape, it no longer has one (the old coarse would show the old shape).
        m.Vertices = m.Vertices.Select(v => v * 2f).ToArray();
        Assert.Null(m.Coarse);
        // One given by hand stays until the next edit.
        m.Coarse = coarse;
        Assert.Same(coarse, m.Coarse);
        m.MarkChanged();
        // MarkChanged alone drops it, even though no vertex moved since it was assigned.
        Assert.Null(m.Coarse);
        // Low-poly shapes have nothing coarser.
        Assert.Null(Mesh.Sphere(1f, 8, 5).Coarse);
    }
}
