/*
 * Plays a race to its end, presses a result button and checks which menu screen and track come up,
 * then checks the race the menu starts by itself after the tutorial. Both paths seed
 * PreferenceStore and register the scenes before the GameManager object is made and a scene is
 * loaded.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Hud;

/// <summary>The result panels' buttons in the real race scene, and the menu they lead to.</summary>
public sealed class ResultPanelTests : RaceTest
{
    static RaceManager Race(int track)
    {
        PreferenceStore.SetInt("Currency", 0);
        PreferenceStore.SetInt("TutorialDone", 1);
        // Theory data counts tracks from one and the store from zero, so track 2 is stored as 1.
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.Batch(() => new SceneObject("GameManager").AddComponent<GameManager>());
        SceneManager.LoadScene(BmxParkScene.Name);
        var race = RaceManager.instance!;
        // Stops after 600 frames, so a race that never starts cannot hang the run.
        for (int k = 0; k < 600 && !race.raceStarted; k++)
            Frames(1);
        return race;
    }

    [Theory]
    [InlineData(1, 1, "b_Next", "VehicleSelect", 1)]
    [InlineData(1, 5, "b_Return", "TrackSelect", 0)]
    [InlineData(2, 2, "b_Home", "Main", 1)]
    public void Result_buttons_fade_out_and_open_the_menu_screen_their_flag_names(int track, int position, string button, string state, int shownTrack)
    {
        var race = Race(track);
        race.EndRace(position);
        Engine.RunSeconds(3.5f);
        var b = SceneObject.Find(button)!.GetComponent<Button>()!;
        // Two quick clicks: the press animation restarts and the action runs once, after it.
        b.Press();
        Frames(2);
        b.Press();
        Frames(2);
        Assert.Equal(BmxParkScene.Name, SceneManager.ActiveSceneName);
        // The race scene must still be active about 0.9 s after the clicks and the menu by about
        // 1.4 s, which leaves the load a window of half a second.
        Engine.RunSeconds(0.9f);
        Assert.Equal(BmxParkScene.Name, SceneManager.ActiveSceneName);
        Engine.RunSeconds(0.5f);
        Assert.Equal(MenuScene.Name, SceneManager.ActiveSceneName);
        Frames(2);
        var menu = MenuManager.instance!;
        Assert.Equal(state, menu.state.ToString());
        // First place on track 1 moves the menu on to index 1, while fifth place keeps it at index
        // 0.
        Assert.Equal(shownTrack, menu.trackIndex);
        Assert.Equal(1, Log.Entries.Count(e => e.Text == "Loadingmenu"));
    }

    [Fact]
    public void After_the_first_races_tutorial_the_menu_starts_the_first_track_without_input()
    {
        PreferenceStore.SetInt("Currency", 0);
        // Starts at 2 so that the 0 read at the end can only come from the automatic start.
        PreferenceStore.SetInt("CurrentTrack", 2);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.Batch(() => new SceneObject("GameManager").AddComponent<GameManager>());
        GameManager.instance!.tutorialDone = true;
        SceneManager.LoadScene(MenuScene.Name);
        Assert.Equal(MenuManager.State.Loading, MenuManager.instance!.state);
        Engine.RunFrames(20);
        Assert.Equal(BmxParkScene.Name, SceneManager.ActiveSceneName);
        Assert.Equal(0, PreferenceStore.GetInt("CurrentTrack"));
        Assert.False(GameManager.instance.tutorialDone);
    }
}
