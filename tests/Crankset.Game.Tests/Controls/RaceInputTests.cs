/*
 * Tests the racing input layer: the InputManager with its device switching, the PlayerControl that
 * feeds a car, the on-screen buttons and the stored control choices. Each test builds the objects
 * it needs by hand and runs frames so that they start and find each other. Preferences are written
 * before the component that reads them exists, and the constructor resets state between tests.
 */
using Crankset.Game.Tests.Flow;
using Mivo;

namespace Crankset.Game.Tests.Controls;

public sealed class RaceInputTests : EngineTest
{
    public RaceInputTests() => FreshState.Reset();

    [Fact]
    public void Player_control_without_an_input_manager_reports_and_disables_itself()
    {
        var pc = new SceneObject("Racer").AddComponent<PlayerControl>();
        Frames(1);
        // A missing manager must end in one logged error and a disabled component, not in an
        // exception.
        Assert.False(pc.Enabled);
        Assert.True(Log.Contains("no InputManager", LogLevel.Error));
    }

    /// <summary>
    /// The setting is stored as text. With nothing stored, automatic acceleration is on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("True", true)]
    [InlineData("False", false)]
    public void Auto_acceleration_comes_from_the_store(string? stored, bool expected)
    {
        if (stored != null)
            PreferenceStore.SetString(PrefKeys.AutoAcceleration, stored);
        new SceneObject("InputManager").AddComponent<InputManager>();
        var pc = new SceneObject("Racer").AddComponent<PlayerControl>();
        Frames(1);
        Assert.Equal(expected, pc.autoAcceleration);
    }

    [Fact]
    public void Car_inputs_cut_the_motor_while_braking()
    {
        PreferenceStore.SetString(PrefKeys.AutoAcceleration, "False");
        // Detection is switched off so that the input type set below stays in force, and automatic
        // acceleration is off so that the motor follows the axis.
        new SceneObject("InputManager").AddComponent<InputManager>().autoDetectInputDevice = false;
        var car = new SceneObject("Car");
        var cc = car.AddComponent<CarController>();
        var pc = car.AddComponent<PlayerControl>();
        pc.inputType = InputTypes.Desktop;
        Input.SetAxis("Vertical", 0.6f);
        Frames(2);
        Assert.Equal(0.6f, cc.motorInput, 3);
        Input.SetAxis("Vertical", -0.4f);
        Frames(2);
        // A negative axis becomes a positive brake value, -0.4 giving 0.4, and the motor drops to
        // zero.
        Assert.Equal(0f, cc.motorInput);
        Assert.Equal(0.4f, cc.brakeInput, 3);
    }

    [Fact]
    public void Input_manager_switches_to_the_gamepad_and_back()
    {
        var im = new SceneObject("InputManager").AddComponent<InputManager>();
        Frames(1);
        Input.SetAxis("LeftAnalogHorizontal", 0.7f);
        Frames(2);
        Assert.Equal(InputDevice.XboxController, im.inputDevice);
        Assert.True(Log.Contains("Switched to Controller input"));
        // The stick is let go before the key is pressed, so that only the keyboard is active when
        // the device is chosen again.
        Input.ClearAxis("LeftAnalogHorizontal");
        Frames(2);
        Input.PressKey(KeyCode.A);
        Frames(2);
        Assert.Equal(InputDevice.Keyboard, im.inputDevice);
        Assert.True(Log.Contains("Switched to Keyboard input"));
    }

    [Fact]
    public void A_held_button_reaches_full_value_after_two_thirds_of_a_second()
    {
        var b = new SceneObject("Accelerate").AddComponent<UIButton>();
        b.referencePosition = new Vector2(1000f, 500f);
        Frames(1);
        // The point is 50 units in from the button's reference position both ways, converted to
        // screen pixels because the pointer works in those.
        Input.SetPointer(Screen.ReferenceToScreen(new Vector2(1050f, 550f)), true);
        // The value climbs by about 1.5 per second: 0.6 s gives 0.9, and 0.7 s would give 1.05 but
        // is held at 1.
        Engine.RunSeconds(0.6f);
        Assert.InRange(b.inputValue, 0.85f, 0.95f);
        Engine.RunSeconds(0.1f);
        Assert.Equal(1f, b.inputValue);
    }

    [Fact]
    public void Mobile_manager_stores_touch_when_absent_and_sorts_buttons()
    {
        new SceneObject("InputManager").AddComponent<InputManager>();
        var mgr = new SceneObject("MobileControls");
        var m = mgr.AddComponent<MobileControlManager>();
        var brake = new SceneObject("BrakeButton", mgr.Transform).AddComponent<UIButton>();
        brake.buttonAction = ButtonAction.Brake;
        var touch = new SceneObject("TouchPanel");
        var tilt = new SceneObject("TiltPanel");
        m.touchPanel = touch;
        m.tiltPanel = tilt;
        // Read before any frame has run, so the default must be stored as soon as the component is
        // added.
        Assert.Equal("Touch", PreferenceStore.GetString(PrefKeys.MobileControlType));
        var pc = new SceneObject("Racer").AddComponent<PlayerControl>();
        Frames(1);
        Assert.Same(brake, InputManager.instance!.mobileInput.brake);
        Assert.True(touch.ActiveSelf);
        Assert.False(tilt.ActiveSelf);
        // The manager finds the player even though it was created later, as both start in the same
        // frame.
        Assert.Same(pc, m.playerControl);
    }

    /// <summary>
    /// An unknown name falls back to Basic. The wheel is stored like the others but not flushed.
    /// </summary>
    [Theory]
    [InlineData("Wheel", "Wheel", false)]
    [InlineData("OneTouch", "OneTouch", true)]
    [InlineData("Basic", "Basic", true)]
    [InlineData("whatever", "Basic", true)]
    public void Car_scheme_choice_is_stored_and_flushed_except_the_wheel(string chosen, string stored, bool flushed)
    {
        var h = new SceneObject("CarControls").AddComponent<CarControlHandler>();
        Frames(1);
        // Starts with nothing pending, so that any unflushed change seen afterwards comes from
        // SetControlType.
        PreferenceStore.Flush();
        h.SetControlType(chosen);
        Assert.Equal(stored, PreferenceStore.GetString(PrefKeys.MobileControlType));
        Assert.Equal(!flushed, PreferenceStore.HasUnflushedChanges);
    }
}
