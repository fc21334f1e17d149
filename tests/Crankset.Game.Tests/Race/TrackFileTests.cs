/*
 * Checks track data from file to mesh: TrackData parses it, TrackLayout turns legs and surface
 * features into sampled centre points, and TrackGeometry and TrackBuilder make meshes and scene
 * objects from those. The three shipped levels are tested for general rules, while a small inline
 * track has heights and lengths that can be worked out by hand.
 */
namespace Crankset.Game.Tests.Race;

public sealed class TrackFileTests : RaceTest
{
    [Fact]
    public void The_three_park_levels_load_and_grow_in_length()
    {
        float last = 0f;
        for (int n = 1; n <= 3; n++)
        {
            var data = TrackData.Load("BmxPark_Level_" + n);
            Assert.NotNull(data);
            var layout = new TrackLayout(data!);
            // Each level must be more than 50 m longer than the one before; level 1 is compared
            // with 0.
            Assert.True(layout.Length > last + 50f, $"level {n} is {layout.Length} m");
            last = layout.Length;
            Assert.All(data!.checkpoints, c => Assert.InRange(c.at, data.surfaceStart, data.finishAt));
            // Leaves 5 to 20 m of route behind the finish as a run-out.
            Assert.InRange(data.finishAt, layout.Length - 20f, layout.Length - 5f);
            // Comparing with a sorted copy requires the checkpoints to be listed by rising
            // distance.
            Assert.True(data.checkpoints.Select(c => c.at).SequenceEqual(data.checkpoints.Select(c => c.at).Order()));
            // The route never runs over itself: points more than 30 m apart along it stay 9 m apart.
            for (int i = 0; i < layout.Centre.Count; i += 8)
                for (int j = i + (int)(30f / TrackLayout.Step); j < layout.Centre.Count; j += 8)
                {
                    // Only X and Z are compared, so passing over another stretch at a different
                    // height counts as an overlap too.
                    var a = layout.Centre[i];
                    var b = layout.Centre[j];
                    Assert.True(new Vector2(a.X - b.X, a.Z - b.Z).Length() > 9f, $"level {n}: {i * TrackLayout.Step} m and {j * TrackLayout.Step} m overlap");
                }
        }
    }

    [Fact]
    public void Surface_features_shape_the_height_and_berms_raise_the_outside()
    {
        var data = TrackData.Parse("""
            { "width": 6, "legs": [ { "length": 40 }, { "angle": 90, "radius": 12, "bank": 30 }, { "length": 30 } ],
              "surface": [ { "type": "roller", "at": 10, "length": 4, "height": 0.5, "count": 2 },
                           { "type": "tabletop", "at": 20, "ramp": 4, "length": 6, "height": 1.0 } ] }
            """, "test")!;
        var t = new TrackLayout(data);
        // The quarter turn adds 12 x pi / 2, about 18.8 m, for a total near 88.8 m.
        Assert.Equal(40f + 12f * MathF.PI / 2f + 30f, t.Length, 0);
        // Two rollers of 4 m start at 10 m, so their crests lie at 12 and 16 m with a dip to zero
        // at 14 m. The tabletop climbs from 20 to 24 m, stays level to 30 m and is down again by
        // 34 m, so 27 m is on top and 38 m is flat ground.
        Assert.Equal(0.5f, t.CentreAt(12f).Y, 2);
        Assert.Equal(0f, t.CentreAt(14f).Y, 2);
        Assert.Equal(0.5f, t.CentreAt(16f).Y, 2);
        Assert.Equal(1.0f, t.CentreAt(27f).Y, 2);
        Assert.Equal(0f, t.CentreAt(38f).Y, 2);
        // Half way round a right turn the left (outside) edge is higher than the right.
        int mid = (int)((40f + 9.4f) / TrackLayout.Step);
        // A 6 m width banked at 30 degrees differs by about 6 x sin 30 = 3 m between its edges,
        // and 9.4 m into the turn is its middle.
        Assert.True(t.SurfacePoint(mid, -3f).Y - t.SurfacePoint(mid, 3f).Y > 2.5f);
        // The route sets off along +Z, so a right turn of 90 degrees leaves it facing +X.
        Assert.True(t.ForwardAt(t.Length).X > 0.99f);
        var g = TrackGeometry.Surface(t, 0f);
        Assert.Equal(0, g.Triangles.Length % 3);
        // The riding strip faces up.
        int topStrip = g.Vertices.Length / 3;
        Assert.True(g.Normals[topStrip + 40].Y > 0.9f);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{ \"format\": 99, \"legs\": [ { \"length\": 10 } ] }")]
    [InlineData("{ \"legs\": [] }")]
    public void A_bad_track_file_is_refused_with_a_log_line(string json)
    {
        // Malformed text, a format number of 99 and an empty leg list must all give null rather
        // than an exception.
        Assert.Null(TrackData.Parse(json, "bad"));
        Assert.True(Log.Errors > 0);
    }

    [Fact]
    public void Flags_and_gate_banners_hang_from_the_tops_of_their_poles()
    {
        var pole = TrackLook.Pole(5f, 0.07f);
        Assert.Equal(0f, pole.Vertices.Min(v => v.Y), 3);
        Assert.Equal(5f, pole.Vertices.Max(v => v.Y), 3);

        // Every flag's cloth is held by its pole: the cloth's top is below the pole's top.
        var level = TrackBuilder.BuildLevel(TrackData.Load("BmxPark_Level_1")!, 1);
        var all = new List<Transform>();
        Mivo.RaceManager.CollectDescendants(level.Transform, all);
        var flags = all.Where(t => t.SceneObject.Name == "Flag").ToList();
        Assert.NotEmpty(flags);
        foreach (var flag in flags)
        {
            var poleTop = flag.Find("Pole")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Max(v => v.Y);
            var cloth = flag.Find("Cloth")!;
            // Mesh heights are relative to their own object, so the cloth's local height is added
            // before comparing it with the pole.
            var clothTop = cloth.LocalPosition.Y + cloth.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Max(v => v.Y);
            Assert.True(clothTop <= poleTop + 0.01f, $"cloth top {clothTop} above pole top {poleTop}");
        }
    }
}
