/*
 * Checks how a race ends for a player who is knocked out, is left alone or is offered a way to
 * continue, on the small scene MiniRace builds. The usual order is SkipTutorial, Build,
 * RunUntilStarted, then a direct call on the race or game manager, or time run through the engine.
 * Preferences are written before Build; the HUD is filled and the race type changed between Build
 * and the first frame.
 */
using Mivo;

namespace Crankset.Game.Tests.Race;

public sealed class KnockoutTests : RaceTest
{
    /// <summary>
    /// Each message starts with a space because the HUD line is expected to be "You" followed
    /// directly by it.
    /// </summary>
    [Theory]
    [InlineData(RaceManager.RaceType.Elimination, "ELIMINATED", "You were eliminated from the race.", " eliminated.")]
    [InlineData(RaceManager.RaceType.LapKnockout, "KNOCKED OUT", "You were knocked out of the race.", " knocked out.")]
    [InlineData(RaceManager.RaceType.Checkpoints, "TIMED OUT", "You ran out of time.", " timed out.")]
    public void Knocking_out_the_player_shows_the_fail_texts_of_the_race_type(RaceManager.RaceType type, string title, string reason, string message)
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r => r.totalRacers = 3, opponentTemplates: 3);
        RaceHud.Build(m.Hud);
        m.Race._raceType = type;
        m.RunUntilStarted();
        Engine.RunSeconds(1.2f);
        m.Race.KnockoutRacer(m.Player);
        Assert.Equal(RaceManager.RaceState.KnockedOut, m.Race._raceState);
        Assert.True(m.Hud.failRacePanel!.ActiveSelf);
        Assert.Equal(title, m.Hud.failTitle!.Value);
        Assert.Equal(reason, m.Hud.failReason!.Value);
        Assert.Equal("You" + message, m.Hud.racingUI.raceInfo!.Value);
        Assert.Equal(2, m.Ranks.currentRacers);
        // The player template has only Statistics and ProgressTracker, so the OpponentControl
        // found here did not come from it: a knocked-out player is handed to the computer driver.
        Assert.NotNull(m.Player.GetComponent<OpponentControl>());
        Assert.All(m.Player.Transform.Children, c => Assert.Equal("IgnoreCollision", c.SceneObject.Layer));
    }

    [Fact]
    public void An_elimination_race_knocks_out_the_last_racer_every_period_until_the_player_is_alone()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r =>
        {
            r.totalRacers = 3;
            r.eliminationTime = 5f;
            r._playerSpawnPosition = RaceManager.PlayerSpawnPosition.Selected;
            r.playerStartRank = 1;
        }, opponentTemplates: 3);
        m.Race._raceType = RaceManager.RaceType.Elimination;
        m.RunUntilStarted();
        Assert.Equal(RaceManager.TimerType.CountDown, m.Race.timerType);
        Assert.Equal(3, m.Race.eliminationList.Count);
        // The player rides ahead; the opponents stand on the grid.
        m.Ride(m.Player, 8f, 5.2f, startDistance: 5f);
        // After 5.2 s the first 5 s period is over and the second is not, so just one racer is
        // out. The later checks fall at 10.4 s and 15.6 s, again shortly after a period ends.
        Assert.Equal(2, m.Ranks.currentRacers);
        m.Ride(m.Player, 8f, 5.2f);
        Assert.Equal(1, m.Ranks.currentRacers);
        // The third period finds the player alone, which counts as a win and not as a knockout,
        // though the finish line was never crossed.
        Engine.RunSeconds(5.2f);
        Assert.True(m.Player.finishedRace);
        Assert.False(m.Player.knockedOut);
        Assert.Equal(1, m.Race.endPosition);
    }

    [Fact]
    public void Continuing_after_a_crash_returns_to_racing_and_lets_the_rider_finish()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r =>
        {
            r.initialCheckpointTime = 30f;
            r.totalLaps = 1;
        });
        RaceHud.Build(m.Hud);
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        m.RunUntilStarted();
        m.Race.RevivePopUp();
        Assert.Equal(RaceManager.RaceState.Revive, m.Race._raceState);
        gm.WatchVideoResume();
        Frames(1);
        Assert.Equal(RaceManager.RaceState.Racing, m.Race._raceState);
        Assert.False(m.Race.PauseTimer);
        Assert.False(GameUtility.isFail);
        // At 60 m/s, 0.2 s less than a lap stops the bike about 12 m before the route's end. The
        // finish line lies about 7.5 m before it (2% of a 377 m circle), so it is not reached and
        // its trigger is called by hand. The ride takes about 6 s, well inside the 30 s clock.
        m.Ride(m.Player, 60f, m.Route.Length / 60f - 0.2f, startDistance: 0f);
        m.Player.HandleTrigger(m.FinishLine);
        Assert.True(m.Player.finishedRace);
    }

    [Fact]
    public void The_last_period_running_out_ends_the_race_after_an_offer_closed_by_a_second_fall()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r => r.initialCheckpointTime = 2f);
        RaceHud.Build(m.Hud);
        m.RunUntilStarted();
        m.Race.RevivePopUp();
        Assert.Equal(RaceManager.RaceState.Revive, m.Race._raceState);
        // A second call while the offer is open closes it. The timer must run again afterwards, or
        // the clock could not run out below.
        m.Race.RevivePopUp();
        Frames(1);
        Assert.Equal(RaceManager.RaceState.Racing, m.Race._raceState);
        Assert.False(m.Race.PauseTimer);
        // Three periods of 2 s take 6 s; the other 3.5 s are slack for the race to reach Complete.
        Engine.RunSeconds(3 * 2f + 3.5f);
        Assert.True(m.Player.knockedOut);
        Assert.True(m.Player.finishedRace);
        Assert.Equal(5, m.Race.endPosition);
        Assert.Equal(RaceManager.RaceState.Complete, m.Race._raceState);
    }

    /// <summary>
    /// The price is inclusive: 1000 coins pay and leave 0, while 999 stay untouched and the offer
    /// stays open.
    /// </summary>
    [Theory]
    [InlineData(999, false, 999)]
    [InlineData(1000, true, 0)]
    public void Paying_to_continue_needs_a_thousand_coins(int coins, bool continues, int left)
    {
        MiniRace.SkipTutorial();
        PreferenceStore.SetInt("Currency", coins);
        var m = MiniRace.Build();
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        m.RunUntilStarted();
        m.Race.RevivePopUp();
        gm.SpendCoinsToResume();
        Assert.Equal(continues ? RaceManager.RaceState.Racing : RaceManager.RaceState.Revive, m.Race._raceState);
        Assert.Equal(left, PreferenceStore.GetInt("Currency"));
    }

    /// <summary>
    /// Minutes are split off before the seconds are rounded up: 59.2 s is 0 minutes and 60 seconds,
    /// hence 00:60 and not 01:00.
    /// </summary>
    [Theory]
    [InlineData(59.2f, "00:60")]
    [InlineData(61f, "01:01")]
    [InlineData(0f, "00:00")]
    public void The_lap_tracker_rounds_its_seconds_up(float t, string want) => Assert.Equal(want, LapTracker.LapTime(t));
}
