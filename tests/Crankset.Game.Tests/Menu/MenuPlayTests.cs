/*
 * Follows a race setup from the menu's controls through PreferenceStore into the RaceManager of
 * the track scene. The option buttons change the shown values, the race button stores bicycle,
 * opponents, rewards and next track, and the loaded scene is then compared with them. Two further
 * tests cover the last track, which has no successor to unlock, and the limits of the option rows.
 */
using Mivo;

namespace Crankset.Game.Tests.Menu;

/// <summary>Race setup and Play: the record the menu writes is the race the track scene builds.</summary>
public sealed class MenuPlayTests : EngineTest
{
    [Fact]
    public void Play_writes_the_race_setup_that_the_race_scene_reads_behind_a_loading_bar()
    {
        var second = BicycleModels.All[1];
        // Owning the second bicycle beforehand is what lets the select button be used on it below.
        var rig = MenuRig.Fresh(() => PreferenceStore.SetInt(second.name, 1));
        var m = rig.Menu;
        m.playerName!.Focus();
        m.playerName.Value = "小明";
        m.playerName.EndEdit();
        MenuRig.Press("playButton");
        MenuRig.Press("nextArrow");
        MenuRig.Press("selectVehicleButton");
        Assert.Equal(1, PreferenceStore.GetInt("SelectedVehicle", -1));
        Assert.Equal(MenuManager.State.TrackSelect, m.state);
        var track = m.menuTracks[0];
        // Copied before lapCountUp is pressed, so the later checks compare with the starting value
        // plus one. The opponent count is read from the track after its press instead.
        int laps = track.laps;
        MenuRig.Press("lapCountUp");
        MenuRig.Press("aiCountDown");
        MenuRig.Press("aiDifficultyUp");
        MenuRig.Press("raceTypeUp");
        Assert.Equal((laps + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), m.lapCount!.Value);
        Assert.Equal("Easy", m.aiDifficulty!.Value);
        Assert.Equal("LapKnockout", m.raceType!.Value);

        // Set to true first, so the check below proves that the race button cleared it.
        GameManager.instance!.homeScene = true;
        MenuRig.Press("raceButton");
        Assert.Equal(MenuManager.State.Loading, m.state);
        Assert.True(MenuRig.Shown("loadingPanel"));
        Assert.False(GameManager.instance.homeScene);
        Assert.Equal("RaceBMX", PreferenceStore.GetString("PlayerVehicle"));
        Assert.Equal(track.aiCount, PreferenceStore.GetInt("Opponents"));
        // Reward keys count from zero like the list: RewardPos1 holds the second-place reward.
        Assert.Equal(track.Rewards[1].currency, PreferenceStore.GetInt("RewardPos1"));
        Assert.Equal(m.menuTracks[1].name, PreferenceStore.GetString("TrackToUnlock"));

        float seen = 0f;
        for (int i = 0; i < 60 && SceneManager.ActiveSceneName != BmxParkScene.Name; i++)
        {
            // Keeps the highest fill seen while loading; a peak of at least 0.3 shows that the bar
            // really moved before the scene changed.
            seen = MathF.Max(seen, m.loadingBar!.FillAmount);
            Engine.RunFrames(1);
        }
        Assert.Equal(BmxParkScene.Name, SceneManager.ActiveSceneName);
        Assert.InRange(seen, 0.3f, 1f);
        // The default of -1 tells a stored index 0 from a value that was never written.
        Assert.Equal(0, PreferenceStore.GetInt("CurrentTrack", -1));

        var race = RaceManager.instance!;
        Assert.Equal(laps + 1, race.totalLaps);
        // The player rides as well, so there is one racer more than there are opponents.
        Assert.Equal(track.aiCount + 1, race.totalRacers);
        Assert.Equal(OpponentControl.AiDifficulty.Easy, race.aiDifficulty);
        Assert.Equal(track.InitialTime, race.initialCheckpointTime);
        Assert.Equal("RaceBMX", race.playerCar!.Name);
        Assert.Equal(track.Rewards[0].currency, race.raceRewards[0].currency);
        Assert.Equal(m.menuTracks[1].name, race.raceRewards[2].trackUnlock);
        Assert.Equal(RaceManager.RaceType.Checkpoints, race._raceType);
        Assert.Equal("小明", race.playerName);
    }

    [Fact]
    public void Playing_the_last_track_leaves_the_track_to_unlock_as_it_was()
    {
        var rig = MenuRig.Fresh(() =>
        {
            // A marker value: if Play wrote anything here, even an empty name, the check at the
            // end would fail.
            PreferenceStore.SetString("TrackToUnlock", "earlier");
            foreach (var t in MenuTrackList.Load().ToMenuTracks())
                PreferenceStore.SetInt(t.name, 1);
        });
        var m = rig.Menu;
        MenuRig.Press("tracksButton");
        // One step back from the first track wraps round to the last.
        MenuRig.Press("prevArrow");
        Assert.Equal(m.menuTracks.Length - 1, m.trackIndex);
        MenuRig.Press("raceButton");
        Assert.Equal("earlier", PreferenceStore.GetString("TrackToUnlock"));
        Assert.Equal(m.menuTracks[^1].Rewards[0].currency, PreferenceStore.GetInt("RewardPos0"));
    }

    [Theory]
    [InlineData("lapCount", -1, "1")]
    [InlineData("aiCount", +1, "5")]
    [InlineData("aiCount", -1, "0")]
    [InlineData("aiDifficulty", -1, "Custom")]
    [InlineData("aiDifficulty", +1, "Hard")]
    [InlineData("raceType", +1, "Drift")]
    [InlineData("raceType", -1, "Circuit")]
    public void The_race_options_stop_at_their_ends(string row, int step, string shown)
    {
        var m = MenuRig.Fresh().Menu;
        MenuRig.Press("tracksButton");
        string button = row + (step > 0 ? "Up" : "Down");
        // Opponents run from 0 to 5, so at most five of the twelve presses can count and the rest
        // must change nothing.
        for (int i = 0; i < 12; i++)
            MenuRig.Press(button);
        // The row name serves twice, as the start of the button's name and as the public
        // MenuManager field found by reflection. Renaming that field makes GetField return null,
        // and the compiler will not warn.
        var label = (Text)typeof(MenuManager).GetField(row)!.GetValue(m)!;
        Assert.Equal(shown, label.Value);
    }
}
