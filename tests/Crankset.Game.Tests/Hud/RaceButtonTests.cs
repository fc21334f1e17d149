/*
 * Exercises the race screen's buttons that leave or interrupt a race: restart, the ways back to
 * the menu, and the rating and feedback panels. A small race is registered as the scene "Mini" so
 * that it can be loaded and reloaded by name like a real one. The tests then call RaceUI directly
 * and follow the scene change through RaceManager, SceneManager and the flags that GameManager
 * carries to the menu.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Hud;

public sealed class RaceButtonTests : RaceTest
{
    static void RegisterScenes()
    {
        SceneManager.Register("Mini", 7, () =>
        {
            var m = MiniRace.Build();
            var sound = new SceneObject("Sound");
            sound.AddComponent<AudioSource>();
            var sm = sound.AddComponent<SoundManager>();
            sm.additionalGameSounds.Add(new AdditionalGameSounds { soundName = "Button", sound = AudioClip.Create("click", new float[800], 8000) });
            RaceHud.Build(m.Hud);
            m.Hud.menuScene = "MenuStub";
        });
        SceneManager.Register("MenuStub", 1, () => new SceneObject("Menu"));
    }

    [Fact]
    public void Restart_while_paused_clicks_twice_unpauses_and_reloads_after_a_one_second_fade()
    {
        MiniRace.SkipTutorial();
        RegisterScenes();
        SceneManager.LoadScene("Mini");
        var first = RaceManager.instance!;
        // Waits for the countdown to finish, but gives up after 600 frames so that a race that
        // never starts cannot hang the test.
        for (int k = 0; k < 600 && !first.raceStarted; k++)
            Frames(1);
        first.PauseRace();
        var ui = RaceUI.instance!;
        ui.Restart();
        // There is a single "Button" entry, so a count of 2 means the click was started twice.
        Assert.Equal(2, SoundManager.instance!.audioSource!.ActiveOneShots);
        Assert.Equal(1f, Time.TimeScale);
        Engine.RunSeconds(0.9f);
        // At 0.9 s the old race is still there under an almost opaque fade. At 1.1 s a different
        // RaceManager shows that the scene was really loaded anew.
        Assert.Same(first, RaceManager.instance);
        Assert.True(ui.screenFade!.Color.A is > 0.8f and < 1f);
        Engine.RunSeconds(0.2f);
        Assert.NotSame(first, RaceManager.instance);
        Assert.Equal("Mini", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Columns are the button, the track raced, the menu state and the track shown. NextLevel after
    /// track 0 offers track 1 and goes to the vehicle choice; after the last track there is no next
    /// one, so the menu stays on it and shows the track choice.
    /// </summary>
    [Theory]
    [InlineData("Home", 0, "Main", 0)]
    [InlineData("LevelSelect", 1, "TrackSelect", 1)]
    [InlineData("NextLevel", 0, "VehicleSelect", 1)]
    [InlineData("NextLevel", -1, "TrackSelect", -1)]
    public void Leaving_for_the_menu_lands_in_the_state_its_flag_names(string button, int raced, string state, int shownTrack)
    {
        MiniRace.SkipTutorial();
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.Register("Mini", 7, () =>
        {
            var m = MiniRace.Build();
            RaceHud.Build(m.Hud);
        });
        // −1: the last track of the menu's list.
        int tracks = MenuTrackList.Load().ToMenuTracks().Length;
        PreferenceStore.SetInt("CurrentTrack", raced < 0 ? tracks - 1 : raced);
        // Not a first run: the menu's first-run wipe would take the raced track with it.
        PreferenceStore.SetInt("Currency", 0);
        // Created before the race is loaded. The same instance must still be there in the menu,
        // because it carries the flag that picks the menu's state.
        SceneManager.Batch(() => new SceneObject("GameManager").AddComponent<GameManager>());
        SceneManager.LoadScene("Mini");
        Frames(2);
        var gm = GameManager.instance!;
        var ui = RaceUI.instance!;
        Assert.Equal(MenuScene.Name, ui.menuScene);
        switch (button)
        {
            case "Home":
                ui.Home();
                break;
            case "LevelSelect":
                ui.LevelSelect();
                break;
            default:
                ui.NextLevel();
                break;
        }
        // Just over the one-second fade, after which the menu scene is active.
        Engine.RunSeconds(1.1f);
        Assert.Equal(MenuScene.Name, SceneManager.ActiveSceneName);
        Assert.Same(gm, GameManager.instance);
        Frames(2);
        var menu = Mivo.MenuManager.instance!;
        Assert.Equal(state, menu.state.ToString());
        Assert.Equal(shownTrack < 0 ? tracks - 1 : shownTrack, menu.trackIndex);
        Assert.True(Log.Contains("Loadingmenu"));
        Assert.True(menu.mainPanel!.ActiveSelf == (state == "Main"));
        // The flags must all be clear afterwards, or the next visit to the menu would land in the
        // wrong state.
        gm.ResetBools();
        Assert.False(gm.homeScene || gm.backToLevelSelect || gm.nextLevel || gm.tutorialDone);
    }

    /// <summary>
    /// The panels follow an order: nothing opens during the race, rating opens on the result,
    /// feedback replaces rating, and submitting feedback returns to the lose panel.
    /// </summary>
    [Fact]
    public void Rate_us_only_opens_on_the_result_and_feedback_only_from_it()
    {
        MiniRace.SkipTutorial();
        RegisterScenes();
        SceneManager.LoadScene("Mini");
        var race = RaceManager.instance!;
        var ui = RaceUI.instance!;
        for (int k = 0; k < 600 && !race.raceStarted; k++)
            Frames(1);
        ui.RateUsPopUp();
        Assert.False(ui.RateUSPanel!.ActiveSelf);
        ui.FeedBackPopUp();
        Assert.False(ui.FeedBackPanel!.ActiveSelf);
        race.EndRace(4);
        // The result panel comes up only about three seconds after the race ends.
        Engine.RunSeconds(3.1f);
        ui.RateUsPopUp();
        Assert.True(ui.RateUSPanel.ActiveSelf);
        ui.FeedBackPopUp();
        Assert.False(ui.RateUSPanel.ActiveSelf);
        Assert.True(ui.FeedBackPanel.ActiveSelf);
        ui.FeedbackSubmit();
        Assert.False(ui.FeedBackPanel.ActiveSelf);
        Assert.True(ui.raceLostPanel!.ActiveSelf);
        Assert.True(Log.Contains("FeedBackSubmit"));
    }
}
