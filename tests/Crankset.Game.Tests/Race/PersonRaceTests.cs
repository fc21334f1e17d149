using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>
/// A person-like rider (reaction 0.3 s, keys held 0.3 s or more, only what the telemetry line
/// shows) rides level 1 of the park against the default field, from the tutorial's start button on.
/// </summary>
public sealed class PersonRaceTests : RaceTest
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_person_at_the_keys_finishes_level_1_against_five_riders(int seed)
    {
        GameRandom.SetSeed(seed);
        PreferenceStore.SetInt("CurrentTrack", 0);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        var race = RaceManager.instance!;
        race.SceneObject.AddComponent<RaceTelemetry>();
        var person = new SceneObject("Person").AddComponent<PersonAtKeys>();
        for (int k = 0; k < 60 * 120 && race._raceState != RaceManager.RaceState.Complete; k++)
            Frames(1);

        var player = RaceManager.FindPlayerStatistics()!;
        string said = $"seed {seed}: state {race._raceState}, progress {player.GetComponent<ProgressTracker>()!.progressDistance:0} m, " +
            $"{person.KeyPresses} key presses, {person.Clicks} clicks";
        Assert.True(person.Clicks >= 1, said);
        Assert.Equal(6, Statistics.Active.Count);
        Assert.True(player.finishedRace, said);
        Assert.InRange(race.endPosition, 1, 3);
        Assert.True(person.ShortestHold >= PersonAtKeys.MinHold, $"{said}: a key held only {person.ShortestHold:0.000} s");
    }
}
