/*
 * Drives the menu scene through MenuRig, which resets the game state, loads the menu and presses
 * its buttons by name with one frame after each press. The tests then read the MenuManager's
 * state, its panels and its labels, or hit-test the screen as a pointer would. Keys and drags are
 * fed in through Input and need frames run after them before the menu reacts. Saves a test wants
 * present go into the seed action of MenuRig.Fresh, which runs between the wipe of the store and
 * the scene load.
 */
using Mivo;

namespace Crankset.Game.Tests.Menu;

/// <summary>The menu's states, browsing and unlock scan, driven through its buttons and keys.</summary>
public sealed class MenuStateTests : EngineTest
{
    [Fact]
    public void Settings_opened_from_the_store_returns_to_the_state_before_the_store()
    {
        var m = MenuRig.Fresh().Menu;
        MenuRig.Press("playButton");
        MenuRig.Press("storeButton");
        Assert.Equal(MenuManager.State.Store, m.state);
        MenuRig.Press("settingsButton");
        Assert.Equal(MenuManager.State.Settings, m.state);
        MenuRig.Press("settingsDone");
        // The way in was VehicleSelect, Store, Settings. Done skips the store and goes back to
        // VehicleSelect; returning to Store would leave two overlay screens pointing at each
        // other.
        Assert.Equal(MenuManager.State.VehicleSelect, m.state);
        Assert.True(MenuRig.Shown("vehicleSelectPanel"));
        Assert.False(MenuRig.Shown("settingsPanel") || MenuRig.Shown("storePanel"));
    }

    /// <summary>
    /// Starts two screens deep and presses Escape more often than there are screens to leave, so
    /// that the last press meets the main screen.
    /// </summary>
    [Fact]
    public void Escape_goes_back_one_screen_at_a_time_and_asks_before_it_quits_from_the_main_screen()
    {
        var m = MenuRig.Fresh().Menu;
        MenuRig.Press("tracksButton");
        var path = new List<MenuManager.State>();
        for (int i = 0; i < 3; i++)
        {
            Input.PressKey(KeyCode.Escape);
            Engine.RunFrames(2);
            path.Add(m.state);
        }
        // From the track screen the way back leads over VehicleSelect to Main. The third press
        // leaves the state at Main, because the quit question is a prompt on top of it and not a
        // state of its own.
        Assert.Equal([MenuManager.State.VehicleSelect, MenuManager.State.Main, MenuManager.State.Main], path);
        // The third one asks; Escape again answers no.
        Assert.False(Engine.QuitRequested);
        Assert.True(m.promptPanel!.ActiveSelf);
        Assert.Equal("退出游戏", m.promptTitle!.Value);
        Input.PressKey(KeyCode.Escape);
        Engine.RunFrames(2);
        Assert.False(m.promptPanel.ActiveSelf);
        Assert.False(Engine.QuitRequested);
        // The main screen has nothing to go back to, so the back button must be hidden there after
        // the prompt closes as well.
        Assert.False(MenuRig.Shown("BackButton"));

        // The quit button asks the same; yes quits.
        MenuRig.Press("quitButton");
        Assert.True(m.promptPanel.ActiveSelf);
        Assert.False(Engine.QuitRequested);
        MenuRig.Press("accept");
        Assert.True(Engine.QuitRequested);
    }

    /// <summary>
    /// Each row is the button that opens a browsing screen and one of its two arrows, so both
    /// arrows are tried on the bicycle screen and on the track screen.
    /// </summary>
    [Theory]
    [InlineData("playButton", "nextArrow")]
    [InlineData("playButton", "prevArrow")]
    [InlineData("tracksButton", "nextArrow")]
    [InlineData("tracksButton", "prevArrow")]
    public void The_browse_arrows_are_not_covered_by_the_states_cards(string opener, string arrowName)
    {
        MenuRig.Fresh();
        MenuRig.Press(opener);
        var arrow = MenuRig.ButtonNamed(arrowName);
        var r = arrow.RectTransform.ScreenRect;
        // Its centre and a point just inside each side must all reach the arrow itself.
        var points = new[] { r.Center, new Vector2(r.X + 3, r.Center.Y), new Vector2(r.XMax - 3, r.Center.Y), new Vector2(r.Center.X, r.Y + 3), new Vector2(r.Center.X, r.YMax - 3) };
        // The side points lie 3 pixels inside the edges, so a card that overlaps just a strip of
        // the arrow is caught too, where testing the centre alone would miss it.
        foreach (var p in points)
        {
            var hit = UI.HitTest(p);
            // A hit on a child of the arrow counts as well, since a graphic inside the button can
            // be the topmost thing under the pointer.
            Assert.True(hit != null && (hit == arrow || hit.Transform.IsChildOf(arrow.Transform)), $"{arrowName} at {p} is under '{hit?.Name}'");
        }
    }

    [Fact]
    public void Browsing_wraps_at_both_ends_and_the_new_bicycle_faces_the_way_the_old_one_did()
    {
        var m = MenuRig.Fresh().Menu;
        MenuRig.Press("playButton");
        // A yaw that the menu would hardly give a bicycle by chance, so finding it on the next one
        // shows that it was handed over.
        m.menuVehicles[0].vehicle!.Rotation = VectorMath.Euler(0f, 123f, 0f);
        MenuRig.Press("prevArrow");
        // One step back from index 0 wraps to the last bicycle, Length - 1.
        Assert.Equal(m.menuVehicles.Length - 1, m.vehicleIndex);
        Assert.True(m.menuVehicles[^1].vehicle!.SceneObject.ActiveSelf);
        Assert.False(m.menuVehicles[0].vehicle!.SceneObject.ActiveSelf);
        // The dot product of two equal rotations is 1. The narrow range leaves room for rounding
        // and for what the bicycle turns during the frame that Press runs.
        Assert.InRange(Quaternion.Dot(m.menuVehicles[^1].vehicle!.Rotation, VectorMath.Euler(0f, 123f, 0f)), 0.99f, 1.01f);
        MenuRig.Press("nextArrow");
        Assert.Equal(0, m.vehicleIndex);
        Assert.Equal(m.menuVehicles[0].name, m.vehicleName!.Value);

        // tracksButton is pressed from the main screen, so the bicycle screen has to be left
        // before the tracks can be browsed.
        MenuRig.Press("BackButton");
        MenuRig.Press("tracksButton");
        MenuRig.Press("prevArrow");
        Assert.Equal(m.menuTracks.Length - 1, m.trackIndex);
        Assert.Equal("--:--:--", m.bestTime!.Value);
        MenuRig.Press("nextArrow");
        Assert.Equal(0, m.trackIndex);

        // A best time is shown on its own track only, also where tracks share a venue scene.
        PreferenceStore.SetString(PrefKeys.BestTime(RaceManager.BestTimeSuffixFor(m.menuTracks[1].sceneName, 2)), "00:41:07");
        MenuRig.Press("nextArrow");
        Assert.Equal("00:41:07", m.bestTime!.Value);
        MenuRig.Press("prevArrow");
        Assert.Equal("--:--:--", m.bestTime!.Value);
    }

    /// <summary>
    /// Each row is a stored text and what the card shows for it. The hours may have more than two
    /// digits, as in 123:05:99, but one digit is refused, as in 0:41:07; other separators, trailing
    /// text and an empty value also show the dashes.
    /// </summary>
    [Theory]
    [InlineData("00:41:07", "00:41:07")]
    [InlineData("123:05:99", "123:05:99")]
    [InlineData("not a time", "--:--:--")]
    [InlineData("", "--:--:--")]
    [InlineData("00:41:07 and a very long tail that would run off the card", "--:--:--")]
    [InlineData("0:41:07", "--:--:--")]
    [InlineData("00-41-07", "--:--:--")]
    public void A_stored_best_time_that_is_not_a_time_shows_as_none(string stored, string shown)
    {
        // The bad value goes in as a seed, so it is already stored when the menu first reads the
        // track. The track list is loaded separately here because the menu, which would otherwise
        // supply the scene name, does not exist yet.
        var m = MenuRig.Fresh(() => PreferenceStore.SetString(PrefKeys.BestTime(RaceManager.BestTimeSuffixFor(MenuTrackList.Load().ToMenuTracks()[0].sceneName, 1)), stored)).Menu;
        MenuRig.Press("tracksButton");
        Assert.Equal(0, m.trackIndex);
        Assert.Equal(shown, m.bestTime!.Value);
    }

    [Fact]
    public void The_stat_bars_settle_on_the_shown_bicycles_measured_figures()
    {
        var m = MenuRig.Fresh().Menu;
        MenuRig.Press("playButton");
        MenuRig.Press("nextArrow");
        // The bars move towards their values over time; three seconds let them arrive before they
        // are compared to two decimals.
        Engine.RunSeconds(3f);
        var model = BicycleModels.All[1];
        Assert.Equal(model.SpeedBar, m.speed!.FillAmount, 2);
        Assert.Equal(model.AccelerationBar, m.accel!.FillAmount, 2);
        Assert.Equal(model.HandlingBar, m.handling!.FillAmount, 2);
        Assert.Equal(model.BrakingBar, m.braking!.FillAmount, 2);
    }

    [Fact]
    public void The_unlock_scan_hides_the_unlock_all_button_once_everything_is_bought_and_finds_the_last_of_the_unlocked_run()
    {
        // A bicycle counts as bought when the value stored under its name is 1. Seeding all of
        // them before the load lets the menu's own scan find them.
        var rig = MenuRig.Fresh(() =>
        {
            foreach (var b in BicycleModels.All)
                PreferenceStore.SetInt(b.name, 1);
        });
        var m = rig.Menu;
        Assert.All(m.menuVehicles, v => Assert.True(v.unlocked));
        Assert.False(m.UnlockAllCycleBtn!.ActiveSelf);
        Assert.True(m.UnlockAllTracksBtn!.ActiveSelf);

        // The third track is locked, so the run of unlocked tracks from the start ends at index 1.
        // The unlocked one at index 3 lies behind the gap and does not count.
        m.menuTracks = [.. new[] { true, true, false, true }.Select((u, i) => new MenuTrack { name = "T" + i, unlocked = u })];
        Assert.Equal(1, m.LastUnlockedTrack());
        // With the first track locked there is no run at all, and the answer is index 0, the same
        // as for the empty list below.
        m.menuTracks[0].unlocked = false;
        Assert.Equal(0, m.LastUnlockedTrack());
        m.menuTracks = [];
        Assert.Equal(0, m.LastUnlockedTrack());
    }

    [Fact]
    public void Dragging_the_bicycle_turns_it_and_a_press_beside_it_does_not()
    {
        var m = MenuRig.Fresh().Menu;
        // The menu can turn the bicycle by itself. Both switches go off, or the yaw would change
        // without a drag and neither check would mean anything.
        m.autoRotateVehicles = m._autoRotate = false;
        var model = m.menuVehicles[0].vehicle!;
        // Aims 0.3 above the model's origin, so that the press lands on the bicycle itself and not
        // at its base.
        var onBike = Camera.Main!.WorldToScreenPoint(model.Position + new Vector3(0f, 0.3f, 0f));
        float Yaw() => model.EulerAngles.Y;

        float before = Yaw();
        Drag(new Vector2(onBike.X, onBike.Y), 200f);
        // DeltaAngle takes the short way round, so a turn from 350 to 10 degrees counts as 20 and
        // not as 340.
        Assert.True(Math.Abs(Mathf.DeltaAngle(before, Yaw())) > 10f);

        before = Yaw();
        // The same 200 pixel drag, begun 30 pixels from a corner of the screen. Where the press
        // starts decides whether the bicycle turns, not how far the pointer moves.
        Drag(new Vector2(30f, Screen.Height - 30f), 200f);
        Assert.Equal(before, Yaw(), 1);
    }

    /// <summary>
    /// Presses, moves and releases over separate frames, because a drag shows itself as a change of
    /// pointer position between frames. The press is held still for one frame, then dx is covered
    /// in ten equal steps, 20 pixels each for a dx of 200.
    /// </summary>
    static void Drag(Vector2 from, float dx)
    {
        Input.SetPointer(from, true);
        Engine.RunFrames(1);
        for (int i = 1; i <= 10; i++)
        {
            Input.SetPointer(from + new Vector2(dx * i / 10f, 0f), true);
            Engine.RunFrames(1);
        }
        // Releases at the spot the last step reached, so letting go adds no movement of its own.
        Input.SetPointer(from + new Vector2(dx, 0f), false);
        Engine.RunFrames(1);
        Input.ClearPointer();
    }
}
