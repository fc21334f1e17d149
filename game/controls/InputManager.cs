/*
 * Holds the input bindings for keyboard, gamepad and on-screen buttons, and tracks which of the
 * first two devices is in use. Each frame, unless auto-detection is off, InputManager polls the
 * gamepad's buttons and axes and changes inputDevice only when the other device shows activity.
 * Other code reaches the settings through the static instance, which is set on creation and
 * cleared on destruction.
 */
namespace Mivo;

public enum InputDevice
{
    Keyboard = 0,
    XboxController = 1,
}

/// <summary>Keyboard bindings of the race framework (axis and button names of the input layer, key codes).</summary>
[Serializable]
public sealed class KeyboardInput
{
    public string verticalAxis = "Vertical";
    public string horizontalAxis = "Horizontal";
    public string handbrakeAxis = "Jump";
    /// <summary>
    /// Keys are key codes here, while the gamepad's counterparts are button names, so a reader
    /// needs a different lookup for each device.
    /// </summary>
    public KeyCode nitroKey = KeyCode.LeftShift;
    public KeyCode respawnKey = KeyCode.Return;
    public KeyCode pauseKey = KeyCode.Escape;
    public KeyCode switchCamera = KeyCode.V;
    public KeyCode cameraLookLEFT = KeyCode.Q;
    public KeyCode cameraLookRIGHT = KeyCode.E;
    public KeyCode cameraLookBACK = KeyCode.C;
    public string orbitYaxis = "Mouse Y";
    public string orbitXaxis = "Mouse X";
}

/// <summary>Gamepad bindings of the race framework (axis and button names of the input layer).</summary>
[Serializable]
public sealed class GamepadInput
{
    public string verticalAxis = "RT";
    public string negativeVerticalAxis = "LT";
    public string horizontalAxis = "LeftAnalogHorizontal";
    public string handbrakeButton = "B";
    public string nitroButton = "A";
    public string respawnButton = "Y";
    public string pauseButton = "Start";
    public string switchCamera = "Back";
    public string cameraLookLEFT = "LB";
    public string cameraLookRIGHT = "RB";
    public string cameraLookBACK = "RightAnalogueClick";
    public string orbitYaxis = "RightAnalogVertical";
    public string orbitXaxis = "RightAnalogHorizontal";
}

/// <summary>On-screen buttons of the race framework, filled in by <see cref="MobileControlManager"/>.</summary>
[Serializable]
public sealed class MobileInput
{
    /// <summary>
    /// Null until filled in, so readers must allow for a missing button.
    /// </summary>
    public UIButton? accelerate;
    public UIButton? brake;
    public UIButton? handBrake;
    public UIButton? nitro;
    public UIButton? steerRight;
    public UIButton? steerLeft;
}

/// <summary>
/// The race framework's input settings: the device in use (switched automatically between
/// keyboard and gamepad when asked to) and the bindings of each device.
/// </summary>
public sealed class InputManager : Component
{
    public static InputManager? instance;

    /// <summary>
    /// Used for detection only: changing an axis name in GamepadInput does not change what is
    /// polled here.
    /// </summary>
    static readonly string[] GamepadAxes = { "LeftAnalogHorizontal", "LeftAnalogVertical", "Triggers", "RightAnalogHorizontal", "RightAnalogVertical" };

    public InputDevice inputDevice = InputDevice.Keyboard;
    public bool autoDetectInputDevice = true;
    public bool dontDestroyOnLoad;
    public KeyboardInput keyboardInput = new();
    public GamepadInput xboxControllerInput = new();
    public MobileInput mobileInput = new();

    protected override void OnCreate()
    {
        instance = this;
        // Read once, at creation; setting the flag later has no effect here.
        if (dontDestroyOnLoad)
            SceneObject.KeepAcrossLoads = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnFrame()
    {
        // With detection off, inputDevice keeps whatever value it was given.
        if (!autoDetectInputDevice)
            return;
        bool pad = AnyGamepadInput();
        if (inputDevice == InputDevice.Keyboard && pad)
        {
            inputDevice = InputDevice.XboxController;
            Log.Message("Switched to Controller input");
        }
        else if (inputDevice == InputDevice.XboxController && !pad && Input.AnyKeyDown)
        {
            // Going back takes a new key press in a frame with no gamepad activity. If a stick is
            // held while a key goes down, the gamepad stays selected.
            inputDevice = InputDevice.Keyboard;
            Log.Message("Switched to Keyboard input");
        }
    }

    static bool AnyGamepadInput()
    {
        // Counts through the enum's integer values, so the twenty joystick button codes must stay
        // consecutive. GetKey is true for as long as a button is held, not just on the press.
        for (int k = (int)KeyCode.JoystickButton0; k <= (int)KeyCode.JoystickButton19; k++)
            if (Input.GetKey((KeyCode)k))
                return true;
        // There is no threshold: a reading of 0.01 already counts as gamepad use, so resting axes
        // must read exactly 0 for the keyboard to be selected again.
        foreach (var axis in GamepadAxes)
            if (Input.GetAxis(axis) != 0f)
                return true;
        return false;
    }
}
