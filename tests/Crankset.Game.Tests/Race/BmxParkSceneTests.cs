/*
 * Races on the BmxPark venue in-process and checks pausing, crashing, reviving, finishing, rewards
 * and replay. Load stores the track and launch options, builds the scene and, unless the tutorial
 * is wanted, runs frames until the race has started. A test then steps time with Frames or
 * Engine.RunSeconds, causes an event such as a crash or a button press, and reads the
 * RaceManager's state, the RaceUI panels, the player's statistics and the stored preferences.
 * Where the bot rides it also answers the revive offer by itself, so tests that need the offer to
 * stay open load without it or switch it off.
 */
using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>The BmxPark venue built in-process with the real bicycle.</summary>
public sealed class BmxParkSceneTests : RaceTest
{
    /// <summary>
    /// Builds the venue and returns its RaceManager. The track is numbered from 1 here but stored
    /// from 0, so track 3 is saved as 2. The preferences and the bot option are written before the
    /// scene is loaded, because the race is set up from them.
    /// </summary>
    static RaceManager Load(int track, bool bot, bool tutorialDone = true)
    {
        if (tutorialDone)
            PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        LaunchOptions.Bot = bot;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        var race = RaceManager.instance!;
        // With the tutorial still to do, the race does not start until the player confirms it, so
        // waiting for the start would run out. A few frames to bring up the panel are enough.
        if (!tutorialDone)
        {
            Frames(3);
            return race;
        }
        // Waits out the countdown, for at most 600 frames or ten seconds. The assertion after the
        // loop turns a race that does not start into a failure here, not somewhere later in the
        // test.
        for (int k = 0; k < 60 * 10 && !race.raceStarted; k++)
            Frames(1);
        Assert.True(race.raceStarted);
        return race;
    }

    /// <summary>
    /// A key press needs frames to be read and acted on, also while the race is paused and the time
    /// scale is 0.
    /// </summary>
    static void PressEscape()
    {
        Input.PressKey(KeyCode.Escape);
        Frames(3);
    }

    [Fact]
    public void A_full_wallet_and_the_longest_name_stay_inside_their_hud_boxes()
    {
        // The largest balance gives the widest coin label. It goes through the store and
        // LoadCurrency, as a saved wallet would.
        PreferenceStore.SetInt("Currency", PlayerData.MaxCurrency);
        PlayerData.LoadCurrency();
        // The stored name has 20 characters; the label is expected to show the first 12.
        PreferenceStore.SetString("PlayerName", "超长名字超长名字超长名字超长名字超长名字");
        Load(1, bot: false);
        Frames(5);
        // && binds tighter than ||, so coin labels are taken in any case and name labels just when
        // they hold text.
        var labels = SceneObject.FindAll<Text>().Where(t => t.Name is "Coins" || t.Name == "Name" && t.Value.Length > 0).ToList();
        Assert.Contains(labels, t => t.Name == "Coins" && t.Value == "999,999,999");
        Assert.Contains(labels, t => t.Name == "Name" && t.Value == "超长名字超长名字超长名字");
        foreach (var t in labels)
        {
            // Measures at the size the label is really drawn with, which can differ from the size
            // it was given. The 0.01 absorbs rounding.
            float w = TextLayout.Measure(t.Value, t.DrawnFontSize).X;
            Assert.True(w <= t.RectTransform.Size.X + 0.01f, $"'{t.Value}' is {w} wide in a box of {t.RectTransform.Size.X}");
        }
    }

    [Fact]
    public void Escape_pauses_and_resumes_the_race_and_resumes_a_pause_made_with_the_button()
    {
        var race = Load(1, bot: false);
        var ui = RaceUI.instance!;
        PressEscape();
        Assert.Equal(RaceManager.RaceState.Paused, race._raceState);
        // The pause stops game time by setting the time scale to 0, so resuming has to put it back
        // to 1 or the race would stand still in the Racing state.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ui.pausePanel!.ActiveSelf);
        PressEscape();
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(ui.pausePanel.ActiveSelf);

        // Paused with the on-screen button, Escape still resumes.
        ui.PauseResume();
        Frames(2);
        Assert.Equal(RaceManager.RaceState.Paused, race._raceState);
        PressEscape();
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);

        // After the end the key does nothing.
        race.EndRace(2);
        PressEscape();
        Assert.NotEqual(RaceManager.RaceState.Paused, race._raceState);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// A pause can begin in states other than Racing. Resuming must return to the interrupted
    /// state, or Escape twice would get a player past the tutorial or the revive offer.
    /// </summary>
    [Fact]
    public void Resuming_goes_back_to_the_tutorial_or_revive_offer_the_pause_interrupted()
    {
        var race = Load(1, bot: false, tutorialDone: false);
        var ui = RaceUI.instance!;
        Assert.Equal(RaceManager.RaceState.Tutorial, race._raceState);
        PressEscape();
        Assert.Equal(RaceManager.RaceState.Paused, race._raceState);
        PressEscape();
        Assert.Equal(RaceManager.RaceState.Tutorial, race._raceState);
        Assert.True(ui.TutorialPanelShown);
        // The race must still be waiting: coming back from the pause may not start it behind the
        // tutorial panel.
        Assert.False(race.raceStarted);

        ui.PressTutorialOk();
        for (int k = 0; k < 600 && !race.raceStarted; k++)
            Frames(1);
        Assert.True(race.raceStarted);
        race.RevivePopUp();
        PressEscape();
        Assert.Equal(RaceManager.RaceState.Paused, race._raceState);
        PressEscape();
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        // The timer is held by the offer, not by the pause, so it has to stay held after the pause
        // ends.
        Assert.True(race.PauseTimer);
        Assert.True(ui.RevivePanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_level_object_carries_its_own_route_checkpoints_and_finish(int track)
    {
        var race = Load(track, bot: false);
        var level = SceneObject.Find("Level_" + track)!;
        Assert.True(level.ActiveInHierarchy);
        // The other levels exist but are switched off, so the search includes inactive objects.
        // Single also fails if a level is missing or there twice.
        for (int n = 1; n <= BmxParkScene.Levels; n++)
            if (n != track)
                Assert.False(SceneObject.FindAll<LevelLoader>(true).Single(l => l.Name == "Level_" + n).SceneObject.ActiveSelf);
        // Route and checkpoints must be the children of this track's level. Taking them from
        // another level would send the riders along a route that is not on show.
        Assert.Equal(level.Transform.Find("Route"), race.pathContainer);
        Assert.Equal(level.Transform.Find("Checkpoints"), race.checkpointContainer);
        var data = TrackData.Load("BmxPark_Level_" + track)!;
        // The starting time and the number of checkpoints are compared with the track's own data,
        // so editing that data does not break the test.
        Assert.Equal(data.initialTime, race.initialCheckpointTime);
        var player = RaceManager.FindPlayerStatistics()!;
        Assert.Equal(data.checkpoints.Count, player.checkpoints.Count);
        Assert.NotNull(player.GetComponent<Bicycle_Code>());
        Assert.Equal(BmxParkScene.MaxRacers, race.spawnpoints.Count);
        Assert.Equal(6, SceneObject.FindAll<Statistics>().Length);
        Assert.Equal("FireWork", race.Fireworks!.Tag);
        Assert.False(race.Fireworks.ActiveSelf);
    }

    [Fact]
    public void A_track_number_the_venue_does_not_have_races_level_1()
    {
        // Stored from 0, so 6 asks for track 7, the number the warning names.
        PreferenceStore.SetInt("CurrentTrack", 6);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        Frames(2);
        Assert.True(Log.Contains("track 7 is not one of them", LogLevel.Warning));
        Assert.True(SceneObject.Find("Level_1")!.ActiveInHierarchy);
        Assert.NotNull(RaceManager.instance!.pathContainer);
        // The race falls back; what the player (or the menu) stored stays as it was.
        Assert.Equal(6, PreferenceStore.GetInt("CurrentTrack"));
    }

    [Fact]
    public void An_unknown_stored_bicycle_still_gets_the_race_off_the_grid()
    {
        // The name matches no bicycle. The race must warn and put the player on one that can ride,
        // shown by the speed after two seconds and not just by the component being there.
        PreferenceStore.SetString("PlayerVehicle", "BicycleFromAnOlderBuild");
        var race = Load(1, bot: true);
        Assert.NotNull(RaceManager.FindPlayerStatistics()!.GetComponent<Bicycle_Code>());
        Assert.False(Log.Contains("Please add a player vehicle!"));
        Assert.True(Log.Contains("no player vehicle 'BicycleFromAnOlderBuild'", LogLevel.Warning));
        Engine.RunSeconds(2f);
        Assert.True(RaceManager.FindPlayerStatistics()!.GetComponent<Bicycle_Code>()!.bikeSpeed > 5f);
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
    }

    [Fact]
    public void A_crash_raises_the_revive_panel_and_stops_the_clocks()
    {
        var race = Load(1, bot: true);
        // Three seconds under the bot bring the bicycle above 10 km/h, so the crash happens while
        // riding and not on the start line.
        Engine.RunSeconds(3f);
        var player = RaceManager.FindPlayerStatistics()!;
        var bike = player.GetComponent<Bicycle_Code>()!;
        Assert.True(bike.bikeSpeed > 10f);
        bike.CrashBike();
        Engine.RunSeconds(0.2f);
        // The offer waits for the player: the bot would take the video after a moment.
        player.GetComponent<PlayerBot>()!.Enabled = false;
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        Assert.True(race.PauseTimer);
        Assert.True(RaceUI.instance!.RevivePanel!.ActiveSelf);
        Assert.False(RaceUI.instance.racePanel!.ActiveSelf);
        // The clocks are compared for exact equality below: a held clock adds nothing at all, so
        // no tolerance is needed.
        float clock = player.lapTimeCounter;
        float total = player.totalTimeCounter;
        Engine.RunSeconds(3f);
        Assert.Equal(clock, player.lapTimeCounter);
        Assert.Equal(total, player.totalTimeCounter);

        // Continuing puts the bicycle back on its last checkpoint and the clocks run again.
        GameManager.instance!.WatchVideoResume();
        Engine.RunSeconds(1f);
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
        Assert.False(bike.crashed);
        // lapTimeCounter counts down, so a value below the one noted during the offer shows that
        // it is running again.
        Assert.True(player.lapTimeCounter < clock);
    }

    [Fact]
    public void A_bot_that_falls_again_while_the_offer_shows_gets_back_on_and_the_race_still_ends()
    {
        var race = Load(1, bot: true);
        var player = RaceManager.FindPlayerStatistics()!;
        var bike = player.GetComponent<Bicycle_Code>()!;
        // Shortens the period to six seconds, both for the periods still to come and for the one
        // already running, which has taken its time from the track data.
        race.initialCheckpointTime = 6f;
        player.lapTimeCounter = 6f;
        Engine.RunSeconds(2f);
        bike.CrashBike();
        Engine.RunSeconds(0.2f);
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        // A second fall asks again while the offer shows: back to the ride, no offer open.
        race.RevivePopUp();
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
        Assert.True(bike.crashed);
        // The bot gets back on without the offer being taken; three seconds are allowed for it.
        Engine.RunSeconds(3f);
        Assert.False(bike.crashed);

        // Three periods of six seconds cannot get round the track: the last one running out ends the race.
        for (int f = 0; f < 60 * 30 && race._raceState != RaceManager.RaceState.Complete; f++)
            Frames(1);
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
        Assert.True(player.knockedOut);
        Assert.Equal(5, race.endPosition);
    }

    [Fact]
    public void The_replay_keeps_the_player_in_the_picture_and_escape_leaves_it()
    {
        PreferenceStore.SetInt(PrefKeys.Opponents, 3);
        var race = Load(1, bot: true);
        // The bot has to finish the race before there is a replay to view; 90 s is the limit for
        // that, and the loop stops as soon as the race is complete.
        for (int f = 0; f < 60 * 90 && race._raceState != RaceManager.RaceState.Complete; f++)
            Frames(1);
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
        var replay = ReplayManager.instance!;
        replay.ViewReplay();
        var player = RaceManager.FindPlayerStatistics()!.Transform;
        int samples = 0, inView = 0;
        for (int f = 0; f < 60 * 30; f++)
        {
            Frames(1);
            // Looks four times a second at 60 frames a second, which gives 120 samples over the 30
            // s.
            if (f % 15 != 0)
                continue;
            // The camera that draws the screen (the map's draws into its texture).
            var cam = SceneObject.FindAll<Camera>().Single(c => c.Enabled && c.RenderTarget == null);
            // Aims at 0.9 m above the player's position, the middle of the 1.8 m rider assumed
            // below.
            var to = player.Position + new Vector3(0f, 0.9f, 0f) - cam.Transform.Position;
            // Half the field of view is used as a cone around the view direction, which is
            // stricter than the picture where the picture is wider than it is high.
            float angle = VectorMath.Angle(cam.Transform.Forward, to);
            // How much of the picture's height a rider of 1.8 m fills.
            float share = 1.8f / (2f * to.Length() * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
            samples++;
            if (angle < cam.FieldOfView * 0.5f && share >= 0.12f)
                inView++;
        }
        // One look in ten may miss, so 108 of 120 are enough. That leaves room for cuts between
        // cameras and for things passing in front of a strict limit.
        Assert.True(inView >= samples * 9 / 10, $"the player was in the picture (and more than a speck) in {inView} of {samples} looks");

        Input.PressKey(KeyCode.Escape);
        Frames(3);
        // Leaving the replay must bring back the finished race: its state, the player's camera and
        // the win panel.
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
        Assert.Equal(ReplayState.NONE, replay.replayState);
        Assert.True(CameraManager.instance!.playerCamera!.Enabled);
        Assert.True(RaceUI.instance!.raceWinPanel!.ActiveSelf);
    }

    /// <summary>
    /// Counts the log entries whose whole text is "revive", one for each time the offer is made. A
    /// panel that is merely open would not show how often it was asked for.
    /// </summary>
    static int ReviveOffers() => Log.Entries.Count(e => e.Text == "revive");

    /// <summary>
    /// Each row gives the frames R is held, up to 540 or nine seconds, and whether a crash has
    /// already opened the offer. A key read afresh on each frame would ask again and again, and a
    /// second request closes an open offer.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(540, false)]
    [InlineData(4, true)]
    [InlineData(540, true)]
    public void R_asks_for_the_revive_offer_once_however_long_it_is_held(int frames, bool crashedFirst)
    {
        var race = Load(1, bot: false);
        Engine.RunSeconds(0.5f);
        if (crashedFirst)
        {
            RaceManager.FindPlayerStatistics()!.GetComponent<Bicycle_Code>()!.CrashBike();
            Engine.RunSeconds(0.2f);
            Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        }
        Input.SetKey(KeyCode.R, true);
        Frames(frames);
        Input.SetKey(KeyCode.R, false);
        Frames(3);
        // One offer in all rows: with a crash first it is the crash that made it, and holding R
        // must add none.
        Assert.Equal(1, ReviveOffers());
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        Assert.True(race.PauseTimer);
        Assert.True(RaceUI.instance!.RevivePanel!.ActiveSelf);
    }

    /// <summary>
    /// Each row is a track and the seconds ridden before the fall; 0 falls right at the start. No
    /// checkpoint has been passed yet, so the revive has no checkpoint to go back to.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(1, 2f)]
    [InlineData(2, 1f)]
    [InlineData(3, 1f)]
    public void A_revive_before_the_first_checkpoint_is_upright_still_and_faces_the_route(int track, float rideSeconds)
    {
        var race = Load(track, bot: true);
        Engine.RunSeconds(rideSeconds);
        var player = RaceManager.FindPlayerStatistics()!;
        // Guards the premise: if the bot reached a checkpoint in this time, the test would be
        // checking a different revive.
        Assert.DoesNotContain(true, player.passedcheckpoints);
        var bike = player.GetComponent<Bicycle_Code>()!;
        var body = bike.GetComponent<RigidBody>()!;
        // Knocked over sideways and sliding, then revived.
        body.AngularVelocity = new Vector3(0f, 2f, 4f);
        bike.CrashBike();
        Engine.RunSeconds(1.5f);
        // The bot is switched off in the options and on the bicycle before the revive. Otherwise
        // it would pedal away and break the speed limit checked below.
        LaunchOptions.Bot = false;
        var bot = bike.GetComponent<PlayerBot>();
        if (bot != null)
            bot.Enabled = false;
        GameManager.instance!.WatchVideoResume();
        Engine.RunSeconds(0.1f);
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
        Assert.False(bike.crashed);
        // Watches a whole second, frame by frame, because a bicycle set down badly can look right
        // at first and then tip over or roll off.
        for (int k = 0; k < 60; k++)
        {
            Frames(1);
            var e = bike.Transform.EulerAngles;
            // Euler angles run from 0 to 360, so a lean of 2 degrees to the other side reads as
            // 358. Taking the smaller of the angle and 360 minus it gives 2 for both.
            float roll = MathF.Min(e.Z, 360f - e.Z), pitch = MathF.Min(e.X, 360f - e.X);
            Assert.True(roll < 8f && pitch < 12f, $"frame {k}: roll {roll:0.0}, pitch {pitch:0.0}");
            Assert.True(bike.bikeSpeed < 1.5f, $"frame {k}: {bike.bikeSpeed} km/h");
        }
        // Facing the route: towards the second route node, seen from above.
        var path = new List<Transform>();
        // The route nodes are the descendants of the path container; the first two give the
        // direction in which the route sets out.
        RaceManager.CollectDescendants(race.pathContainer!, path);
        var along = path[1].Position - path[0].Position;
        var fwd = bike.Transform.Forward;
        // The heights are set to 0 so that a slope in the route or under the wheels does not count
        // as a wrong heading.
        float angle = VectorMath.Angle(new Vector3(fwd.X, 0f, fwd.Z), new Vector3(along.X, 0f, along.Z));
        Assert.True(angle < 20f, $"facing {angle:0} degrees off the route");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_rider_revived_on_a_checkpoint_pedals_away_from_it(int track)
    {
        // The checkpoint stands on the route's centre line, a seam of the track's triangles: the
        // revive once put the bicycle inside the track there, wheels spinning in the air.
        var race = Load(track, bot: true);
        var player = RaceManager.FindPlayerStatistics()!;
        // Lets the bot ride to the first checkpoint, for at most 60 s. The extra second after it
        // carries the bicycle beyond the checkpoint, so the revive really has to move it back.
        for (int k = 0; k < 60 * 60 && !player.passedcheckpoints[0]; k++)
            Frames(1);
        Assert.True(player.passedcheckpoints[0]);
        Engine.RunSeconds(1f);
        var bike = player.GetComponent<Bicycle_Code>()!;
        // The player takes the bicycle back from the bot and rides it with the keyboard.
        bike.GetComponent<PlayerBot>()!.Enabled = false;
        bike.GetComponent<keyboardControls>()!.Enabled = true;
        bike.GetComponent<PlayerControl>()!.Enabled = true;
        bike.CrashBike();
        Engine.RunSeconds(1.5f);
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        GameManager.instance!.WatchVideoResume();
        // Two frames let the revive place the bicycle first. Measuring the start position earlier
        // would count the move back to the checkpoint as pedalling.
        Frames(2);
        var start = bike.Transform.Position;
        Input.SetKey(KeyCode.W, true);
        Engine.RunSeconds(4f);
        Input.SetKey(KeyCode.W, false);
        float moved = Vector3.Distance(bike.Transform.Position, start);
        // 8 m in 4 s is an average of 2 m/s, about 7 km/h: little for a rider with grip, but out
        // of reach for wheels spinning in the air.
        Assert.True(moved > 8f, $"moved {moved:0.0} m in 4 s of pedalling, at {bike.bikeSpeed:0.0} km/h");
        Assert.False(bike.crashed);
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
    }

    /// <summary>
    /// Each row is a track and the preference key of its best time. Track 1 uses the bare scene
    /// name and so picks up times saved under it; tracks 2 and 3 add their level and must not see
    /// that time.
    /// </summary>
    [Theory]
    [InlineData(1, "BestTimeBmxPark")]
    [InlineData(2, "BestTimeBmxPark_Level_2")]
    [InlineData(3, "BestTimeBmxPark_Level_3")]
    public void Each_track_keeps_its_own_best_time_and_track_1_keeps_the_scene_key(int track, string key)
    {
        // A best time saved by an earlier build, under the scene's name.
        PreferenceStore.SetString("BestTimeBmxPark", "00:41:08");
        PreferenceStore.SetFloat("BestTimeFloatBmxPark", 41.08f);
        var race = Load(track, bot: false);
        var player = RaceManager.FindPlayerStatistics()!;
        string expected = track == 1 ? "00:41:08" : "--:--:--";
        Assert.Equal(expected, RaceUI.instance!.GetBestLapTime());
        Frames(2);
        Assert.Equal(expected, RaceUI.instance.racingUI.bestLapTime!.Value);

        // A lap of 55 s: a first best on tracks 2 and 3, slower than the saved one on track 1.
        player.prevLapCounter = 55f;
        player.CheckForBestTime();
        Assert.Equal(track == 1 ? "00:41:08" : "00:55:00", PreferenceStore.GetString(key));
        // The time of track 1 must survive a best lap on any of the three tracks.
        Assert.Equal("00:41:08", PreferenceStore.GetString("BestTimeBmxPark"));
        Assert.Equal(track == 1 ? "00:41:08" : "00:55:00", RaceUI.instance.GetBestLapTime());
        // Cutting "BestTime" off the key leaves the suffix, for example BmxPark_Level_2.
        Assert.Equal(key["BestTime".Length..], race.BestTimeSuffix);
    }

    static void Click(string name)
    {
        var button = SceneObject.Find(name)!.GetComponent<Button>()!;
        button.Press();
        // The action follows the press animation, which runs on real time.
        Engine.RunSeconds(0.5f);
    }

    [Fact]
    public void Paying_to_continue_without_enough_coins_says_so_on_the_revive_panel()
    {
        var race = Load(1, bot: false);
        // Sets the balance in memory and in the store alike, so the payment sees 300 whichever of
        // them it reads.
        PlayerData.currency = 300;
        PreferenceStore.SetInt("Currency", 300);
        RaceManager.FindPlayerStatistics()!.GetComponent<Bicycle_Code>()!.CrashBike();
        Engine.RunSeconds(0.2f);
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        var notice = RaceUI.instance!.reviveNotice!;
        Assert.Equal("", notice.Value);
        Click("b_SpendCoins");
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        // The notice says that the coins are not enough and names the balance. Nothing may be
        // taken from the wallet by the failed attempt.
        Assert.StartsWith("金币不足", notice.Value, StringComparison.Ordinal);
        Assert.Contains("300", notice.Value, StringComparison.Ordinal);
        Assert.True(notice.SceneObject.ActiveInHierarchy);
        Assert.Equal(300, PreferenceStore.GetInt("Currency"));

        // Raised in the store alone, while memory still holds 300. The payment has to go by the
        // stored balance to succeed, and 1200 less the price of 1000 leaves the 200 checked below.
        PreferenceStore.SetInt("Currency", 1200);
        Click("b_SpendCoins");
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
        Assert.Equal(200, PlayerData.currency);
    }

    /// <summary>
    /// Each row is the periods left and the rank on the lose panel, which is 4 minus the periods: 3
    /// left gives 1, 1 left gives 3.
    /// </summary>
    [Theory]
    [InlineData(3, "1")]
    [InlineData(2, "2")]
    [InlineData(1, "3")]
    public void Giving_up_shows_the_rank_the_player_had_on_the_lose_panel(int periodsLeft, string shown)
    {
        var race = Load(1, bot: true);
        Engine.RunSeconds(1f);
        race.CountDownIndex = periodsLeft;
        // The rank has to be brought up to date from the changed count before the crash, as giving
        // up must show the rank held at that moment.
        Frames(2);
        var bike = RaceManager.FindPlayerStatistics()!.GetComponent<Bicycle_Code>()!;
        bike.CrashBike();
        Engine.RunSeconds(0.2f);
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        Click("b_Close");
        Engine.RunSeconds(1.5f);
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
        var ui = RaceUI.instance!;
        Assert.True(ui.raceLostPanel!.ActiveInHierarchy);
        Assert.Equal(shown, ui.FinishedRankLose!.Value);
    }

    [Fact]
    public void The_double_reward_button_plays_a_coin_video_whose_reward_goes_into_the_wallet()
    {
        // The venue is loaded directly and not through the entry scene, so the ads manager the
        // reward button needs is added by hand.
        SceneManager.Batch(() => new SceneObject("AdsManager").AddComponent<AdsManager>());
        // The ad counters are static. They start from zero here so that the exact counts of one
        // video shown and one completed can be checked.
        AdsStats.Reset();
        var race = Load(1, bot: false);
        race.EndRace(1);
        Engine.RunSeconds(3.5f);
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
        // The win itself pays 500, so the doubled part can be told from it: 500 + 500 = 1000 after
        // the video, in memory and in the store.
        Assert.Equal(500, PlayerData.currency);
        Click("b_WatchVideoDouble");
        // Headless, the video is over at once; the pending reward is the double reward's 500.
        Assert.Equal(500, GameManager.instance!.Coins);
        Assert.Equal(1000, PlayerData.currency);
        Assert.Equal(1000, PreferenceStore.GetInt("Currency"));
        Assert.Equal((1, 1, CallAds.key_Coin), (AdsStats.rewardedShown, AdsStats.rewardedCompleted, AdsStats.lastReward));
        // The label is refreshed in a later frame than the payment and writes the total with a
        // thousands separator.
        Frames(2);
        Assert.Equal("1,000", RaceUI.instance!.TotalReward!.Value);
        Assert.True(Log.Contains("DoubleReward"));
    }

    [Fact]
    public void The_rate_us_dialog_takes_the_clicks_meant_for_the_result_panel_behind_it()
    {
        var race = Load(1, bot: false);
        race.EndRace(1);
        Engine.RunSeconds(3.5f);
        var ui = RaceUI.instance!;
        var next = SceneObject.Find("b_Next")!.GetComponent<Button>()!;
        var r = next.RectTransform.ScreenRect;
        var at = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // The starting point: HitTest finds the topmost thing at the button's centre and HandlerOf
        // the control that would take the click, here b_Next. Without this check the later
        // NotEqual would also pass if the point simply missed the button.
        Assert.Equal(next, UI.HandlerOf(UI.HitTest(at)));
        Click("b_RateUS");
        Assert.True(ui.RateUSPanel!.ActiveInHierarchy);
        Assert.NotEqual(next, UI.HandlerOf(UI.HitTest(at)));
        // Answering no leads on to the feedback panel, which must shield the same point just as
        // the first dialog did.
        Click("b_No");
        Assert.True(ui.FeedBackPanel!.ActiveInHierarchy);
        Assert.NotEqual(next, UI.HandlerOf(UI.HitTest(at)));
        Click("b_Submit");
        Assert.False(ui.FeedBackPanel.ActiveInHierarchy);
        // With both dialogs closed the click has to reach b_Next again; a blocker left behind
        // would make the result panel impossible to leave.
        Assert.Equal(next, UI.HandlerOf(UI.HitTest(at)));
    }
}
