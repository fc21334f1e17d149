/*
 * Checks the phone rig, whose on-screen buttons and joystick turn touches into the key codes and
 * axes a game reads through Input. A test shows the rig, places a finger in screen pixels, runs a
 * frame so that the input layer takes it in, and then asks Input for the result. SetPointer acts
 * as the first finger and SetTouch adds another. Positions mostly come from the control itself, so
 * those tests survive a change of layout, while the aspect test pins exact pixels.
 */
namespace Crankset.Platform.Tests.InputLayer;

public sealed class TouchControlTests : EngineTest
{
    /// <summary>
    /// The offset is in reference units and is scaled to pixels here, so 10 means the same spot on
    /// the control at any screen size.
    /// </summary>
    static Vector2 OnScreen(TouchControl c, Vector2 offset = default) => c.ScreenCenter + offset * TouchControl.Scale;

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.N)]
    [InlineData(KeyCode.M)]
    [InlineData(KeyCode.B)]
    [InlineData(KeyCode.Slash)]
    [InlineData(KeyCode.Alpha2)]
    [InlineData(KeyCode.Alpha1)]
    [InlineData(KeyCode.Escape)]
    public void A_press_on_an_on_screen_button_emits_its_key_code_and_fires_the_touch_hook_once(KeyCode key)
    {
        Screen.SetSize(1600, 900); // not the reference size: hit tests must scale
        TouchControls.UsePhoneRig();
        var started = new List<TouchControl>();
        TouchControls.TouchStarted += started.Add;
        var button = TouchControls.FindButton(key)!;
        Frames(1);
        Input.SetPointer(OnScreen(button), true);
        Frames(1);
        Assert.True(Input.GetKeyDown(key));
        Assert.True(Pointer.OverUI);
        // Through ten frames of holding the key stays held, but its down edge is over, so code
        // that acts on GetKeyDown acts once.
        Frames(10);
        Assert.True(Input.GetKey(key));
        Assert.False(Input.GetKeyDown(key));
        Input.SetPointer(OnScreen(button), false);
        Frames(1);
        Assert.True(Input.GetKeyUp(key));
        Assert.Equal(new TouchControl[] { button }, started);
    }

    [Fact]
    public void A_second_touch_on_a_held_control_is_ignored_and_not_counted()
    {
        TouchControls.UsePhoneRig();
        int count = 0;
        TouchControls.TouchStarted += _ => count++;
        var jump = TouchControls.FindButton(KeyCode.Space)!;
        Input.SetPointer(OnScreen(jump), true);
        Frames(1);
        // Ten units off centre is still on the button, so this finger is turned away because the
        // control is taken, not because it missed.
        Input.SetTouch(1, OnScreen(jump, new Vector2(10, 0)), true);
        Frames(2);
        Assert.Equal(1, count);
        // The first finger lifts: the control lets go even though a second finger is on it.
        Input.SetPointer(OnScreen(jump), false);
        Frames(1);
        Assert.False(Input.GetKey(KeyCode.Space));
        // A finger already resting there does not take over the freed control. It has to lift and
        // land again before the count goes to 2.
        Input.SetTouch(1, default, false);
        Frames(1);
        Input.SetTouch(1, OnScreen(jump), true);
        Frames(1);
        Assert.Equal(2, count);
        Assert.True(Input.GetKeyDown(KeyCode.Space));
    }

    [Fact]
    public void Five_touches_on_different_controls_fire_five_hooks()
    {
        TouchControls.UsePhoneRig();
        int count = 0;
        TouchControls.TouchStarted += _ => count++;
        foreach (var k in new[] { KeyCode.Space, KeyCode.N, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Alpha1 })
        {
            Input.Click(OnScreen(TouchControls.FindButton(k)!));
            // Two frames let the press and the release both go through before the next click moves
            // the same pointer.
            Frames(2);
        }
        Input.Click(new Vector2(640, 200)); // empty screen: not a control
        Frames(2);
        Assert.Equal(5, count);
    }

    [Fact]
    public void The_joystick_feeds_the_axes_directly_and_returns_to_zero()
    {
        TouchControls.UsePhoneRig();
        var stick = (TouchJoystick)TouchControls.Find(TouchControls.RigNames.Joystick)!;
        // A touch at the centre gives 0 and one a full Radius to the right gives 1, reached in a
        // single frame with no ramp.
        Input.SetPointer(OnScreen(stick), true);
        Frames(1);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Input.SetPointer(OnScreen(stick, new Vector2(stick.Radius, 0)), true);
        Frames(1);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 4);
        Assert.True(Pointer.OverUI); // still the rig's while dragging, not the 3D view's
        // Dragged far up and out: clamped to the rim, up is positive.
        Input.SetPointer(OnScreen(stick, new Vector2(0, -3 * stick.Radius)), true);
        Frames(1);
        Assert.Equal(1f, Input.GetAxis("Vertical"), 4);
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 4);
        // Screen y grows downwards, so up is negative here while the axis reads +1. Three radii of
        // drag are cut to one.
        Assert.Equal(new Vector2(0, -stick.Radius), stick.KnobOffset);
        Input.SetPointer(OnScreen(stick), false);
        Frames(1);
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void The_pedal_button_ramps_vertical_like_the_up_arrow()
    {
        TouchControls.UsePhoneRig();
        var pedal = TouchControls.Find(TouchControls.RigNames.Pedal)!;
        Input.SetPointer(OnScreen(pedal), true);
        Frames(10);
        // Half way after 10 frames, 0.05 a frame on average, where the joystick would jump
        // straight to its value.
        Assert.Equal(0.5f, Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void A_hidden_rig_takes_no_touches_and_hiding_releases_held_controls()
    {
        TouchControls.UsePhoneRig();
        var jump = TouchControls.FindButton(KeyCode.Space)!;
        Input.SetPointer(OnScreen(jump), true);
        Frames(1);
        Assert.True(Input.GetKey(KeyCode.Space));
        // The finger is still down, so it is the hiding that lets the key go.
        TouchControls.Visible = false;
        Frames(1);
        Assert.False(Input.GetKey(KeyCode.Space));
        // Lifted first, so that the click below is a new press and would count if the hidden rig
        // took it.
        Input.SetPointer(OnScreen(jump), false);
        Frames(1);
        int count = 0;
        TouchControls.TouchStarted += _ => count++;
        Input.Click(OnScreen(jump));
        Frames(2);
        Assert.Equal(0, count);
        Assert.False(Pointer.OverUI);
    }

    [Fact]
    public void At_another_aspect_the_rig_keeps_to_its_corners_as_anchored_widgets_do()
    {
        Screen.SetSize(1024, 768); // 4:3: scale 0.8, the canvas grows to 1280×960
        TouchControls.UsePhoneRig();
        var pedal = TouchControls.Find(TouchControls.RigNames.Pedal)!;
        var stick = TouchControls.Find(TouchControls.RigNames.Joystick)!;
        var pause = TouchControls.Find(TouchControls.RigNames.Pause)!;
        // In canvas units the pedal sits at (1170, 840), which is 110 from the right and 120 from
        // the bottom of 1280×960. Times 0.8 that gives (936, 672).
        Assert.Equal(new Vector2(936, 672), pedal.ScreenCenter);
        Assert.Equal(new Vector2(152, 624), stick.ScreenCenter);
        Assert.Equal(new Vector2(976, 48), pause.ScreenCenter);
        Assert.Equal(78 * 0.8f, pedal.ScreenRadius, 4);
        // 55 pixels off centre is inside the scaled radius of 78 × 0.8 = 62.4.
        Input.Click(new Vector2(936 + 55, 672));
        Frames(1);
        Assert.True(Input.GetKeyDown(KeyCode.UpArrow));
    }

    [Fact]
    public void Loading_another_scene_hides_the_rig_so_its_invisible_buttons_take_no_touches()
    {
        // Race shows the rig and Menu never mentions it, so the change seen below comes from
        // loading the scene.
        SceneManager.Register("Race", 0, () => TouchControls.UsePhoneRig());
        SceneManager.Register("Menu", 1, () => new SceneObject("menu"));
        SceneManager.LoadScene("Race");
        Frames(1);
        Assert.True(TouchControls.Visible);
        SceneManager.LoadScene("Menu");
        Frames(1);
        Assert.False(TouchControls.Visible);
        // A hidden control can still be found, which lets the click land exactly where the button
        // was.
        Input.Click(TouchControls.FindButton(KeyCode.Space)!.ScreenCenter);
        Frames(1);
        Assert.False(Input.GetKey(KeyCode.Space));
    }
}
