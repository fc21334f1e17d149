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
        for (int k = 0; k < 600 && !first.raceStarted; k++)
            Frames(1);
        first.PauseRace();
        var ui = RaceUI.instance!;
        ui.Restart();
        Assert.Equal(2, SoundManager.instance!.audioSource!.ActiveOneShots);
        Assert.Equal(1f, Time.TimeScale);
        Engine.RunSeconds(0.9f);
        Assert.Same(first, RaceManager.instance);
        Assert.True(ui.screenFade!.Color.A is > 0.8f and < 1f);
        Engine.RunSeconds(0.2f);
        Assert.NotSame(first, RaceManager.instance);
        Assert.Equal("Mini", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData("Home", "Main")]
    [InlineData("LevelSelect", "TrackSelect")]
    [InlineData("NextLevel", "NextLevel")]
    public void Leaving_for_the_menu_sets_the_flag_the_menu_turns_into_its_state(string button, string state)
    {
        MiniRace.SkipTutorial();
        RegisterScenes();
        SceneManager.Batch(() => new SceneObject("GameManager").AddComponent<GameManager>());
        SceneManager.LoadScene("Mini");
        Frames(2);
        var gm = GameManager.instance!;
        var ui = RaceUI.instance!;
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
        Engine.RunSeconds(1.1f);
        Assert.Equal("MenuStub", SceneManager.ActiveSceneName);
        Assert.Same(gm, GameManager.instance);
        Assert.Equal(state, gm.requestedMenuState);
        Assert.True(Log.Contains("Loadingmenu"));
        gm.ResetBools();
        Assert.False(gm.homeScene || gm.backToLevelSelect || gm.nextLevel || gm.tutorialDone);
    }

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
