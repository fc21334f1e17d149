using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>The BmxPark venue built in-process with the real bicycle.</summary>
public sealed class BmxParkSceneTests : RaceTest
{
    static RaceManager Load(int track, bool bot)
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        LaunchOptions.Bot = bot;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        var race = RaceManager.instance!;
        for (int k = 0; k < 60 * 10 && !race.raceStarted; k++)
            Frames(1);
        Assert.True(race.raceStarted);
        return race;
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
        for (int n = 1; n <= BmxParkScene.Levels; n++)
            if (n != track)
                Assert.False(SceneObject.FindAll<LevelLoader>(true).Single(l => l.Name == "Level_" + n).SceneObject.ActiveSelf);
        Assert.Equal(level.Transform.Find("Route"), race.pathContainer);
        Assert.Equal(level.Transform.Find("Checkpoints"), race.checkpointContainer);
        var data = TrackData.Load("BmxPark_Level_" + track)!;
        Assert.Equal(data.initialTime, race.initialCheckpointTime);
        var player = RaceManager.FindPlayerStatistics()!;
        Assert.Equal(data.checkpoints.Count, player.checkpoints.Count);
        Assert.NotNull(player.GetComponent<Bicycle_Code>());
        Assert.Equal(6, race.spawnpoints.Count);
        Assert.Equal("FireWork", race.Fireworks!.Tag);
        Assert.False(race.Fireworks.ActiveSelf);
    }

    [Fact]
    public void A_track_number_the_venue_does_not_have_races_level_1()
    {
        PreferenceStore.SetInt("CurrentTrack", 6);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        Frames(2);
        Assert.True(Log.Contains("track 7 is not one of them", LogLevel.Warning));
        Assert.True(SceneObject.Find("Level_1")!.ActiveInHierarchy);
        Assert.NotNull(RaceManager.instance!.pathContainer);
    }

    [Fact]
    public void A_crash_raises_the_revive_panel_and_stops_the_clocks()
    {
        var race = Load(1, bot: true);
        Engine.RunSeconds(3f);
        var player = RaceManager.FindPlayerStatistics()!;
        var bike = player.GetComponent<Bicycle_Code>()!;
        Assert.True(bike.bikeSpeed > 10f);
        bike.CrashBike();
        Engine.RunSeconds(0.2f);
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
        Assert.True(race.PauseTimer);
        Assert.True(RaceUI.instance!.RevivePanel!.ActiveSelf);
        Assert.False(RaceUI.instance.racePanel!.ActiveSelf);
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
        Assert.True(player.lapTimeCounter < clock);
    }
}
