/*
 * Tests how Statistics keeps a racer's laps, checkpoints, time periods, best time and wrong-way
 * state. Each test builds a MiniRace, runs it until it has started, moves the player with Ride and
 * hands the finish line or a checkpoint to HandleTrigger itself. Ride times are chosen to stop
 * just before or just after a limit, so speeds, durations and the period length depend on one
 * another. Changing one of them may mean recalculating the rest.
 */
using Mivo;

namespace Crankset.Game.Tests.Race;

public sealed class StatisticsTests : RaceTest
{
    /// <summary>
    /// Builds a one-lap race whose clock gives period seconds at a time. Tests that are not about
    /// the clock pass a long period such as 100 s, so that it cannot run out while they ride.
    /// </summary>
    static MiniRace Checkpoints(float period = 10f, int racers = 1, int opponents = 0) => MiniRace.Build(r =>
    {
        r.initialCheckpointTime = period;
        r.totalLaps = 1;
        r.totalRacers = racers;
        r.countdownDelay = 0f;
    }, opponentTemplates: opponents);

    /// <summary>Rides once round at 60 m/s (about 6.3 s) and crosses the finish line.</summary>
    static void RideToFinish(MiniRace m)
    {
        // Stops 0.2 s early, which is 12 m short of the full lap at 60 m/s, and leaves the
        // crossing to the trigger call.
        m.Ride(m.Player, 60f, m.Route.Length / 60f - 0.2f, startDistance: 0f);
        m.Player.HandleTrigger(m.FinishLine);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void The_player_finishes_with_the_number_of_the_time_period(int runOuts, int position)
    {
        MiniRace.SkipTutorial();
        var m = Checkpoints();
        m.RunUntilStarted();
        // One second past the last run-out: with runOuts = 1 that is 11 s, which uses one 10 s
        // period and leaves an index of 2.
        Engine.RunSeconds(10f * runOuts + 1f);
        Assert.Equal(3 - runOuts, m.Race.CountDownIndex);
        Engine.RunSeconds(0.6f);
        Assert.Equal(position, m.Player.rank);
        // The ride takes about 6.1 s on top of the 1.6 s already used, so it fits within the
        // current 10 s period and the position cannot slip again.
        RideToFinish(m);
        Assert.True(m.Player.finishedRace);
        Assert.Equal(position, m.Race.endPosition);
        Assert.True(m.Race.raceCompleted);
        // Places 1, 2 and 3 pay 300, 200 and 100.
        Assert.Equal(position * 100 <= 300 ? 400 - position * 100 : 0, PlayerData.currency);
    }

    [Fact]
    public void Running_out_three_times_knocks_the_player_out_with_position_5()
    {
        MiniRace.SkipTutorial();
        var m = Checkpoints();
        m.RunUntilStarted();
        // Three periods of 10 s end at 30 s; this stops just before, and the next 0.2 s step goes
        // just past.
        Engine.RunSeconds(29.9f);
        Assert.False(m.Player.knockedOut);
        Engine.RunSeconds(0.2f);
        Assert.True(m.Player.knockedOut);
        Assert.True(m.Player.finishedRace);
        Assert.Equal(5, m.Race.endPosition);
        Assert.Equal(0, m.Race.CountDownIndex);
        Engine.RunSeconds(1f);
        // The rank ends up at 4 although the recorded end position is 5; the two values are
        // separate.
        Assert.Equal(4, m.Player.rank);
        Assert.Equal(0, PlayerData.currency);
    }

    [Fact]
    public void Only_the_players_clock_takes_the_shared_periods_a_rival_uses_up_its_own()
    {
        MiniRace.SkipTutorial();
        var m = Checkpoints(racers: 2, opponents: 1);
        m.RunUntilStarted();
        var rival = SceneObject.FindAll<Statistics>().Single(s => !s.IsPlayer);
        Engine.RunSeconds(10.1f);
        // Both clocks ran out once: the player's period went, the rival's own one did.
        Assert.Equal(2, m.Race.CountDownIndex);
        Assert.Equal(2, rival.periodsLeft);
        // About 30.3 s have now passed, enough for three periods on both clocks. The shared index
        // stops at 0, so the rival's run-outs took nothing from it.
        Engine.RunSeconds(20.2f);
        Assert.True(rival.knockedOut);
        Assert.True(m.Player.knockedOut);
        Assert.Equal(0, m.Race.CountDownIndex);
    }

    [Fact]
    public void The_finish_line_does_nothing_until_the_last_node_is_reached()
    {
        MiniRace.SkipTutorial();
        var m = Checkpoints(period: 100f);
        m.RunUntilStarted();
        // Covers only the first 90 m, so crossing the line now must change neither the lap nor the
        // finished flag.
        m.Ride(m.Player, 30f, 3f, startDistance: 0f);
        m.Player.HandleTrigger(m.FinishLine);
        Assert.False(m.Player.passedAllNodes);
        Assert.Equal(1, m.Player.lap);
        Assert.False(m.Player.finishedRace);
        // Carries on from 90 m for the route length less 95 m, ending about 5 m before the line
        // with the last node reached.
        m.Ride(m.Player, 30f, (m.Route.Length - 95f) / 30f);
        Assert.True(m.Player.passedAllNodes);
        m.Player.HandleTrigger(m.FinishLine);
        Assert.True(m.Player.finishedRace);
        // The lap counter moves on even when the last lap ends, so a finished one-lap race shows
        // lap 2.
        Assert.Equal(2, m.Player.lap);
        Assert.True(Log.Contains("Finish"));
    }

    [Fact]
    public void Checkpoints_count_once_per_lap_in_any_order_and_add_their_time()
    {
        MiniRace.SkipTutorial();
        var m = Checkpoints(period: 30f);
        m.RunUntilStarted();
        float before = m.Player.lapTimeCounter;
        m.Player.HandleTrigger(m.Checkpoints[2].SceneObject);
        Frames(1);
        m.Player.HandleTrigger(m.Checkpoints[0].SceneObject);
        Frames(1);
        m.Player.HandleTrigger(m.Checkpoints[2].SceneObject);
        Assert.Equal(2, m.Player.checkpoint);
        // The two different checkpoints add 10 s together, the two frames between the calls take
        // 2/60 s off, and the repeated checkpoint adds nothing.
        Assert.Equal(before + 10f - 2f / 60f, m.Player.lapTimeCounter, 3);
        // The ignored repeat does not become the last passed checkpoint either.
        Assert.Equal(m.Checkpoints[0].Transform, m.Player.lastPassedCheckpoint);
    }

    [Fact]
    public void The_first_lap_stores_a_best_time_and_a_slower_one_does_not_replace_it()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r =>
        {
            r.initialCheckpointTime = 60f;
            r.totalLaps = 3;
            r.countdownDelay = 0f;
        });
        m.RunUntilStarted();
        string key = "BestTime" + SceneManager.ActiveSceneName;
        Assert.False(PreferenceStore.HasKey(key));
        m.Ride(m.Player, 60f, m.Route.Length / 60f - 0.2f, startDistance: 0f);
        // Read before the crossing, while the total time still equals the time of the first lap.
        float firstLap = m.Player.totalTimeCounter;
        m.Player.HandleTrigger(m.FinishLine);
        Assert.Equal(2, m.Player.lap);
        Assert.Equal(RaceManager.FormatTime(firstLap), PreferenceStore.GetString(key));
        Assert.Equal(firstLap, PreferenceStore.GetFloat("BestTimeFloat" + SceneManager.ActiveSceneName), 3);

        // A slower second lap leaves it; a faster third lap replaces it.
        m.Ride(m.Player, 40f, m.Route.Length / 40f - 0.1f, startDistance: 0f);
        m.Player.HandleTrigger(m.FinishLine);
        Assert.Equal(3, m.Player.lap);
        Assert.Equal(RaceManager.FormatTime(firstLap), PreferenceStore.GetString(key));
        // The total runs on across laps, so the third lap's time is the difference from this
        // value.
        float lapStart = m.Player.totalTimeCounter;
        m.Ride(m.Player, 90f, m.Route.Length / 90f - 0.1f, startDistance: 0f);
        m.Player.HandleTrigger(m.FinishLine);
        Assert.True(m.Player.finishedRace);
        Assert.Equal(RaceManager.FormatTime(m.Player.totalTimeCounter - lapStart), PreferenceStore.GetString(key));
    }

    [Fact]
    public void Riding_against_the_route_for_two_seconds_is_wrong_way()
    {
        MiniRace.SkipTutorial();
        var m = Checkpoints(period: 100f);
        m.RunUntilStarted();
        m.Ride(m.Player, 10f, 1f, startDistance: 100f);
        // Ends 0.1 s short of the two-second limit; the further 0.2 s takes the timer over it.
        m.Ride(m.Player, -10f, 1.9f);
        Assert.False(m.Player.goingWrongway);
        Assert.InRange(m.Player.wrongwayTimer, 1.8f, 1.95f);
        m.Ride(m.Player, -10f, 0.2f);
        Assert.True(m.Player.goingWrongway);
        // Two frames in the right direction are enough to clear the state.
        m.Ride(m.Player, 10f, 2f / 60f);
        Assert.False(m.Player.goingWrongway);
    }
}
