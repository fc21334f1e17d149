/*
 * Starts a race in the BmxPark scene and checks the riding controls drawn over it: which ones a
 * stored scheme shows, what holding them does to the bicycle, and when they hide. Each test goes
 * through Load, which writes its preferences before loading the scene and returns once the race
 * has started. Pointer and key states are then set on the shared Input, and the tests step frames
 * before reading the result.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Controls;

/// <summary>The race's on-screen riding controls in the real BmxPark scene.</summary>
public sealed class RaceTouchControlsTests : RaceTest
{
    static RaceManager Load(string? scheme)
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        // Null leaves the preference unwritten, which is how the first theory row reaches the
        // default; that row later expects "Touch" to be read back.
        if (scheme != null)
            PreferenceStore.SetString(PrefKeys.MobileControlType, scheme);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        var race = RaceManager.instance!;
        // The cap of 600 frames turns a race that never starts into a failed assertion below, not
        // an endless loop.
        for (int k = 0; k < 600 && !race.raceStarted; k++)
            Frames(1);
        Assert.True(race.raceStarted);
        return race;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("Touch", true)]
    [InlineData("Tilt", false)]
    // The car schemes leave the panels as the scene has them: the joystick.
    [InlineData("Basic", true)]
    public void The_stored_scheme_picks_joystick_or_steering_buttons(string? scheme, bool joystick)
    {
        Load(scheme);
        Assert.True(TouchControls.Visible);
        Assert.Equal(joystick, TouchControls.Find(TouchControls.RigNames.Joystick) != null);
        Assert.Equal(!joystick, TouchControls.Find(TouchRigPanel.SteerLeft) != null);
        foreach (var name in new[] { TouchControls.RigNames.Pedal, TouchControls.RigNames.Brake, TouchControls.RigNames.Jump, TouchControls.RigNames.Camera })
            Assert.NotNull(TouchControls.Find(name));
        Assert.Equal(scheme ?? "Touch", PreferenceStore.GetString(PrefKeys.MobileControlType));
    }

    [Fact]
    public void Holding_the_drawn_pedal_with_the_mouse_rides_and_W_lights_it()
    {
        // Tilt is the scheme that shows steering buttons instead of the joystick, and the second
        // half of this test presses one.
        Load("Tilt");
        var player = RaceManager.FindPlayerStatistics()!;
        var bike = player.GetComponent<Bicycle_Code>()!;
        var pedal = (TouchButton)TouchControls.Find(TouchControls.RigNames.Pedal)!;
        var pad = SceneObject.Find("Touch " + pedal.Name)!.GetComponent<Image>()!;
        // Taken before any input, this colour is the baseline for both the released pointer and
        // the released key.
        var idle = pad.Color;

        Input.SetPointer(pedal.ScreenCenter, true);
        Engine.RunSeconds(3f);
        Assert.True(pedal.IsHeld);
        Assert.True(bike.bikeSpeed > 8f, $"{bike.bikeSpeed} km/h after 3 s on the drawn pedal");
        Input.SetPointer(pedal.ScreenCenter, false);
        Frames(2);
        Assert.False(pedal.IsHeld);
        Assert.Equal(idle, pad.Color);

        // The right-hand steering button turns the bicycle right.
        var right = TouchControls.Find(TouchRigPanel.SteerRight)!;
        float yaw = player.Transform.EulerAngles.Y;
        Input.SetPointer(right.ScreenCenter, true);
        Engine.RunSeconds(1f);
        Input.SetPointer(right.ScreenCenter, false);
        // DeltaAngle takes the short way round, so a turn from 358 to 6 degrees counts as 8 and
        // not as -352.
        Assert.True(Mathf.DeltaAngle(yaw, player.Transform.EulerAngles.Y) > 5f, $"yaw {yaw} -> {player.Transform.EulerAngles.Y}");

        Input.SetKey(KeyCode.W, true);
        Frames(2);
        Assert.NotEqual(idle, pad.Color);
        Input.SetKey(KeyCode.W, false);
        Frames(2);
        Assert.Equal(idle, pad.Color);
    }

    [Fact]
    public void The_controls_hide_over_the_pause_panel_and_come_back_after_it()
    {
        var race = Load(null);
        Assert.True(TouchControls.Visible);
        race.PauseRace();
        Frames(2);
        Assert.False(TouchControls.Visible);
        // PauseRace toggles: this second call resumes the race.
        race.PauseRace();
        Frames(2);
        Assert.True(TouchControls.Visible);
    }
}
