/*
 * Runs full park races with real opponents and checks what only shows when everything works
 * together: places, rewards, reports and the separation of player and rivals. Each test loads a
 * track through LoadParkWithBot, steps frames until the start or until everyone is done, and then
 * inspects the scene's components. The frame limits on the loops only stop a race that hangs; the
 * assertions after them decide the outcome.
 */
using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>A whole BmxPark race in-process: the bot on the player's bicycle against five computer riders.</summary>
public sealed class SixRacerRaceTests : RaceTest
{
    static RaceManager Load(int track, string difficulty, int opponents = 5) => LoadParkWithBot(track, opponents, difficulty);

    /// <summary>
    /// A knocked-out racer counts as done too, so a loop waiting on this does not hang on one; the
    /// tests check separately for real finishes.
    /// </summary>
    static bool AllDone() => SceneObject.FindAll<Statistics>().All(s => s.finishedRace || s.knockedOut);

    [Fact]
    public void Six_racers_race_the_leader_changes_everyone_finishes_and_the_reward_follows_the_players_place()
    {
        var race = Load(1, "Hard");
        var leaders = new List<SceneObject>();
        // Both conditions are needed: the race can be complete for the player while rivals are
        // still riding, and their places are checked below.
        for (int f = 0; f < 60 * 150 && !(race._raceState == RaceManager.RaceState.Complete && AllDone()); f++)
        {
            Frames(1);
            var ranks = RankManager.instance!;
            // A racer is added only when it differs from the last one noted, so two entries mean
            // the lead changed at least once. The same racer may appear again after losing and
            // regaining it.
            if (race.raceStarted && ranks.currentRacers > 0 && ranks.racerRanks[0].racer is { } first && (leaders.Count == 0 || leaders[^1] != first))
                leaders.Add(first);
        }

        var racers = SceneObject.FindAll<Statistics>();
        Assert.Equal(6, racers.Length);
        // A rival has to carry both the computer rider and its own motor controller, and the
        // difficulty passed to Load has to have reached it.
        Assert.Equal(5, racers.Count(s => s.GetComponent<OpponentControl>() is { } ai && s.GetComponent<Motorbike_Controller>() != null && ai.difficulty == OpponentControl.AiDifficulty.Hard));
        Assert.All(racers, s => Assert.True(s.finishedRace && !s.knockedOut, $"{s.racerDetails.racerName} did not finish"));
        Assert.True(leaders.Count >= 2, $"the lead never changed hands ({leaders.Count})");
        // Six different names from the name list, the player's own.
        Assert.Equal(6, racers.Select(s => s.racerDetails.racerName).Distinct().Count());
        Assert.All(racers, s => Assert.InRange(s.GetComponent<RacerWatch>()!.longestStuck, 0f, 10f));
        Assert.True(racers.Sum(s => s.GetComponent<OpponentControl>()?.nitroStarts ?? 0) > 0, "nobody fired a nitro");

        var player = racers.Single(s => s.IsPlayer);
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
        Assert.Equal(player.rank, race.endPosition);
        // Rewards are listed from place 1 at index 0, and a place past the end of the list pays
        // nothing. As the test also wants a payment above zero, the bot has to finish in a paid
        // place.
        int paid = race.endPosition <= race.raceRewards.Count ? race.raceRewards[race.endPosition - 1].currency : 0;
        Assert.Equal(paid, PlayerData.currency);
        Assert.True(paid > 0);

        // Over the line the rivals roll to a stop on the run-out instead of wandering off the park
        // (rolling resistance lets go below 1 m/s, so the last metres are a slow creep).
        Engine.RunSeconds(12f);
        Assert.Equal(6, SceneObject.FindAll<Statistics>().Length);
        Assert.All(SceneObject.FindAll<Motorbike_Controller>(), d => Assert.True(d.currentSpeed < 5f, $"{d.Name} still at {d.currentSpeed}"));

        // Finishing order: every racer has its own place, in the order of their race times.
        var byPlace = racers.OrderBy(s => s.GetComponent<RacerWatch>()!.finishOrder).ToList();
        // Places 1 to 6 without gaps or repeats; the times below may tie but not run backwards.
        Assert.Equal(Enumerable.Range(1, 6), byPlace.Select(s => s.GetComponent<RacerWatch>()!.finishOrder));
        for (int k = 1; k < byPlace.Count; k++)
            Assert.True(byPlace[k].totalTimeCounter >= byPlace[k - 1].totalTimeCounter);
    }

    /// <summary>
    /// Two numbers are kept apart here: finishOrder is the order over the line, endPosition the
    /// period in which the racer crossed. The player is first by one and still above 1 by the
    /// other.
    /// </summary>
    [Fact]
    public void First_over_the_line_in_a_later_period_ends_with_that_period_and_the_report_says_so_for_the_player_too()
    {
        var race = Load(1, "Easy", opponents: 3);
        // Twelve seconds a period (and what the checkpoints add): the bot crosses in a later one, still ahead of the field.
        race.initialCheckpointTime = 12f;
        // Waits for the rivals as well, since the report is checked for their entries too.
        for (int f = 0; f < 60 * 90 && !(race._raceState == RaceManager.RaceState.Complete && AllDone()); f++)
            Frames(1);
        var player = RaceManager.FindPlayerStatistics()!;
        Assert.True(player.finishedRace && !player.knockedOut);
        Assert.Equal(1, player.GetComponent<RacerWatch>()!.finishOrder);
        Assert.Equal(player.rank, race.endPosition);
        Assert.True(race.endPosition > 1, $"finished in period {race.endPosition}");

        // Going through JSON reads the report by property name, the form in which its fields are
        // checked.
        var entries = System.Text.Json.JsonSerializer.SerializeToElement(RacerWatch.Report()).EnumerateArray().ToList();
        var mine = entries.Single(e => e.GetProperty("isPlayer").GetBoolean());
        Assert.Equal(race.endPosition, mine.GetProperty("endPosition").GetInt32());
        Assert.Equal(1, mine.GetProperty("finishOrder").GetInt32());
        // A rival's end position is the period of its own clock in which it crossed.
        Assert.All(entries.Where(e => !e.GetProperty("isPlayer").GetBoolean()), e => Assert.InRange(e.GetProperty("endPosition").GetInt32(), 1, 5));
    }

    /// <summary>
    /// The references are compared by identity, because a copied rival could look right while its
    /// crank or rider still served another bicycle.
    /// </summary>
    [Fact]
    public void A_rivals_crank_and_rider_serve_its_own_bicycle_and_the_players_keys_and_crash_leave_them_alone()
    {
        var race = Load(1, "Meduim");
        for (int f = 0; f < 60 * 12 && !race.raceStarted; f++)
            Frames(1);
        // Gives the rivals time to get up to speed, since each must be riding above 10 below.
        Engine.RunSeconds(3f);
        var drives = SceneObject.FindAll<Motorbike_Controller>();
        Assert.Equal(5, drives.Length);
        foreach (var d in drives)
        {
            var crank = d.GetComponentInChildren<MvPedal_Control>()!;
            var rider = d.GetComponentInChildren<MvBikerLogic>()!;
            Assert.Same(d, crank.linkToBike);
            Assert.Same(rider, crank.linkToRider);
            Assert.Same(d, rider.motorbike);
            Assert.True(d.motorInput > 0f || d.brakeInput > 0f);
            Assert.True(d.currentSpeed > 10f, $"{d.Name} rides at {d.currentSpeed}");
        }

        // Stunt counts are taken before the key press, so the comparison shows who reacted: the
        // player's count has to rise by exactly one, the rivals' sum not at all.
        int stunts = drives.Sum(d => d.GetComponentInChildren<MvPedal_Control>()!.stuntsStarted);
        var bike = SceneObject.FindFirst<Bicycle_Code>()!;
        var playersCrank = bike.GetComponentInChildren<Pedal_Control>()!;
        int playersStunts = playersCrank.stuntsStarted;
        Input.PressKey(KeyCode.N);
        bike.CrashBike();
        Engine.RunSeconds(0.5f);
        Assert.Equal(stunts, drives.Sum(d => d.GetComponentInChildren<MvPedal_Control>()!.stuntsStarted));
        Assert.Equal(playersStunts + 1, playersCrank.stuntsStarted);
        Assert.True(bike.crashed && StaticVariables.sv_bcrashed);
        Assert.All(drives, d => Assert.False(d.GetComponentInChildren<MvBikerLogic>()!.ragdollLaunched));
    }

    [Fact]
    public void A_rival_over_the_line_first_still_leaves_a_fallen_player_the_revive_offer()
    {
        var race = Load(1, "Meduim");
        // Set after the load because LoadParkWithBot switches the option on.
        LaunchOptions.Bot = false;
        for (int f = 0; f < 60 * 12 && !race.raceStarted; f++)
            Frames(1);
        var rival = SceneObject.FindAll<Statistics>().First(s => !s.IsPlayer);
        // Finishing the rival directly avoids riding the whole lap. It must leave isFinish false,
        // because RevivePopUp makes no offer once that flag is set.
        rival.FinishRace();
        Assert.True(rival.finishedRace);
        Assert.False(race.isFinish);
        SceneObject.FindFirst<Bicycle_Code>()!.CrashBike();
        Engine.RunSeconds(0.2f);
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
    }
}
