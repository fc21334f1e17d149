/*
 * Plays a real race scene through its on-screen buttons to check how a crash is continued or given
 * up, when touches bring an interstitial, and what the pause panel shows. Load brings the race to
 * its start, Crash moves it into the revive state, and Click presses a named button and lets time
 * run. Much of the state is static (PreferenceStore, PlayerData, AdsStats, GameUtility), so a test
 * must write its values before the step that reads them.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Rewards;

/// <summary>The race side of the rewards: continuing after a crash, the touch interstitial, and the result and pause panels' wiring.</summary>
public sealed class RaceRewardTests : RaceTest
{
    /// <summary>
    /// Takes a one-based track but stores it zero-based, so Load(1) writes 0. The preferences and
    /// the ads manager are in place before the scene loads.
    /// </summary>
    static RaceManager Load(int track = 1)
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.Batch(() => new SceneObject("AdsManager").AddComponent<AdsManager>());
        SceneManager.LoadScene(BmxParkScene.Name);
        var race = RaceManager.instance!;
        // Steps single frames to stop right at the start; the bound of 600 turns a race that never
        // starts into a failed assertion instead of a hang.
        for (int k = 0; k < 600 && !race.raceStarted; k++)
            Frames(1);
        Assert.True(race.raceStarted);
        return race;
    }

    /// <summary>
    /// Needs a race already running. The 0.2 s gives the race manager time to react, and the
    /// assertion keeps later clicks from running without a revive panel.
    /// </summary>
    static void Crash(RaceManager race)
    {
        RaceManager.FindPlayerStatistics()!.GetComponent<Bicycle_Code>()!.CrashBike();
        Engine.RunSeconds(0.2f);
        Assert.Equal(RaceManager.RaceState.Revive, race._raceState);
    }

    static void Click(string name)
    {
        SceneObject.Find(name)!.GetComponent<Button>()!.Press();
        // A button's action can hang on the end of its press animation, so its effect is only
        // there after time has run.
        Engine.RunSeconds(0.5f);
    }

    [Fact]
    public void The_revive_video_puts_the_rider_back_in_the_race_through_the_continue_reward()
    {
        var race = Load();
        Crash(race);
        Click("b_WatchVideo");
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
        Assert.False(StaticVariables.sv_bcrashed);
        Assert.False(RaceUI.instance!.RevivePanel!.ActiveSelf);
        Assert.Equal((1, 1, CallAds.key_WatchToResume), (AdsStats.rewardedShown, AdsStats.rewardedCompleted, AdsStats.lastReward));
        // The continue reward pays with the race itself and adds no coins.
        Assert.Equal(0, PlayerData.currency);
    }

    /// <summary>
    /// The two rows sit on either side of the price: 1000 coins are spent down to 0, while 999 stay
    /// untouched and the race stays in Revive.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(999, false, 999)]
    public void Paying_a_thousand_coins_continues_and_less_does_nothing_but_say_so(int coins, bool continues, int left)
    {
        var race = Load();
        // The total lives both in memory and in the preferences; both are set here because both
        // are compared afterwards.
        PlayerData.currency = coins;
        PreferenceStore.SetInt("Currency", coins);
        Crash(race);
        Click("b_SpendCoins");
        Assert.Equal(continues ? RaceManager.RaceState.Racing : RaceManager.RaceState.Revive, race._raceState);
        Assert.Equal(left, PreferenceStore.GetInt("Currency"));
        Assert.Equal(left, PlayerData.currency);
        // The notice must be empty exactly when the race continues, so the row with 999 coins
        // needs some text.
        Assert.Equal(continues, RaceUI.instance!.reviveNotice!.Value.Length == 0);
    }

    [Fact]
    public void A_revive_panel_shown_again_ends_the_race_once_when_closed()
    {
        var race = Load();
        Crash(race);
        Click("b_WatchVideo");
        // The second crash shows the same panel again; wiring that piled up would now count two
        // listeners.
        Crash(race);
        // Wired at every show: still one action on the close button's press animation.
        var close = SceneObject.Find("b_Close")!.GetComponent<Button>()!;
        Assert.Equal(1, RaceUI.PressTween(close)!.OnComplete.ListenerCount);
        var anim = RaceUI.instance!.RevivePanel!.GetComponent<RevivePanelHandler>()!.b_WatchVideoAnim!;
        Assert.Equal(1, anim.OnComplete.ListenerCount);
        Click("b_Close");
        Engine.RunSeconds(2f);
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
        Assert.Equal(RaceManager.GaveUpPosition, race.endPosition);
        Assert.True(RaceUI.instance.raceLostPanel!.ActiveSelf);
    }

    [Fact]
    public void Every_fifth_touch_of_the_race_controls_shows_an_interstitial_and_a_new_race_counts_again()
    {
        Load();
        // Whichever on-screen control the race shows (the boost button at least).
        var pedal = TouchControls.Controls.FirstOrDefault(c => c.Visible);
        Assert.True(pedal != null && TouchControls.Visible, "the race shows no on-screen control");
        // Two frames down and two up make one whole press; without the release the next call would
        // only prolong the same touch.
        void Touch()
        {
            Input.SetTouch(1, pedal!.ScreenCenter, true);
            Frames(2);
            Input.SetTouch(1, pedal!.ScreenCenter, false);
            Frames(2);
        }
        var shownAfter = new List<int>();
        for (int n = 1; n <= 12; n++)
        {
            Touch();
            shownAfter.Add(AdsStats.interstitialsShown);
        }
        // Entry n - 1 is the total after touch n: the fifth gives 1 and the tenth gives 2. Touches
        // 11 and 12 leave the counter at 2.
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 1, 1, 2, 2, 2 }, shownAfter);
        Assert.Equal(2, GameUtility.touchCount);
        SceneManager.LoadScene(BmxParkScene.Name);
        Frames(2);
        Assert.Equal(0, GameUtility.touchCount);
        // Had the old count of 2 survived the reload, the third of these touches would have
        // reached five and shown another interstitial.
        for (int n = 1; n <= 4; n++)
            Touch();
        Assert.Equal(2, AdsStats.interstitialsShown);
    }

    /// <summary>
    /// With no stored scheme the one-touch toggle is on, and "Wheel" lights neither toggle.
    /// </summary>
    [Theory]
    [InlineData("OneTouch", true, false)]
    [InlineData("Basic", false, true)]
    [InlineData("Wheel", false, false)]
    [InlineData(null, true, false)]
    public void The_pause_panels_scheme_toggles_show_the_stored_scheme(string? stored, bool oneTouch, bool basic)
    {
        if (stored != null)
            PreferenceStore.SetString("MobileControlType", stored);
        else
            PreferenceStore.DeleteKey("MobileControlType");
        var race = Load();
        // Written again after loading, so that the panel meets the tested value whatever the load
        // did to the key.
        if (stored == null)
            PreferenceStore.DeleteKey("MobileControlType");
        else
            PreferenceStore.SetString("MobileControlType", stored);
        race.PauseRace();
        Frames(2);
        var h = RaceUI.instance!.pausePanel!.GetComponent<PausePanelHandler>()!;
        Assert.Equal((oneTouch, basic), (h.OneTouch!.IsOn, h.Basic!.IsOn));
        Click("b_Resume");
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
    }
}
