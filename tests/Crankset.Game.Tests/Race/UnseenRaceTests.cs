using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>
/// A run that nobody watches (the headless game) skips the rider poses and the other work that
/// only shows; the race itself must come out exactly as in a run that works everything out.
/// </summary>
public sealed class UnseenRaceTests : RaceTest
{
    /// <summary>Park level 1 loaded afresh with the bot on the player's bicycle and a seeded field.</summary>
    static RaceManager LoadPark(bool unseen, int seed, int opponents, string difficulty)
    {
        Engine.Reset();
        Engine.Unseen = unseen;
        GameRandom.SetSeed(seed);
        PreferenceStore.ResetForTests();
        StaticVariables.sv_bcrashed = false;
        return LoadParkWithBot(1, opponents, difficulty);
    }

    /// <summary>Where everything stood after a seeded race with a crash of the player: racers, ragdoll parts, clocks.</summary>
    static List<string> RideWithCrash(bool unseen)
    {
        var race = LoadPark(unseen, 7, 3, "Meduim");
        for (int f = 0; f < 60 * 12 && !race.raceStarted; f++)
            Frames(1);
        Assert.True(race.raceStarted);
        Frames(60 * 6);

        var riders = SceneObject.FindAll<Animator>().Where(a => a.GetComponent<RiderLogicBase>() != null).ToList();
        Assert.True(riders.Count >= 4);
        // The skip is really in force when unwatched, and never when watched.
        Assert.All(riders, a => Assert.Equal(unseen, a.PoseStale));

        StaticVariables.sv_bcrashed = true;
        Frames(90);
        var ragdoll = SceneObject.FindFirst<RiderRagdoll>();
        Assert.NotNull(ragdoll);
        Assert.NotEmpty(ragdoll!.Bodies);

        var state = new List<string>();
        foreach (var s in SceneObject.FindAll<Statistics>())
        {
            var t = s.Transform;
            state.Add($"{s.racerDetails.racerName} {t.Position.X:R} {t.Position.Y:R} {t.Position.Z:R} {t.Rotation.W:R} cp {s.checkpoint} lap {s.lap} rank {s.rank}");
        }
        foreach (var b in ragdoll.Bodies)
            state.Add($"{b.Name} {b.Transform.Position.X:R} {b.Transform.Position.Y:R} {b.Transform.Position.Z:R} {b.Transform.Rotation.X:R}");
        state.Add($"time {Time.GameTime:R}");
        return state;
    }

    /// <summary>A whole seeded race to the finish: every racer's place, time and where its bicycle stopped.</summary>
    static List<string> WholeRace(bool unseen)
    {
        var race = LoadPark(unseen, 11, 5, "Hard");
        for (int f = 0; f < 60 * 150 && race._raceState != RaceManager.RaceState.Complete; f++)
            Frames(1);
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
        var state = new List<string> { $"place {race.endPosition} at {Time.GameTime:R}" };
        foreach (var s in SceneObject.FindAll<Statistics>())
        {
            var p = s.Transform.Position;
            state.Add($"{s.racerDetails.racerName} {s.finishedRace} {s.totalTimeCounter:R} {s.GetComponent<RacerWatch>()?.finishOrder} {p.X:R} {p.Y:R} {p.Z:R}");
        }
        return state;
    }

    [Fact]
    public void A_whole_seeded_race_ends_the_same_watched_and_unwatched() =>
        Assert.Equal(WholeRace(unseen: false), WholeRace(unseen: true));

    [Fact]
    public void A_seeded_race_with_a_crash_comes_out_the_same_watched_and_unwatched()
    {
        var watched = RideWithCrash(unseen: false);
        var unwatched = RideWithCrash(unseen: true);
        Assert.Equal(watched, unwatched);
    }
}
