/*
 * Reads the race screen as a player would see it: texts, panels, stars and button effects, checked
 * against a small race built by MiniRace. WithHud builds the race and lays the HUD over it; a test
 * then usually skips ahead with RunUntilStarted and steps the engine or triggers checkpoints by
 * hand. The tutorial would hold a race on a fresh store, so tests that need a running race call
 * MiniRace.SkipTutorial before building it. Expected texts follow from the configured times and
 * lap counts, so changing a race setting in a test means working them out again.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Hud;

public sealed class RaceHudTests : RaceTest
{
    /// <summary>
    /// The race is built and configured first because RaceHud.Build works on the Hud object that
    /// MiniRace creates.
    /// </summary>
    static MiniRace WithHud(Action<RaceManager>? configure = null, float[]? checkpoints = null)
    {
        var m = MiniRace.Build(configure, checkpointTimes: checkpoints);
        RaceHud.Build(m.Hud);
        return m;
    }

    [Fact]
    public void Queued_messages_show_newest_first_for_two_seconds_each()
    {
        MiniRace.SkipTutorial();
        var m = WithHud();
        m.RunUntilStarted();
        // Lets the countdown's last message leave the screen, so the message line is known to be
        // empty before the first message.
        Engine.RunSeconds(1.2f);
        var line = m.Hud.racingUI.raceInfo!;
        Assert.Equal("", line.Value);
        m.Hud.ShowRaceInfo("first", 1f, Color.Green);
        Frames(10);
        // "second" and "third" both arrive while "first" is showing and so have to wait. The later
        // one is taken first, which gives the order first, third, second.
        m.Hud.ShowRaceInfo("second", 5f, Color.Red);
        Frames(10);
        m.Hud.ShowRaceInfo("third", 5f, Color.Red);
        var seen = new List<(string text, int frame)>();
        for (int f = 0; f < 60 * 8; f++)
        {
            // Records a text with its frame only when it changes, blanks included; the blanks are
            // filtered out below.
            if (seen.Count == 0 || seen[^1].text != line.Value)
                seen.Add((line.Value, f));
            Frames(1);
        }
        var shown = seen.Where(s => s.text.Length > 0).ToList();
        Assert.Equal(new[] { "first", "third", "second" }, shown.Select(s => s.text));
        // "third" holds 2 s and fades for 0.5 s before "second" takes the line.
        int thirdFrames = shown[2].frame - shown[1].frame;
        // 2.5 s at 60 frames a second is 150 frames; the range allows a few more or less for the
        // frames on which messages change over.
        Assert.InRange(thirdFrames, 148, 154);
        // The last message was red, so a full green channel shows that its colour does not stay on
        // the line.
        Assert.Equal(1f, line.Color.G);
    }

    /// <summary>
    /// Five checkpoints over two laps make 10, of which three are passed. The clock starts at 60 s
    /// and gains 0 + 5 + 5, so it reads a little under 01:10, hence the expected start "01:0".
    /// </summary>
    [Fact]
    public void A_checkpoint_race_reads_checkpoints_of_all_laps_and_no_previous_lap()
    {
        MiniRace.SkipTutorial();
        var m = WithHud(r =>
        {
            r.totalLaps = 2;
            r.initialCheckpointTime = 60f;
        }, new[] { 0f, 5f, 5f, 5f, 5f });
        m.RunUntilStarted();
        for (int k = 0; k < 3; k++)
        {
            m.Player.HandleTrigger(m.Checkpoints[k].SceneObject);
            Frames(1);
        }
        var ui = m.Hud.racingUI;
        Assert.Equal("检查点 3/10", ui.lap!.Value);
        Assert.Equal("", ui.previousLapTime!.Value);
        Assert.StartsWith("时间 : 01:0", ui.currentLapTime!.Value, StringComparison.Ordinal);
        Assert.Equal("排名 1/3", ui.rank!.Value);
        Assert.Equal("--:--:--", ui.bestLapTime!.Value);
        Assert.StartsWith("总计 00:0", ui.totalTime!.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// A checkpoint that adds time shows the amount, and one that adds 0 shows the plain word.
    /// </summary>
    [Fact]
    public void Checkpoint_messages_show_the_added_time_or_the_word()
    {
        MiniRace.SkipTutorial();
        var m = WithHud(r => r.initialCheckpointTime = 60f, new[] { 5f, 0f });
        m.RunUntilStarted();
        Engine.RunSeconds(1.2f);
        m.Player.HandleTrigger(m.Checkpoints[0].SceneObject);
        Assert.Equal("+ 00:05:00", m.Hud.racingUI.raceInfo!.Value);
        // Gives the first message time to leave the line; otherwise the second would wait in the
        // queue and not be readable at once.
        Engine.RunSeconds(1.6f);
        m.Player.HandleTrigger(m.Checkpoints[1].SceneObject);
        Assert.Equal("CHECKPOINT", m.Hud.racingUI.raceInfo.Value);
        Assert.Equal(Color.Green.G, m.Hud.racingUI.raceInfo.Color.G);
        Assert.Equal(0f, m.Hud.racingUI.raceInfo.Color.R);
    }

    [Fact]
    public void The_panels_follow_the_race_state()
    {
        MiniRace.SkipTutorial();
        var m = WithHud();
        m.RunUntilStarted();
        var ui = m.Hud;
        Assert.True(ui.racePanel!.ActiveSelf);
        Assert.False(ui.BG!.SceneObject.ActiveSelf);
        m.Race.PauseRace();
        Assert.True(ui.pausePanel!.ActiveSelf);
        Assert.True(ui.BG.SceneObject.ActiveSelf);
        Assert.False(ui.racePanel.ActiveSelf);
        // PauseRace is a toggle: the same call that opened the pause panel closes it.
        m.Race.PauseRace();
        Assert.False(ui.pausePanel.ActiveSelf);
        m.Race.RevivePopUp();
        Assert.True(ui.RevivePanel!.ActiveSelf);
        // Requires PauseTimer to be set: the clock has to stand still while the revive offer is
        // open.
        Assert.False(m.Race.PauseTimer == false);
        // Giving up ends the race with 8, which empties the periods; the lose panel still shows
        // the rank the player had (the first period) rather than one past the last.
        m.Race.EndRace(8);
        Engine.RunSeconds(1.1f);
        Assert.Equal(RaceManager.RaceState.Complete, m.Race._raceState);
        Assert.False(ui.RevivePanel.ActiveSelf);
        Assert.True(ui.raceLostPanel!.ActiveSelf);
        Assert.Equal("1", ui.FinishedRankLose!.Value);
        Assert.Equal("--:--:--", ui.BestTimeLose!.Value);
    }

    /// <summary>
    /// The first value is how many time periods run out before finishing. Each one costs a rank, so
    /// two of them turn rank 1 into rank 3 and three stars into one.
    /// </summary>
    [Theory]
    [InlineData(0, "1", 3)]
    [InlineData(2, "3", 1)]
    public void Finishing_on_the_podium_shows_the_win_panel_with_stars_and_trophy(int runOuts, string rank, int stars)
    {
        MiniRace.SkipTutorial();
        var m = WithHud(r =>
        {
            r.initialCheckpointTime = 10f;
            r.totalLaps = 1;
        });
        m.RunUntilStarted();
        // Two periods of 10 s plus 0.8 s is 20.8 s, which lies inside the third period. With no
        // run-outs only the 0.8 s passes.
        Engine.RunSeconds(10f * runOuts + 0.8f);
        // Riding at 60 for 0.2 s less than the full route stops 12 units short of the end, so it
        // is the trigger call below that finishes the race.
        m.Ride(m.Player, 60f, m.Route.Length / 60f - 0.2f, startDistance: 0f);
        m.Player.HandleTrigger(m.FinishLine);
        Engine.RunSeconds(3.1f);
        var ui = m.Hud;
        Assert.True(ui.raceWinPanel!.ActiveSelf);
        Assert.Equal(rank, ui.FinishedRankWin!.Value);
        Assert.Equal(stars, ui.Stars!.Stars.Count(s => s!.ActiveSelf));
        Assert.Equal(runOuts == 0 ? ui.Gold : ui.Bronze, ui.Trophy!.Color);
        // The reward text uses invariant grouping, so it does not change with the machine's
        // language.
        Assert.Equal(PlayerData.currency.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), ui.TotalReward!.Value);
        Assert.Equal(PreferenceStore.GetString("BestTime" + SceneManager.ActiveSceneName), ui.BestTimeWin!.Value);
        Assert.NotEqual("--:--:--", ui.BestTimeWin.Value);
        Assert.False(ui.racePanel!.Transform.Find("ClockCard")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_fourth_place_shows_the_lose_panel_with_its_position()
    {
        MiniRace.SkipTutorial();
        var m = WithHud(r => r.initialCheckpointTime = 5f);
        m.RunUntilStarted();
        // Three periods of 5 s are used up after 15 s, so at 16 s the race has been lost on time.
        Engine.RunSeconds(16f);
        Assert.Equal(5, m.Race.endPosition);
        Engine.RunSeconds(3.1f);
        Assert.True(m.Hud.raceLostPanel!.ActiveSelf);
        Assert.False(m.Hud.raceWinPanel!.ActiveSelf);
        // endPosition is 5 here, yet the panel has to show 4, the place after the three periods.
        Assert.Equal("4", m.Hud.FinishedRankLose!.Value);
        Assert.Equal(1, PreferenceStore.GetInt("TutorialDone"));
    }

    /// <summary>
    /// SkipTutorial is left out on purpose, so the tutorial comes up. isOnce cuts the countdown
    /// down to "GO!", which lets the race start soon after the OK.
    /// </summary>
    [Fact]
    public void The_tutorial_shows_on_a_fresh_store_and_its_OK_starts_the_countdown_after_the_press()
    {
        var m = WithHud(r => r.isOnce = true);
        Frames(2);
        Assert.Equal(RaceManager.RaceState.Tutorial, m.Race._raceState);
        Assert.True(m.Hud.TutorialPanelShown);
        Assert.Equal(RaceHud.TutorialText, m.Hud.TutorialMessage!.Value);
        // Waiting alone must not start the race, however long the message stays open.
        Engine.RunSeconds(5f);
        Assert.False(m.Race.raceStarted);
        m.Hud.PressTutorialOk();
        Frames(1);
        // The press animation plays before the button acts, so one frame after the press the panel
        // is still there; 0.3 s later it has closed and the race is running.
        Assert.True(m.Hud.TutorialPanelShown);
        Engine.RunSeconds(0.3f);
        Assert.False(m.Hud.TutorialPanelShown);
        Assert.True(m.Hud.Labels!.ActiveSelf);
        Assert.True(m.Race.raceStarted);

        m.Race.EndRace(8);
        Assert.Equal(1, PreferenceStore.GetInt("TutorialDone"));
        // Ending the race stored TutorialDone, so a second race on the same store has to go
        // straight to Racing.
        SceneManager.Register("Again", 5, () =>
        {
            var again = MiniRace.Build();
            RaceHud.Build(again.Hud);
        });
        SceneManager.LoadScene("Again");
        Frames(2);
        Assert.Equal(RaceManager.RaceState.Racing, RaceManager.instance!._raceState);
        Assert.False(RaceUI.instance!.TutorialPanelShown);
    }

    /// <summary>
    /// The second press falls inside the first one's animation and starts it over, so the action is
    /// put off and runs a single time.
    /// </summary>
    [Fact]
    public void Pressing_a_button_twice_restarts_its_animation_and_acts_once()
    {
        MiniRace.SkipTutorial();
        var m = WithHud();
        m.RunUntilStarted();
        m.Race.PauseRace();
        var resume = m.Hud.pausePanel!.Transform.Find("b_Resume")!.SceneObject.GetComponent<Button>()!;
        resume.Press();
        Engine.RunFrames(3);
        resume.Press();
        Engine.RunFrames(3);
        // Six frames after the first press the race is still paused, because the second press
        // restarted the wait. A further 0.2 s completes it.
        Assert.Equal(RaceManager.RaceState.Paused, m.Race._raceState);
        Engine.RunSeconds(0.2f);
        Assert.Equal(RaceManager.RaceState.Racing, m.Race._raceState);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The player and two rivals fill three of the six rows; the others have to stay hidden.
    /// </summary>
    [Fact]
    public void Standings_rows_appear_for_each_racer_and_tint_the_player()
    {
        MiniRace.SkipTutorial();
        var m = WithHud(r =>
        {
            r.totalRacers = 3;
            r._playerSpawnPosition = RaceManager.PlayerSpawnPosition.Selected;
            r.playerStartRank = 1;
        }, null);
        foreach (var t in Enumerable.Range(0, 2))
        {
            var rival = SceneObject.CreateTemplate("Rival" + t);
            rival.AddComponent<Statistics>();
            rival.AddComponent<ProgressTracker>();
            m.Race.opponentCars.Add(rival);
        }
        m.RunUntilStarted();
        // Moving the player 20 units on, from distance 10, puts it ahead of the rivals, so "You"
        // is expected in the first row.
        m.Ride(m.Player, 10f, 2f, startDistance: 10f);
        var rows = m.Hud.racingUI.inRaceStandings;
        // The row object is the parent of its position text, and that is what gets switched on or
        // off.
        Assert.Equal(new[] { true, true, true, false, false, false }, rows.Select(r => r.position!.Transform.Parent!.SceneObject.ActiveSelf));
        Assert.Equal("You", rows[0].name!.Value);
        Assert.Equal(m.Hud.racingUI.playerColor, rows[0].name!.Color);
        Assert.Equal(m.Hud.racingUI.normalColor, rows[1].name!.Color);
        Assert.NotEqual("", rows[2].name!.Value);
    }

    /// <summary>
    /// With isOnce the numbers are left out and only "GO!" appears.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "3", "2", "1", "GO!" })]
    [InlineData(true, new[] { "GO!" })]
    public void The_countdown_shows_its_numbers_unless_isOnce(bool isOnce, string[] want)
    {
        MiniRace.SkipTutorial();
        var m = WithHud(r =>
        {
            r.isOnce = isOnce;
            r.countdownDelay = 1f;
        });
        var seen = new List<string>();
        var text = m.Hud.racingUI.countdown!;
        for (int f = 0; f < 60 * 8; f++)
        {
            Frames(1);
            // Blanks and repeats are skipped, so the list holds each text once in the order shown.
            // Eight seconds covers three one-second steps and "GO!" with time to spare, and by
            // then the text has been cleared.
            if (text.Value.Length > 0 && (seen.Count == 0 || seen[^1] != text.Value))
                seen.Add(text.Value);
        }
        Assert.Equal(want, seen);
        Assert.Equal("", text.Value);
        Assert.True(m.Race.raceStarted);
    }

    /// <summary>
    /// Read 3 s into the race. Circuit and Drift count up, so the time starts "00:0"; Elimination
    /// counts down from 30 s to about 27, and Checkpoints from 60 s to about 57. The checkpoint
    /// total of 6 is three per lap over two laps.
    /// </summary>
    [Theory]
    [InlineData(RaceManager.RaceType.Circuit, "排名 1/1", "圈数 1/2", "00:0", "--:--:--")]
    [InlineData(RaceManager.RaceType.Elimination, "排名 1/1", "圈数 1/2", "时间 : 00:2", "--:--:--")]
    [InlineData(RaceManager.RaceType.Drift, "", "圈数 1/2", "时间 00:0", "--:--:--")]
    [InlineData(RaceManager.RaceType.Checkpoints, "排名 1/3", "检查点 0/6", "时间 : 00:5", "")]
    public void The_HUD_texts_follow_the_race_type(RaceManager.RaceType type, string rank, string lap, string timeStart, string previous)
    {
        MiniRace.SkipTutorial();
        var m = WithHud(r =>
        {
            r.totalLaps = 2;
            r.initialCheckpointTime = 60f;
            r.eliminationTime = 30f;
        });
        // The type is changed after building but before the start. WithHud has already set the
        // times for all the types, so each one finds the value it needs.
        m.Race._raceType = type;
        m.RunUntilStarted();
        Engine.RunSeconds(3f);
        var ui = m.Hud.racingUI;
        Assert.Equal(rank, ui.rank!.Value);
        Assert.Equal(lap, ui.lap!.Value);
        Assert.StartsWith(timeStart, ui.currentLapTime!.Value, StringComparison.Ordinal);
        Assert.Equal(previous, ui.previousLapTime!.Value);
        Assert.StartsWith("总计 00:0", ui.totalTime!.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// One 2 s period has run out after 2.6 s, which makes the rank 2. The number after the slash
    /// is the count of periods, 3.
    /// </summary>
    [Fact]
    public void A_checkpoint_race_reads_its_rank_against_the_time_periods_not_the_racers()
    {
        MiniRace.SkipTutorial();
        var m = WithHud(r => r.initialCheckpointTime = 2f);
        m.RunUntilStarted();
        Engine.RunSeconds(2.6f);
        Assert.Equal(2, m.Player.rank);
        Assert.Equal("排名 2/3", m.Hud.racingUI.rank!.Value);
    }

    /// <summary>
    /// Covers rounding and bad input. 26.300001 loses its float noise, 12 is shown without a
    /// decimal, 0.04 rounds down to 0, and negative values and NaN read as 0.
    /// </summary>
    [Theory]
    [InlineData(26.300001f, "26.3公里/时")]
    [InlineData(12f, "12公里/时")]
    [InlineData(4.5f, "4.5公里/时")]
    [InlineData(0.04f, "0公里/时")]
    [InlineData(-3f, "0公里/时")]
    [InlineData(float.NaN, "0公里/时")]
    [InlineData(312.7f, "312.7公里/时")]
    public void The_speed_reads_in_km_per_hour_to_one_decimal(float kmh, string want)
    {
        Assert.Equal(want, RaceUI.SpeedText(kmh));
        // Same compares references: asking twice for one speed must hand back the same string, not
        // an equal new one.
        Assert.Same(RaceUI.SpeedText(kmh), RaceUI.SpeedText(kmh));
    }

    /// <summary>
    /// Building strings each frame would create garbage all through a race, so a text whose value
    /// stands still has to keep its string object.
    /// </summary>
    [Fact]
    public void Standing_HUD_texts_are_not_built_again_each_frame()
    {
        MiniRace.SkipTutorial();
        var m = WithHud();
        m.RunUntilStarted();
        Frames(5);
        // Stopping the timer freezes the values; the two frames after it let the texts settle
        // before they are captured.
        m.Race.PauseTimer = true;
        Frames(2);
        var ui = m.Hud.racingUI;
        var texts = new[] { ui.rank!.Value, ui.lap!.Value, ui.currentLapTime!.Value, ui.totalTime!.Value, ui.bestLapTime!.Value, m.Player.currentLapTime, m.Player.totalRaceTime };
        Frames(10);
        var again = new[] { ui.rank.Value, ui.lap.Value, ui.currentLapTime.Value, ui.totalTime.Value, ui.bestLapTime.Value, m.Player.currentLapTime, m.Player.totalRaceTime };
        // An equal string built afresh would fail here, since Same looks at the object and not at
        // its characters.
        for (int k = 0; k < texts.Length; k++)
            Assert.Same(texts[k], again[k]);
    }
}
