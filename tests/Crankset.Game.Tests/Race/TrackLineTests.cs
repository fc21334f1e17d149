/*
 * Tests the tracks for places where a bicycle could get stuck. One test builds each level and
 * measures every known prop and barrier against the sampled centre line, collecting all faults
 * before it fails. The other loads the real scene, sets the bot on one of five riding lines and
 * steps the race, timing how long the tracker goes without progress and watching for crashes. The
 * chase camera is checked along the way through ChaseView.
 */
using Crankset.Game.Tests.Cameras;
using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>
/// Nothing on the tracks traps a bicycle: props stand clear of the riding strip, barrier rows
/// leave the inside of bends open, and the bot ridden along the edges and across the inside of
/// every bend keeps making progress.
/// </summary>
public sealed class TrackLineTests : RaceTest
{
    public override void Dispose()
    {
        // The option is static and the base class does not reset it, so it would otherwise carry
        // over into later tests.
        LaunchOptions.Bot = false;
        base.Dispose();
    }

    /// <summary>
    /// Returns the smallest horizontal gap between a point and the strip's edge: the distance to
    /// each centre sample less half the width there. A point 5 m from the centre of a 6 m strip has
    /// 2 m of clearance, and a negative result means the point lies on the strip.
    /// </summary>
    static float ClearanceFromStrip(TrackLayout layout, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < layout.Centre.Count; i++)
        {
            var c = layout.Centre[i];
            float d = new Vector2(p.X - c.X, p.Z - c.Z).Length() - layout.Width[i] * 0.5f;
            best = MathF.Min(best, d);
        }
        return best;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Props_stand_clear_of_the_strip_and_bends_have_no_inside_barriers(int track)
    {
        var data = TrackData.Load("BmxPark_Level_" + track)!;
        var layout = new TrackLayout(data);
        var level = TrackBuilder.BuildLevel(data, track);
        var props = level.Transform.Find("Props")!;
        // Footprint radius of each kind (metres from its centre), beyond which the barrier row's
        // 2 m must still fit between it and the strip.
        var footprint = new Dictionary<string, float> { ["SpectatorTent"] = 2.4f, ["Tree"] = 1.8f, ["Flag"] = 0.8f, ["ShowRamp"] = 3f };
        var faults = new List<string>();
        int bales = 0;
        foreach (var child in props.Children)
        {
            var name = child.SceneObject.Name;
            if (footprint.TryGetValue(name, out float r))
            {
                // The footprint is taken off as well: a tree 5 m from the edge keeps 5 - 1.8 = 3.2
                // m and passes, while one at 3.5 m keeps 1.7 m and is reported.
                float clear = ClearanceFromStrip(layout, child.Position) - r;
                if (clear < 2f)
                    faults.Add($"{name} at {child.Position}: {clear:0.0} m from the strip (nearest centre {layout.Centre.MinBy(c => Vector2.Distance(new(c.X, c.Z), new(child.Position.X, child.Position.Z)))})");
            }
            else if (name == "Barrier")
            {
                bales++;
                // Which route sample the bale stands beside, and on which side.
                int nearest = 0;
                float bestD = float.MaxValue;
                for (int i = 0; i < layout.Centre.Count; i++)
                {
                    // Heights are flattened to zero so that a raised or banked stretch does not
                    // change which sample is nearest.
                    float d = Vector3.DistanceSquared(layout.Centre[i] with { Y = 0f }, child.Position with { Y = 0f });
                    if (d < bestD)
                    {
                        bestD = d;
                        nearest = i;
                    }
                }
                // The sign of the projection on the right-hand direction gives the side: 1 is
                // right, -1 is left.
                int side = Vector3.Dot(child.Position - layout.Centre[nearest], layout.RightAt(nearest * TrackLayout.Step)) > 0f ? 1 : -1;
                if (TrackVisuals.InsideOfBend(layout, nearest * TrackLayout.Step, side))
                    faults.Add($"bale at {child.Position} on the inside of the bend at {nearest * TrackLayout.Step} m");
            }
        }
        // Without a minimum count, a level that built no barriers at all would pass the bend
        // check.
        Assert.True(bales > 50, $"{bales} bales");
        Assert.True(faults.Count == 0, $"level {track}:\n{string.Join("\n", faults)}");
    }

    /// <summary>
    /// Pairs each of the three tracks with five riding lines, giving 15 separate cases, so a
    /// failure names its track and line.
    /// </summary>
    public static TheoryData<int, string> Lines()
    {
        var lines = new TheoryData<int, string>();
        for (int track = 1; track <= 3; track++)
            foreach (var line in new[] { "left edge", "right edge", "off the left edge", "off the right edge", "inside of the bends" })
                lines.Add(track, line);
        return lines;
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_bot_on_every_line_never_goes_five_seconds_without_progress(int track, string line)
    {
        var data = TrackData.Load("BmxPark_Level_" + track)!;
        float edge = data.width * 0.5f;
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        // The bot alone: this is about its own line and view, not about traffic.
        PreferenceStore.SetInt(PrefKeys.Opponents, 0);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        var race = RaceManager.instance!;
        Frames(3);
        var player = RaceManager.FindPlayerStatistics()!;
        // Uses the bot already on the player if there is one, so that two bots never steer the
        // same bicycle.
        var bot = player.GetComponent<PlayerBot>() ?? player.SceneObject.AddComponent<PlayerBot>();
        var bike = player.GetComponent<Bicycle_Code>()!;
        var tracker = player.GetComponent<ProgressTracker>()!;
        switch (line)
        {
            case "left edge":
                // Negative offsets lie to the left. On a 6 m strip this is -2.5 m, half a metre
                // inside the edge; the lines off the edge use 3.3 m either way.
                bot.lineOffset = -(edge - 0.5f);
                break;
            case "right edge":
                bot.lineOffset = edge - 0.5f;
                break;
            case "off the left edge":
                // Wheels on the embankment, the rider's shoulder over the barrier row.
                bot.lineOffset = -(edge + 0.3f);
                break;
            case "off the right edge":
                bot.lineOffset = edge + 0.3f;
                break;
            default:
                // Aiming 20 m down the route cuts every bend across its inside.
                bot.aimAhead = 20f;
                // With no share for speed, the aim point stays 20 m ahead however fast the bot
                // rides.
                bot.aimPerMetrePerSecond = 0f;
                break;
        }
        var pc = SceneObject.FindFirst<PlayerCamera>()!;
        var cam = pc.GetComponent<Camera>()!;
        var view = new ChaseView();
        float best = 0f, since = 0f, longest = 0f;
        string where = "";
        int crashes = 0;
        bool wasCrashed = false;
        // Allows 240 s of game time at 60 frames a second; a bot still riding then fails the
        // finished check below.
        for (int k = 0; k < 60 * 240 && !player.finishedRace; k++)
        {
            Frames(1);
            // Frames before the start are skipped, otherwise the countdown would count as time
            // without progress.
            if (!race.raceStarted)
                continue;
            if (bike.crashed && !wasCrashed)
            {
                // One crash settles the case, so the loop ends here and keeps the place and speed
                // for the message.
                crashes++;
                where = $"crashed at {player.Transform.Position}, {tracker.progressDistance:0} m, {bike.bikeSpeed:0.0} km/h, euler {player.Transform.EulerAngles}";
                break;
            }
            wasCrashed = bike.crashed;
            // The view is judged only while the chase camera is in control; other modes frame the
            // rider differently.
            if (pc.cameraMode == CameraMode.Chase && pc.Enabled)
                view.Check(pc, cam, player.Transform, player.GetComponent<RigidBody>());
            // Only a gain of more than 1 m over the best distance counts: with a best of 50 m the
            // tracker must pass 51 m. Rolling back and regaining the same ground, or rocking on
            // the spot, keeps the timer running.
            if (tracker.progressDistance > best + 1f)
            {
                best = tracker.progressDistance;
                since = 0f;
            }
            else
            {
                since += Time.DeltaTime;
                if (since > longest)
                {
                    // The place is noted along with each new longest wait, so the message
                    // describes the worst stop and not the last one.
                    longest = since;
                    where = $"at {player.Transform.Position}, {tracker.progressDistance:0} m, {bike.bikeSpeed:0.0} km/h";
                }
            }
        }
        // Crashes are checked first, because a crash ends the loop early and would otherwise be
        // reported only as an unfinished race.
        Assert.True(crashes == 0, $"level {track}, {line}: {where}");
        Assert.True(longest <= 5f, $"level {track}, {line}: {longest:0.0} s without progress {where}");
        Assert.True(player.finishedRace, $"level {track}, {line}: not finished ({best:0} m)");
        Assert.True(view.Faults.Count == 0, $"level {track}, {line}: {view.Report()}");
    }
}
