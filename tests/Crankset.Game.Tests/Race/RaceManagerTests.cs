/*
 * Checks the race manager's rules on small races built by MiniRace, from grid setup through
 * countdown, pause and revive to rewards and the result. Settings are changed in the callback
 * given to Build, and a frame or a run until the start then lets the manager act on them. Most
 * tests skip the tutorial first and then call the manager directly, reading back its state, the
 * player's statistics and the preference store. The RaceTest constructor clears the shared
 * singletons and the store before each case.
 */
using Mivo;

namespace Crankset.Game.Tests.Race;

public sealed class RaceManagerTests : RaceTest
{
    /// <summary>
    /// Racers are held between 1 and the number of spawn points, laps between 1 and 1000, and the
    /// start rank between 1 and the racer count already clamped. In the last case rank 9 becomes 4,
    /// the racers, not 6, the points.
    /// </summary>
    [Theory]
    [InlineData(8, 5, 1, 3, 5, 1, 3)]
    [InlineData(3, 5, 0, 5000, 3, 1, 1000)]
    [InlineData(0, 5, 9, 0, 1, 1, 1)]
    [InlineData(4, 6, 9, -2, 4, 4, 1)]
    public void Racer_count_grid_position_and_laps_are_clamped(int racers, int points, int startRank, int laps,
        int wantRacers, int wantStart, int wantLaps)
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r =>
        {
            r.totalRacers = racers;
            r.playerStartRank = startRank;
            r.totalLaps = laps;
            // With Selected the rank given above is the one used; a random pick would make the
            // expected slot unpredictable.
            r._playerSpawnPosition = RaceManager.PlayerSpawnPosition.Selected;
        }, spawnPoints: points, opponentTemplates: 8);
        Frames(1);
        Assert.Equal(wantRacers, m.Race.totalRacers);
        Assert.Equal(wantStart, m.Race.playerStartRank);
        Assert.Equal(wantLaps, m.Race.totalLaps);
        // The racer count includes the player.
        Assert.Equal(wantRacers, SceneObject.FindAll<Statistics>().Length);
        // The player stands on its own grid slot.
        Assert.Equal(m.Race.spawnpoints[wantStart - 1].Position, m.Player.Transform.Position);
    }

    /// <summary>
    /// Racing alone is the exception, since slot 1 is then also the last one. The sets are compared
    /// whole, so over the 40 seeds each allowed slot has to turn up at least once, as well as no
    /// other.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1, 2, 3 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 1 })]
    public void A_random_grid_position_is_never_the_last_slot(int racers, int[] allowed)
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            // The base constructor runs once per case, not once per seed, so engine and singleton
            // are cleared here. The seed has to be set before the build and the first frame, where
            // the rank is drawn.
            Engine.Reset();
            RaceManager.instance = null;
            GameRandom.SetSeed(seed);
            MiniRace.SkipTutorial();
            var m = MiniRace.Build(r => r.totalRacers = racers);
            Frames(1);
            seen.Add(m.Race.playerStartRank);
        }
        Assert.Equal(allowed.OrderBy(x => x), seen.OrderBy(x => x));
    }

    /// <summary>
    /// Five racers need four opponents and only two templates exist, so going through them in order
    /// cannot fill the grid.
    /// </summary>
    [Fact]
    public void More_racers_than_templates_in_order_mode_switch_to_random_picks_with_repeats()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r =>
        {
            r.totalRacers = 5;
            r._aiSpawnType = RaceManager.AISpawnType.Order;
        }, opponentTemplates: 2);
        Frames(1);
        Assert.Equal(RaceManager.AISpawnType.Randomized, m.Race._aiSpawnType);
        Assert.True(m.Race.allowDuplicateRacers);
        // The template list itself does not grow; the repeats are further copies of its two
        // entries.
        Assert.Equal(2, m.Race.opponentCars.Count);
        var opponents = SceneObject.FindAll<Statistics>().Where(s => !s.IsPlayer).ToList();
        Assert.Equal(4, opponents.Count);
        // Every opponent got a distinct name from the shipped list.
        Assert.Equal(4, opponents.Select(o => o.racerDetails.racerName).Distinct().Count());
        Assert.DoesNotContain(opponents, o => o.racerDetails.racerName.Length == 0 || o.Name.Contains("(Clone)", StringComparison.Ordinal));
        Assert.Equal("You", m.Player.racerDetails.racerName);
    }

    [Fact]
    public void Without_a_player_vehicle_nothing_spawns_and_the_race_never_starts()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r => r.playerCar = null);
        Frames(300);
        Assert.True(Log.Contains("Please add a player vehicle!", LogLevel.Error));
        Assert.Empty(SceneObject.FindAll<Statistics>());
        Assert.Equal(RaceManager.RaceState.StartingGrid, m.Race._raceState);
        // Pausing in the starting grid does nothing.
        m.Race.PauseRace();
        Assert.Equal(RaceManager.RaceState.StartingGrid, m.Race._raceState);
        // A pause would have set the time scale to 0.
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The numbers take 4 s on top of the delay: 3 + 4 = 7 and 0 + 4 = 4. With isOnce the delay
    /// alone counts.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 3f)]
    [InlineData(false, 3f, 7f)]
    [InlineData(false, 0f, 4f)]
    public void The_race_starts_after_the_delay_and_the_numbers_unless_isOnce(bool isOnce, float delay, float startsAt)
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r =>
        {
            r.isOnce = isOnce;
            r.countdownDelay = delay;
        });
        Engine.RunSeconds(startsAt - 0.1f);
        Assert.False(m.Race.raceStarted);
        // The state is Racing already during the countdown, so only raceStarted tells whether the
        // riders are off.
        Assert.Equal(RaceManager.RaceState.Racing, m.Race._raceState);
        Engine.RunSeconds(0.2f);
        Assert.True(m.Race.raceStarted);
    }

    [Fact]
    public void Pause_toggles_time_and_volume_and_does_nothing_after_the_end()
    {
        // A stored volume other than 1 shows that resuming restores the player's setting and not
        // full volume.
        PreferenceStore.SetFloat("MasterVolume", 0.25f);
        MiniRace.SkipTutorial();
        var m = MiniRace.Build();
        m.RunUntilStarted();
        m.Race.PauseRace();
        Assert.Equal(RaceManager.RaceState.Paused, m.Race._raceState);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        float clock = m.Player.lapTimeCounter;
        Frames(60);
        Assert.Equal(clock, m.Player.lapTimeCounter);
        m.Race.PauseRace();
        Assert.Equal(RaceManager.RaceState.Racing, m.Race._raceState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.25f, AudioListener.Volume);

        // Once the race has ended a pause request has to leave time running, or the wait for the
        // result would never pass.
        m.Race.EndRace(4);
        m.Race.PauseRace();
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotEqual(RaceManager.RaceState.Paused, m.Race._raceState);
    }

    /// <summary>
    /// Only a running race that nobody has finished opens the offer. The remaining cases end with
    /// no offer open, and a complete race keeps its state.
    /// </summary>
    [Theory]
    [InlineData(RaceManager.RaceState.Racing, false, RaceManager.RaceState.Revive, true)]
    // Asked outside the ride it goes back to racing with no offer open, so nothing holds the finish back.
    [InlineData(RaceManager.RaceState.Revive, false, RaceManager.RaceState.Racing, false)]
    [InlineData(RaceManager.RaceState.KnockedOut, false, RaceManager.RaceState.Racing, false)]
    [InlineData(RaceManager.RaceState.Racing, true, RaceManager.RaceState.Racing, false)]
    [InlineData(RaceManager.RaceState.Complete, false, RaceManager.RaceState.Complete, false)]
    public void The_revive_offer_follows_the_state(RaceManager.RaceState from, bool someoneFinished,
        RaceManager.RaceState want, bool offered)
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build();
        m.RunUntilStarted();
        // State and finish flag are set by hand after a normal start, so each case differs only in
        // what RevivePopUp reads.
        m.Race._raceState = from;
        m.Race.isFinish = someoneFinished;
        m.Race.RevivePopUp();
        Assert.Equal(want, m.Race._raceState);
        Assert.Equal(offered, GameUtility.isFail);
        Assert.Equal(from == RaceManager.RaceState.Racing && offered, m.Race.PauseTimer);
    }

    [Fact]
    public void A_crash_offer_stops_the_clocks_and_blocks_finishing()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build();
        m.RunUntilStarted();
        // Lets the clocks move off zero first, so that standing still afterwards means something.
        Frames(30);
        m.Race.RevivePopUp();
        float clock = m.Player.lapTimeCounter;
        float total = m.Player.totalTimeCounter;
        Frames(120);
        Assert.Equal(clock, m.Player.lapTimeCounter);
        Assert.Equal(total, m.Player.totalTimeCounter);
        // Finishing is refused while the offer is open, even when asked for directly.
        m.Player.FinishRace();
        Assert.False(m.Player.finishedRace);
        Assert.Equal(RaceManager.RaceState.Revive, m.Race._raceState);
    }

    /// <summary>
    /// The first three places pay 300, 200 and 100 and light the fireworks; from the fourth on
    /// there is neither money nor show.
    /// </summary>
    [Theory]
    [InlineData(1, 300, true)]
    [InlineData(2, 200, true)]
    [InlineData(3, 100, true)]
    [InlineData(4, 0, false)]
    [InlineData(5, 0, false)]
    [InlineData(8, 0, false)]
    public void Ending_pays_by_position_and_celebrates_the_podium(int position, int coins, bool podium)
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build();
        var fireworks = new SceneObject("Fireworks") { Tag = "FireWork" };
        m.RunUntilStarted();
        Assert.False(fireworks.ActiveSelf);
        m.Race.EndRace(position);
        Assert.Equal(coins, PlayerData.currency);
        // The coins have to be in the store as well as in memory, or they would be lost with the
        // process.
        Assert.Equal(coins, PreferenceStore.GetInt("Currency"));
        Assert.Equal(podium, fireworks.ActiveSelf);
        Assert.Equal(podium ? 3 : 0, m.Race.CountDownIndex);
        Assert.True(m.Race.raceCompleted);
        Assert.Equal(position, m.Race.endPosition);
        // The result comes about 3 s after the end: not yet at 2.9 s, but there at 3.1 s.
        Engine.RunSeconds(2.9f);
        Assert.NotEqual(RaceManager.RaceState.Complete, m.Race._raceState);
        Engine.RunSeconds(0.2f);
        Assert.Equal(RaceManager.RaceState.Complete, m.Race._raceState);
    }

    [Fact]
    public void Unlock_rewards_respect_what_is_already_stored()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build();
        m.RunUntilStarted();
        // Entry 0 is the reward for place 1, the position passed below.
        m.Race.raceRewards[0].vehicleUnlock = "Bmx2";
        m.Race.raceRewards[0].trackUnlock = "Track2";
        PreferenceStore.SetInt("Bmx2", 0);
        PreferenceStore.SetInt("Track2", 0);
        m.Race.CalculateRaceRewards(1);
        // The two unlocks treat a stored 0 differently: the vehicle keeps it and is not logged,
        // while the track is raised to 1.
        Assert.Equal(0, PreferenceStore.GetInt("Bmx2"));
        Assert.Equal(1, PreferenceStore.GetInt("Track2"));
        Assert.False(Log.Contains("Reward Vehicle : Bmx2"));
        Assert.True(Log.Contains("Reward Track : Track2"));
        Assert.True(Log.Contains("Reward Currency : 300"));
    }

    [Fact]
    public void The_end_after_a_declined_revive_switches_to_the_result_after_one_second()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build();
        m.RunUntilStarted();
        m.Race.RevivePopUp();
        m.Race.EndRace(8);
        Assert.Equal(0, PlayerData.currency);
        // The usual wait is about 3 s, so being complete this early proves the shorter path was
        // taken.
        Engine.RunSeconds(1.05f);
        Assert.Equal(RaceManager.RaceState.Complete, m.Race._raceState);
    }

    /// <summary>
    /// Hundredths are cut off, not rounded, so 59.999 stays below a minute. Minutes run on past 59
    /// instead of becoming hours: 6000 s is 100 minutes. A negative time is written as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(75.5f, "01:15:50")]
    [InlineData(3600f, "60:00:00")]
    [InlineData(6000f, "100:00:00")]
    [InlineData(5f, "00:05:00")]
    [InlineData(-0.01f, "00:00:00")]
    public void FormatTime_writes_minutes_seconds_and_hundredths(float seconds, string want) =>
        Assert.Equal(want, RaceManager.FormatTime(seconds));

    [Fact]
    public void A_track_number_the_scene_has_no_level_for_races_the_first_level_with_a_warning()
    {
        MiniRace.SkipTutorial();
        // The stored number counts from 0, so 98 asks for level 99.
        PreferenceStore.SetInt("CurrentTrack", 98);
        var m = MiniRace.Build();
        m.RunUntilStarted();
        Assert.True(Log.Contains("has no level 99; level 1 is raced instead", LogLevel.Warning));
        Assert.True(SceneObject.Find("Level_1")!.ActiveInHierarchy);
        Assert.Equal(3, m.Player.checkpoints.Count);
        Assert.NotEmpty(m.Player.path);
    }
}
