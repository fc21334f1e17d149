/*
 * Opens the track panel in a fresh menu and checks its carousel: which buttons offer select, where
 * it rests, what lies under its arrows and which race a press starts. Unlocks are seeded in the
 * callback given to MenuRig.Fresh, as the value 1 under a track's name. After opening the panel
 * the tests let the engine run before they read it.
 */
using Mivo;

namespace Crankset.Game.Tests.Menu;

/// <summary>The level carousel of the track panel: one button per track, select only where unlocked.</summary>
public sealed class LevelButtonTests : EngineTest
{
    /// <summary>
    /// Includes inactive objects, so hidden buttons are counted too, and sorts by number, so index
    /// 0 is level 1 whatever the order in the hierarchy.
    /// </summary>
    static LevelButton[] Buttons() =>
        SceneObject.Find("LevelCarousel")!.GetComponentsInChildren<LevelButton>(includeInactive: true).OrderBy(b => b.LevelNumber).ToArray();

    [Fact]
    public void Only_unlocked_tracks_offer_select_and_the_carousel_starts_on_the_last_of_the_unlocked_run()
    {
        var tracks = MenuTrackList.Load().ToMenuTracks();
        Assert.True(tracks.Length >= 3);
        // Only the second track is stored as unlocked; the first is open without an entry and the
        // third stays locked.
        var rig = MenuRig.Fresh(() => PreferenceStore.SetInt(tracks[1].name, 1));
        MenuRig.Press("tracksButton");
        Engine.RunSeconds(0.3f);
        var buttons = Buttons();
        Assert.Equal(tracks.Length, buttons.Length);
        Assert.Equal(Enumerable.Range(1, tracks.Length), buttons.Select(b => b.LevelNumber));
        Assert.Equal("关卡 3", buttons[2].LevelName!.Value);
        Assert.True(buttons[0].SelectButton!.SceneObject.ActiveSelf);
        Assert.True(buttons[1].SelectButton!.SceneObject.ActiveSelf);
        Assert.False(buttons[2].SelectButton!.SceneObject.ActiveSelf);
        // Tracks 1 and 2 form the unlocked run, so the centre is index 1, counted from zero.
        Assert.Equal(1, SceneObject.Find("LevelCarousel")!.GetComponent<Carousel>()!.CenteredIndex);
        Assert.True(Log.Contains(" --->3--->False"));

        // Unlocking every track and showing the list again offers every select button.
        GameManager.instance!.UnlockAllTracks();
        foreach (var t in tracks)
            PreferenceStore.SetInt(t.name, 1);
        rig.Menu.CheckForUnlockedVehiclesAndTracks();
        // Back leaves the track panel and choosing the bicycle leads to it again, which shows the
        // list a second time.
        MenuRig.Press("BackButton");
        MenuRig.Press("selectVehicleButton");
        Engine.RunSeconds(0.3f);
        Assert.All(Buttons(), b => Assert.True(b.SelectButton!.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(99)]
    public void No_level_that_can_be_seen_lies_under_the_carousels_arrows(int unlocked)
    {
        var tracks = MenuTrackList.Load().ToMenuTracks();
        MenuRig.Fresh(() =>
        {
            // Take stops at the end of the list, so 99 unlocks every track however many there are.
            foreach (var t in tracks.Take(unlocked))
                PreferenceStore.SetInt(t.name, 1);
        });
        MenuRig.Press("tracksButton");
        Engine.RunSeconds(1f);
        var arrows = new[] { MenuRig.ButtonNamed("levelPrev"), MenuRig.ButtonNamed("levelNext") };
        int seen = 0;
        foreach (var b in Buttons())
        {
            // A button faded below 0.02 alpha cannot be seen, so it may lie under an arrow.
            if (CanvasGroup.AlphaOf(b.Transform) < 0.02f)
                continue;
            seen++;
            var r = b.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var a in arrows)
                Assert.False(r.Overlaps(a.RectTransform.ScreenRect), $"{b.LevelName!.Value} ({r.X:0}..{r.XMax:0}) is under {a.Name}");
        }
        // Guards the loop above: with no visible button it would pass without having compared
        // anything.
        Assert.InRange(seen, 2, 3);
    }

    [Fact]
    public void A_select_button_starts_that_tracks_race()
    {
        var tracks = MenuTrackList.Load().ToMenuTracks();
        var rig = MenuRig.Fresh(() => PreferenceStore.SetInt(tracks[1].name, 1));
        MenuRig.Press("tracksButton");
        Engine.RunSeconds(0.3f);
        Buttons()[1].SelectButton!.Press();
        Assert.Equal(MenuManager.State.Loading, rig.Menu.state);
        Engine.RunFrames(10);
        Assert.Equal(BmxParkScene.Name, SceneManager.ActiveSceneName);
        // Other tracks load this same scene, so the stored index is what shows that level 2 was
        // chosen.
        Assert.Equal(1, PreferenceStore.GetInt("CurrentTrack"));
    }

    /// <summary>
    /// The two names cover both sides of the range, below level 1 and past the end of the list.
    /// </summary>
    [Theory]
    [InlineData("Extra_0")]
    [InlineData("Extra_9")]
    public void A_button_numbered_outside_the_track_list_keeps_its_select_button_and_logs_nothing(string name)
    {
        MenuRig.Fresh();
        MenuRig.Press("tracksButton");
        Engine.RunSeconds(0.3f);
        var strip = SceneObject.Find("LevelCarousel")!;
        var extra = SceneObject.Instantiate(strip.GetComponentInChildren<LevelButton>()!.SceneObject, SceneObject.Find("LevelStrip")!.Transform);
        extra.Name = name;
        var select = extra.GetComponent<LevelButton>()!.SelectButton!.SceneObject;
        // Switched on by hand, so that finding it on later means the button's own update left it
        // alone.
        select.SetActive(true);
        // The real buttons have logged lines of this form already, so the test compares counts and
        // does not expect zero.
        int logged = Log.Entries.Count(e => e.Text.StartsWith(" --->", StringComparison.Ordinal));
        Engine.RunSeconds(0.3f);
        Assert.True(select.ActiveSelf);
        Assert.Equal(logged, Log.Entries.Count(e => e.Text.StartsWith(" --->", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Only the text between the first and second underscore counts, so Level_12_x gives 12, and a
    /// name with no underscore gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("LevelButton(Clone)_2", "2")]
    [InlineData("Level_12_x", "12")]
    [InlineData("NoNumber", "")]
    public void A_level_number_is_the_part_after_the_first_underscore(string name, string part) =>
        Assert.Equal(part, LevelButton.NumberPart(name));
}
