/*
 * Launches the game through CranksetRun with command-line options and judges the run by its exit
 * code, its report and the preferences it leaves behind. A CranksetRun serves one launch: a test
 * seeds preferences first if it needs them, calls Run, and only then reads Race, Report or Stored.
 * With --bot the player's bike is ridden for it; without it the player is left to run out of time.
 * The durations and seeds belong to the expected results, so changing one can change the outcome.
 */
namespace Crankset.Game.Tests.Race;

/// <summary>The whole game, as a player starts it: the BmxPark venue on a fresh data folder.</summary>
public sealed class EndToEndTests : RaceTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_finishes_each_level_on_the_podium_and_is_paid(int track)
    {
        var run = new CranksetRun();
        Assert.Equal(0, run.Run("--scene", "BmxPark", "--track", track.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bot", "--seconds", "240", "--seed", "7"));
        var race = run.Race;
        int position = race.GetProperty("endPosition").GetInt32();
        // The message is built even when the check passes, so the slice has to be valid for a
        // short log too: Math.Min takes the last 3000 characters of a long log and all of a
        // 500-character one.
        Assert.True(position is >= 1 and <= 3, $"level {track} ended with position {position}: {race}\n{run.LogText[^Math.Min(3000, run.LogText.Length)..]}");
        Assert.Equal("Complete", race.GetProperty("state").GetString());
        Assert.True(race.GetProperty("finished").GetBoolean());
        Assert.Equal(race.GetProperty("checkpoints").GetInt32(), race.GetProperty("checkpoint").GetInt32());
        int coins = run.Report.GetProperty("currency").GetProperty("stored").GetInt32();
        Assert.True(coins >= 150, $"wallet {coins}");
        // The best time is kept per venue and track, so its key needs the suffix for BmxPark and
        // this track.
        var (stored, tutorial, best) = run.Stored(() => (PreferenceStore.GetInt("Currency"), PreferenceStore.GetInt("TutorialDone"), PreferenceStore.GetString(PrefKeys.BestTime(Mivo.RaceManager.BestTimeSuffixFor("BmxPark", track)))));
        Assert.Equal(coins, stored);
        Assert.Equal(1, tutorial);
        Assert.Matches(@"^\d\d:\d\d:\d\d$", best);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Six_racers_ride_each_level_to_the_end_and_the_report_lists_them(int track)
    {
        var run = new CranksetRun();
        Assert.Equal(0, run.Run("--scene", "BmxPark", "--track", track.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bot", "--seconds", "600", "--seed", "11"));
        var racers = run.Race.GetProperty("racers").EnumerateArray().ToList();
        Assert.Equal(6, racers.Count);
        Assert.Single(racers, r => r.GetProperty("isPlayer").GetBoolean());
        Assert.All(racers, r => Assert.True(r.GetProperty("finished").GetBoolean() && !r.GetProperty("knockedOut").GetBoolean(), r.ToString()));
        // The report must list the racers by rank, 1 to 6. The finish orders are sorted before
        // they are compared, so they need only be 1 to 6 without gaps or ties, however the racers
        // are listed.
        Assert.Equal(Enumerable.Range(1, 6), racers.Select(r => r.GetProperty("rank").GetInt32()));
        Assert.Equal(Enumerable.Range(1, 6), racers.Select(r => r.GetProperty("finishOrder").GetInt32()).Order());
        var player = racers.Single(r => r.GetProperty("isPlayer").GetBoolean());
        Assert.Equal(run.Race.GetProperty("endPosition").GetInt32(), player.GetProperty("endPosition").GetInt32());
        Assert.All(racers, r => Assert.InRange(r.GetProperty("stuckSeconds").GetDouble(), 0, 10));
        Assert.All(racers, r => Assert.True(r.GetProperty("totalTime").GetDouble() > 20, r.ToString()));
        Assert.Equal(6, racers.Select(r => r.GetProperty("name").GetString()).Distinct().Count());
    }

    [Fact]
    public void The_opponents_option_sets_the_size_of_the_field()
    {
        var run = new CranksetRun();
        Assert.Equal(0, run.Run("--scene", "BmxPark", "--track", "1", "--bot", "--opponents", "2", "--difficulty", "Easy", "--seconds", "20"));
        // Two opponents and the player make three. The launch need not reach the finish, because
        // only the size of the list is checked.
        Assert.Equal(3, run.Race.GetProperty("racers").GetArrayLength());
    }

    [Fact]
    public void Without_the_bot_the_clock_runs_out_three_times_and_the_race_ends_fifth()
    {
        var run = new CranksetRun();
        run.Seed(() => PreferenceStore.SetInt("TutorialDone", 1));
        Assert.Equal(0, run.Run("--scene", "BmxPark", "--track", "1", "--seconds", "75"));
        var race = run.Race;
        // The end position is not the rank: a player who ran out of time gets 5 here while the
        // rank below says 4.
        Assert.Equal(5, race.GetProperty("endPosition").GetInt32());
        Assert.True(race.GetProperty("knockedOut").GetBoolean());
        Assert.Equal(0, race.GetProperty("countDownIndex").GetInt32());
        Assert.Equal(4, race.GetProperty("rank").GetInt32());
        Assert.Equal("Complete", race.GetProperty("state").GetString());
        Assert.Equal(0, run.Report.GetProperty("currency").GetProperty("stored").GetInt32());
        Assert.Equal(1, run.Stored(() => PreferenceStore.GetInt("TutorialDone")));
    }

    [Fact]
    public void Launches_with_the_same_seed_ride_the_same_race()
    {
        // Within one process repeated races matched while launches differed: what differed was
        // seeded per process (the physics library's pair set). Three launches of a whole race.
        var races = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var run = new CranksetRun();
            Assert.Equal(0, run.Run("--scene", "BmxPark", "--track", "1", "--bot", "--seconds", "48", "--seed", "7"));
            Assert.Equal("Complete", run.Race.GetProperty("state").GetString());
            // Report text is compared, with no tolerance, so a number that differs in its last
            // digit already fails.
            races.Add(run.Race.ToString() + run.Report.GetProperty("player"));
        }
        Assert.All(races, r => Assert.Equal(races[0], r));
    }
}
