/*
 * Checks the six tracks from data file to finished race. Track reads a track's data, from which
 * TrackLayout gives the riding surface that gates, props, ground and pictures are measured
 * against. LoadRace starts the real venue scene, for the bot's race and for the search for
 * misplaced props. Further tests cover the shape of a single jump, the command line's track and
 * quality options, and the track pictures. Layout distances run in metres along the track's centre
 * line.
 */
using System.Globalization;
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Scenes;

/// <summary>Both venues and their six tracks, built and raced in-process with the real bicycle and the bot.</summary>
public sealed class VenueTests : RaceTest
{
    /// <summary>
    /// Track numbers start at 1 and are fed to the theories below, so a track added here goes
    /// through the same checks.
    /// </summary>
    public static TheoryData<int> AllTracks => new() { 1, 2, 3, 4, 5, 6 };

    static VenueStyle VenueOf(int track) => VenueStyle.ForTrack(track)!;

    static TrackData Track(int n) => TrackData.Load(VenueOf(n).TrackFile(n))!;

    /// <summary>The track's venue scene as the menu would start it: tutorial done, the bot riding if asked.</summary>
    static RaceManager LoadRace(int track, bool bot)
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        // The stored index counts from 0 while tracks count from 1, so track 5 is stored as 4.
        // Preferences and the bot option are written before the scene loads, and the bot option is
        // set either way so that an earlier test's choice does not carry over.
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        LaunchOptions.Bot = bot;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(VenueOf(track).Scene);
        return RaceManager.instance!;
    }

    [Theory]
    [MemberData(nameof(AllTracks))]
    public void Every_track_file_loads_and_builds_a_closed_route_through_its_gates(int n)
    {
        var data = Track(n);
        Assert.NotNull(data);
        // Loading can report trouble in the log and still return data, so the error count is
        // checked too.
        Assert.Equal(0, Log.Errors);
        Assert.Equal("Level_" + n.ToString(CultureInfo.InvariantCulture), data.name);
        var layout = new TrackLayout(data);
        var level = TrackBuilder.BuildLevel(data, n);
        var route = level.Transform.Find("Route")!.SceneObject.GetComponent<WaypointCircuit>()!;
        var nodes = route.waypointList.items;
        Assert.True(nodes.Count > 20);
        // The route comes back round to just behind the start, so the circuit closes without a long jump.
        Assert.True(Vector3.Distance(nodes[^1].Position, nodes[0].Position) < 12f, $"track {n}: the route's end is {Vector3.Distance(nodes[^1].Position, nodes[0].Position):0.0} m from its start");
        for (int k = 1; k < nodes.Count; k++)
            Assert.True(Vector3.Distance(nodes[k - 1].Position, nodes[k].Position) < 20f, $"track {n}: a {Vector3.Distance(nodes[k - 1].Position, nodes[k].Position):0.0} m gap after node {k - 1}");
        // Every checkpoint gate stands across the route, in race order, before the finish.
        var gates = level.Transform.Find("Checkpoints")!.Children;
        Assert.Equal(data.checkpoints.Count, gates.Count);
        for (int k = 0; k < gates.Count; k++)
        {
            // Turns a distance into a sample index. Rounding matters, since a cast alone would cut
            // 19.999 down to 19 and compare the gate with the wrong sample.
            var at = layout.SurfacePoint((int)MathF.Round(data.checkpoints[k].at / TrackLayout.Step), 0f);
            Assert.True(Vector3.Distance(gates[k].Position, at) < 0.01f);
            // EdgeDistance is negative inside the riding strip and positive outside, so a negative
            // value puts the gate's centre on the track.
            Assert.True(RidingStrip.EdgeDistance(layout, gates[k].Position.X, gates[k].Position.Z) < 0f);
            Assert.True(k == 0 || data.checkpoints[k].at > data.checkpoints[k - 1].at);
        }
        // The last checkpoint has to come before the finish, and the finish before the layout
        // ends.
        Assert.True(data.checkpoints[^1].at < data.finishAt && data.finishAt < layout.Length);

        // What makes a BMX track: a jump, a rhythm section, a berm and a straight to sprint on.
        Assert.Contains(data.surface, f => f.type is "jump" or "kicker" or "tabletop");
        Assert.Contains(data.surface, f => f.type == "roller" && f.count >= 3);
        // The angle's sign is dropped, so a berm may turn either way; it needs a quarter turn or
        // more with at least 15 of bank on the same leg.
        Assert.Contains(data.legs, l => MathF.Abs(l.angle) >= 90f && l.bank >= 15f);
        // Tracks 4 to 6 must offer a straight of 100 m, the first three only 50 m.
        Assert.Contains(data.legs, l => l.angle == 0f && l.length >= (n > 3 ? 100f : 50f));
    }

    [Fact]
    public void A_gap_jump_has_a_lip_a_low_gap_and_a_landing_that_runs_out()
    {
        // The jump's figures fix the sample points: the ramp starts at 10 and is 4 long, so the
        // lip is at 14; the gap is 3 long, so the landing starts at 17. Height is 0 at 9.5, 1 at
        // the lip, about 0.9 at 17 and back to 0 by 24.
        var data = TrackData.Parse("""
            { "width": 6, "legs": [ { "length": 60 } ],
              "surface": [ { "type": "jump", "at": 10, "ramp": 4, "length": 3, "height": 1.0 } ] }
            """, "jump")!;
        var t = new TrackLayout(data);
        float H(float d) => t.CentreAt(d).Y;
        Assert.Equal(0f, H(9.5f), 3);
        Assert.Equal(1f, H(14f), 2);
        // The face steepens towards the lip.
        Assert.True(H(14f) - H(13f) > 2f * (H(11f) - H(10f)));
        // The gap sits well below the lip, then the landing starts high and runs back down to the ground.
        Assert.True(H(15.5f) < 0.5f);
        Assert.InRange(H(17f), 0.85f, 0.95f);
        Assert.True(H(19f) < H(17.5f));
        Assert.Equal(0f, H(24f), 2);
    }

    [Theory]
    [MemberData(nameof(AllTracks))]
    public void The_bot_races_every_track_to_the_finish_inside_the_first_time_period(int n)
    {
        var race = LoadRace(n, bot: true);
        // Runs a simulated second at a time and stops as soon as the race completes. The cap of
        // 200 s keeps a stuck bot from hanging the test; the state check below then fails.
        for (int s = 0; s < 200 && race._raceState != RaceManager.RaceState.Complete; s++)
            Engine.RunSeconds(1f);
        var player = RaceManager.FindPlayerStatistics()!;
        // Confirms that the scene built the track asked for; otherwise a finish on another track
        // would pass.
        Assert.Equal("Level_" + n.ToString(CultureInfo.InvariantCulture), race.pathContainer!.Parent!.SceneObject.Name);
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
        Assert.True(player.finishedRace, $"track {n} did not finish");
        // Position 1 in a checkpoint race: no clock period ran out, so each checkpoint was reached in its time.
        Assert.Equal(1, player.rank);
        // The player's count of checkpoints passed must reach the full list, so finishing by a
        // short cut does not pass.
        Assert.Equal(player.checkpoints.Count, player.checkpoint);
        if (n > 3)
            Assert.InRange(player.totalTimeCounter, 45f, 120f);
    }

    [Theory]
    [MemberData(nameof(AllTracks))]
    public void No_prop_stands_in_the_riding_strip(int n)
    {
        LoadRace(n, bot: false);
        Frames(1);
        var data = Track(n);
        var layout = new TrackLayout(data);
        var level = SceneObject.Find("Level_" + n.ToString(CultureInfo.InvariantCulture))!;
        var checkedParts = 0;
        // Scenery hangs under two roots, the venue's own and the track's props, and both are
        // searched to full depth.
        foreach (var root in new[] { SceneObject.Find("Venue")!.Transform, level.Transform.Find("Props")! })
        {
            var all = new List<Transform>();
            RaceManager.CollectDescendants(root, all);
            foreach (var t in all)
            {
                var r = t.SceneObject.GetComponent<MeshRenderer>();
                // Skips objects without a mesh, the ground itself, and flags or ropes under
                // Pennants. The && binds tighter than the ||, so a Flags or Rope object elsewhere
                // is still checked.
                if (r?.Mesh == null || t.SceneObject.Name is "GroundChunk" || t.Parent?.SceneObject.Name == "Pennants" && t.SceneObject.Name is "Flags" or "Rope")
                    continue;
                checkedParts++;
                var (c, radius) = r.WorldBounds;
                // Small parts are judged by centre and footprint. A long merged mesh has a centre
                // and radius that say little about where it runs, so it goes to the vertex check
                // below.
                if (radius < 4f)
                {
                    // Its footprint: the mesh's extent across the ground, at its scale.
                    var ext = r.Mesh.BoundsExtents * Vector3.Abs(t.LossyScale);
                    // The diagonal is used because it does not depend on which way the prop is
                    // turned. Extents of 0.3 and 0.4 give 0.5, so the centre must lie more than
                    // 0.35 m outside the strip.
                    float across = MathF.Sqrt(ext.X * ext.X + ext.Z * ext.Z);
                    float edge = RidingStrip.EdgeDistance(layout, c.X, c.Z, data.surfaceStart);
                    Assert.True(edge > across * 0.7f, $"track {n}: {t.SceneObject.Name} under {t.Parent?.SceneObject.Name} at {c} is {edge:0.00} m from the strip's edge");
                    continue;
                }
                // Long merged lines (tape, pennant poles): every vertex is off the strip.
                var m = t.LocalToWorldMatrix;
                foreach (var v in r.Mesh.Vertices)
                {
                    // Vertices are stored in the mesh's own space, so each is moved into the world
                    // before it is measured against the track.
                    var w = Vector3.Transform(v, m);
                    Assert.True(RidingStrip.EdgeDistance(layout, w.X, w.Z, data.surfaceStart) > 0.5f, $"track {n}: {t.SceneObject.Name} reaches {w}");
                }
            }
        }
        // Without this count, a venue that came out empty, or a skip rule that caught too much,
        // would pass unnoticed.
        Assert.True(checkedParts > 300, $"only {checkedParts} prop parts");
    }

    [Theory]
    [MemberData(nameof(AllTracks))]
    public void The_ground_never_covers_the_track(int n)
    {
        var data = Track(n);
        var layout = new TrackLayout(data);
        var ground = new VenueGround(VenueOf(n), layout);
        // Starts at the sample where the riding surface begins; the start hill before it has its
        // own check below.
        for (int i = (int)(data.surfaceStart / TrackLayout.Step); i < layout.Centre.Count; i++)
        {
            float w = layout.Width[i] * 0.5f;
            // Walks across the track from edge to edge in half-metre steps: a width of 6 gives 13
            // points from -3 to 3. The extra 0.01 keeps rounding from dropping the far edge.
            for (float u = -w; u <= w + 0.01f; u += 0.5f)
            {
                var p = layout.SurfacePoint(i, u);
                // The ground must stay more than 0.1 m below the surface, a margin that also rules
                // out the two almost touching.
                Assert.True(ground.HeightAt(p.X, p.Z) < p.Y - 0.1f, $"track {n}: ground {ground.HeightAt(p.X, p.Z):0.00} over the surface {p.Y:0.00} at {i * TrackLayout.Step} m, {u} m across");
            }
        }
        // And the start hill's platform and ramp stand above it too.
        for (float z = -8f; z <= 18f; z += 1f)
            Assert.True(ground.HeightAt(0f, z) <= 0f);
        // Away from the track it rises into hills, and into the rim round the venue.
        float highest = 0f;
        // Looks at every fourth grid point each way, one in sixteen, which is enough to find broad
        // hills. HeightAtGrid takes grid indices, while HeightAt above takes world positions.
        for (int iz = 0; iz < ground.N; iz += 4)
            for (int ix = 0; ix < ground.N; ix += 4)
                highest = MathF.Max(highest, ground.HeightAtGrid(ix, iz));
        Assert.True(highest > VenueOf(n).HorizonHeight * 0.6f, $"track {n}: highest ground {highest:0.0} m");
    }

    [Fact]
    public void The_race_scene_starts_a_track_in_the_venue_that_holds_it_and_quality_is_stored()
    {
        Assert.Equal(new[] { "BmxPark", "BmxPark", "BmxPark", "Canyon", "Canyon", "Canyon" }, Enumerable.Range(1, 6).Select(RaceScene.VenueOf).ToArray());
        // Numbers on either side of the valid range give null, not the nearest venue.
        Assert.Null(RaceScene.VenueOf(7));
        Assert.Null(RaceScene.VenueOf(0));

        var run = new CranksetRun();
        Assert.Equal(0, run.Run("--scene", "race", "--track", "5", "--quality", "low", "--frames", "20"));
        Assert.Equal("Canyon", run.Report.GetProperty("scene").GetString());
        // Low is stored as 0, so the fallback is -1; a missing preference then cannot pass for
        // Low.
        Assert.Equal(0, run.Stored(() => PreferenceStore.GetInt(PrefKeys.GraphicLevel, -1)));
        Assert.Contains("Graphics quality Low.", run.LogText);
        // The stored level holds for the next start without the option.
        Assert.Equal(0, run.Run("--scene", "race", "--track", "2", "--frames", "5"));
        Assert.Equal("BmxPark", run.Report.GetProperty("scene").GetString());
        // Searches only from the last start message onwards, so the first run's quality line
        // cannot satisfy the check for the second run.
        Assert.Contains("Graphics quality Low.", run.LogText[run.LogText.LastIndexOf("Crankset starting", StringComparison.Ordinal)..]);

    }

    [Fact]
    public void Each_track_picture_is_drawn_from_its_own_route_with_the_start_marked()
    {
        var seen = new List<byte[]>();
        foreach (int n in Enumerable.Range(1, 6))
        {
            var image = TrackImage.Render(n, 200, 120)!;
            Assert.Equal((200, 120), (image.Width, image.Height));
            var layout = new TrackLayout(Track(n));
            // The projection is made with the same layout and size as the picture, so a world
            // point maps to the pixel where the drawing put it.
            var proj = new TrackImage.Projection(layout, 200, 120);
            Color At(Vector3 p)
            {
                var q = proj.ToPixel(p);
                return image.GetPixel((int)q.X, (int)q.Y);
            }
            // Sums the differences of the three colour channels, so 0 means the same colour and
            // blended edge pixels still come out close.
            static float Diff(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
            var start = proj.ToPixel(layout.CentreAt(0f));
            int green = 0;
            // Scans a square of 13 by 13 pixels, 169 in all, round the start; more than 15 must
            // match, so a few stray pixels are not enough.
            for (int y = -6; y <= 6; y++)
                for (int x = -6; x <= 6; x++)
                    if (Diff(image.GetPixel((int)start.X + x, (int)start.Y + y), TrackImage.StartColor) < 0.1f)
                        green++;
            Assert.True(green > 15, $"track {n}: {green} start-coloured pixels round the start");
            // Along the route, away from the marks, the picture shows the track's surface.
            int onRoute = 0, samples = 0;
            // Samples every 7 m, from 40 m in until 20 m before the finish, to stay clear of the
            // start and finish marks. Only 60 percent need to match, which leaves room for other
            // marks drawn over the route.
            for (float d = 40f; d < layout.Data.finishAt - 20f; d += 7f)
            {
                samples++;
                if (Diff(At(layout.CentreAt(d)), TrackImage.RouteColor) < 0.45f)
                    onRoute++;
            }
            Assert.True(onRoute > samples * 0.6f, $"track {n}: {onRoute} of {samples} route samples look like the route");
            // The corners are ground, not route.
            Assert.True(Diff(image.GetPixel(1, 1), TrackImage.RouteColor) > 0.3f);
            // Compares the pixels themselves with those of earlier tracks; comparing array
            // references would call identical pictures different.
            Assert.DoesNotContain(seen, other => other.AsSpan().SequenceEqual(image.Pixels));
            seen.Add(image.Pixels);
        }
        // A number without a track gives no picture and a warning in the log, not an exception.
        Assert.Null(TrackImage.Render(9));
        Assert.True(Log.Contains("No picture for track 9", LogLevel.Warning));
    }

    [Theory]
    [InlineData("Low", 0)]
    [InlineData("medium", 1)]
    [InlineData("HIGH", 2)]
    [InlineData("Ultra", -1)]
    [InlineData("", -1)]
    public void Quality_takes_a_level_name_in_any_case(string value, int level)
    {
        var c = Crankset.App.CommandLine.Parse(["--quality=" + value], out var error);
        // The -1 is this test's own sign for no level: it stands in when parsing returns nothing
        // or leaves the quality unset, as for Ultra.
        Assert.Equal(level, c?.Quality ?? -1);
        // Works both ways: a bad name must produce an error listing the valid levels, and a good
        // name must not.
        Assert.Equal(level < 0, error != null && error.Contains("Low, Medium, High", StringComparison.Ordinal));
    }
}
