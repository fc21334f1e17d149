/*
 * Feeds made-up gamepad states into the input layer and checks what the named axes, buttons and
 * key codes answer. Each state is set as an override and read only after a frame has run; it stays
 * in force until replaced, so a release is made by setting a pad with nothing pressed.
 */
namespace Crankset.Platform.Tests.InputLayer;

public sealed class GamepadTests : EngineTest
{
    /// <summary>
    /// Builds a connected pad; whatever is left out is at rest, so a bare Pad() means centred
    /// sticks and nothing pressed, not an absent gamepad.
    /// </summary>
    static GamepadState Pad(float lx = 0, float ly = 0, float rx = 0, float ry = 0, float lt = 0, float rt = 0,
        GamepadButtons b = GamepadButtons.None) =>
        new() { Connected = true, LeftX = lx, LeftY = ly, RightX = rx, RightY = ry, LeftTrigger = lt, RightTrigger = rt, Buttons = b };

    /// <summary>
    /// The columns after the axis name are left stick x and y, right stick x and y, left and right
    /// trigger, then the expected value. Triggers joins both: left alone gives -1, right alone
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData("LeftAnalogHorizontal", 1f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData("LeftAnalogVertical", 0f, -1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData("RightAnalogHorizontal", 0f, 0f, -1f, 0f, 0f, 0f, -1f)]
    [InlineData("RightAnalogVertical", 0f, 0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData("RT", 0f, 0f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData("LT", 0f, 0f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData("Triggers", 0f, 0f, 0f, 0f, 1f, 0f, -1f)]
    [InlineData("Triggers", 0f, 0f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData("Horizontal", 1f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData("Vertical", 0f, 1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData("LeftAnalogHorizontal", 0.15f, 0f, 0f, 0f, 0f, 0f, 0f)] // inside the dead zone
    public void A_gamepad_axis_maps_through(string axis, float lx, float ly, float rx, float ry, float lt, float rt, float expected)
    {
        Input.SetGamepadOverride(Pad(lx, ly, rx, ry, lt, rt));
        Frames(1);
        Assert.Equal(expected, Input.GetAxis(axis), 4);
    }

    [Fact]
    public void The_stick_drives_horizontal_directly_without_the_ramp()
    {
        // 0.595 reading as 0.5 fits a dead zone of 0.19 with the rest stretched over 0 to 1:
        // (0.595 - 0.19) / (1 - 0.19) = 0.5. A ramped axis would still be on its way after a
        // single frame, both out and back to 0.
        Input.SetGamepadOverride(Pad(lx: 0.595f));
        Frames(1);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 3);
        Input.SetGamepadOverride(Pad());
        Frames(1);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    [Theory]
    [InlineData(GamepadButtons.A, "A", KeyCode.JoystickButton0)]
    [InlineData(GamepadButtons.B, "B", KeyCode.JoystickButton1)]
    [InlineData(GamepadButtons.Y, "Y", KeyCode.JoystickButton3)]
    [InlineData(GamepadButtons.LeftBumper, "LB", KeyCode.JoystickButton4)]
    [InlineData(GamepadButtons.RightBumper, "RB", KeyCode.JoystickButton5)]
    [InlineData(GamepadButtons.Back, "Back", KeyCode.JoystickButton6)]
    [InlineData(GamepadButtons.Start, "Start", KeyCode.JoystickButton7)]
    [InlineData(GamepadButtons.RightStick, "RightAnalogueClick", KeyCode.JoystickButton9)]
    public void A_gamepad_button_is_its_named_button_and_its_key_code(GamepadButtons b, string name, KeyCode key)
    {
        Frames(1);
        Input.SetGamepadOverride(Pad(b: b));
        Frames(1);
        Assert.True(Input.GetButtonDown(name));
        Assert.True(Input.GetKeyDown(key));
        // In the second frame the button still answers as held, but its down edge is gone.
        Frames(1);
        Assert.True(Input.GetButton(name));
        Assert.False(Input.GetButtonDown(name));
        Input.SetGamepadOverride(Pad());
        Frames(1);
        Assert.True(Input.GetButtonUp(name));
        Assert.False(Input.GetKey(key));
    }

    [Fact]
    public void With_no_gamepad_the_pad_axes_read_zero()
    {
        Frames(1);
        Assert.False(Input.GamepadConnected);
        Assert.Equal(0f, Input.GetAxis("RT"));
        Assert.False(Input.GetButton("A"));
    }
}
