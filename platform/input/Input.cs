namespace Crankset.Platform;

/// <summary>
/// The touch-input layer as game code sees it: named axes, named buttons and key codes, each
/// held / pressed this frame / released this frame, read once at the start of the frame from
/// the keyboard, mouse and gamepad (when a window is open), the --input script, the on-screen
/// controls and whatever code set through the Set* calls. Pressed and released are true for
/// exactly one frame, also inside that frame's physics steps.
/// Axes: "Horizontal", "Vertical" (keys ramp at 3/s, snap through zero on reversal; the left
/// stick and the on-screen joystick act directly; the largest magnitude wins), "Mouse X",
/// "Mouse Y", "Mouse ScrollWheel", "RT", "LT", "Triggers" (RT − LT), "LeftAnalogHorizontal",
/// "LeftAnalogVertical", "RightAnalogHorizontal", "RightAnalogVertical". Buttons: "Fire1",
/// "Fire2", "Jump", "Submit", "Cancel", and the gamepad's "A", "B", "X", "Y", "LB", "RB",
/// "Back", "Start", "LeftAnalogueClick", "RightAnalogueClick".
/// </summary>
public static class Input
{
    internal static InputSystem Sys => InputSystem.Ensure();

    /// <summary>Smoothed axis value in −1..1 (triggers 0..1).</summary>
    public static float GetAxis(string name) => Sys.GetAxis(name, raw: false);

    /// <summary>Axis value without the keyboard ramp: −1, 0 or 1 from keys, the stick as read.</summary>
    public static float GetAxisRaw(string name) => Sys.GetAxis(name, raw: true);

    public static bool GetButton(string name) => Sys.GetButton(name, InputSystem.Edge.Held);

    public static bool GetButtonDown(string name) => Sys.GetButton(name, InputSystem.Edge.Down);

    public static bool GetButtonUp(string name) => Sys.GetButton(name, InputSystem.Edge.Up);

    public static bool GetKey(KeyCode key) => Sys.GetKey(key, InputSystem.Edge.Held);

    public static bool GetKeyDown(KeyCode key) => Sys.GetKey(key, InputSystem.Edge.Down);

    public static bool GetKeyUp(KeyCode key) => Sys.GetKey(key, InputSystem.Edge.Up);

    /// <summary>Mouse button 0 left, 1 right, 2 middle (the scripted click and touches press button 0).</summary>
    public static bool GetMouseButton(int button) => Sys.GetKey(KeyCode.Mouse0 + Math.Clamp(button, 0, 2), InputSystem.Edge.Held);

    public static bool GetMouseButtonDown(int button) => Sys.GetKey(KeyCode.Mouse0 + Math.Clamp(button, 0, 2), InputSystem.Edge.Down);

    public static bool GetMouseButtonUp(int button) => Sys.GetKey(KeyCode.Mouse0 + Math.Clamp(button, 0, 2), InputSystem.Edge.Up);

    /// <summary>Any key, mouse button or gamepad button held.</summary>
    public static bool AnyKey => Sys.AnyKey;

    /// <summary>Any key, mouse button or gamepad button pressed this frame.</summary>
    public static bool AnyKeyDown => Sys.AnyKeyDown;

    /// <summary>Pointer position in screen pixels, top-left origin (same as <see cref="Pointer.Position"/>).</summary>
    public static Vector2 MousePosition => Pointer.Position;

    /// <summary>The gamepad as read this frame (not connected when there is none).</summary>
    public static GamepadState Gamepad => Sys.Pad;

    /// <summary>
    /// The device's acceleration in g (x right, y up, z out of the screen), as a phone's tilt
    /// sensor reads it; the desktop has none, so it is (0, 0, 0) unless code sets it.
    /// </summary>
    public static Vector3 Acceleration => Sys.Acceleration;

    /// <summary>Sets the acceleration reading (a bot or a test tilting the "phone").</summary>
    public static void SetAcceleration(Vector3 value) => Sys.Acceleration = float.IsFinite(value.X + value.Y + value.Z) ? value : Vector3.Zero;

    /// <summary>True when a gamepad is connected (or injected).</summary>
    public static bool GamepadConnected => Sys.Pad.Connected;

    // ---- Software input: the on-screen controls, the input script and bots all come through here ----

    /// <summary>Holds or releases a key from code; seen from the next frame's read, like a real key.</summary>
    public static void SetKey(KeyCode key, bool held) => Sys.SetSoftKey(key, held);

    /// <summary>Presses a key for exactly one frame (down on the next read, up on the one after).</summary>
    public static void PressKey(KeyCode key) => Sys.PulseKey(key);

    /// <summary>Holds or releases a named button from code.</summary>
    public static void SetButton(string name, bool held) => Sys.SetSoftButton(name, held);

    /// <summary>Presses a named button for exactly one frame.</summary>
    public static void PressButton(string name) => Sys.PulseButton(name);

    /// <summary>Sets an axis from code (kept until changed or cleared); combined with the devices by largest magnitude.</summary>
    public static void SetAxis(string name, float value) => Sys.SetSoftAxis(name, value);

    /// <summary>Stops overriding an axis from code.</summary>
    public static void ClearAxis(string name) => Sys.ClearSoftAxis(name);

    /// <summary>Moves a software pointer (screen pixels) and holds or releases it; it replaces the mouse while set.</summary>
    public static void SetPointer(Vector2 screenPosition, bool down) => Sys.SetSoftPointer(screenPosition, down);

    /// <summary>Gives the pointer back to the mouse.</summary>
    public static void ClearPointer() => Sys.ClearSoftPointer();

    /// <summary>A click at a screen position: the pointer moves there, goes down on the next read and up on the one after.</summary>
    public static void Click(Vector2 screenPosition) => Sys.QueueClick(screenPosition);

    /// <summary>
    /// Adds, moves or lifts an extra touch (id ≥ 1; id 0 is the pointer) in screen pixels, for
    /// multi-touch on the on-screen controls from code and tests.
    /// </summary>
    public static void SetTouch(int id, Vector2 screenPosition, bool down) => Sys.SetSoftTouch(id, screenPosition, down);

    /// <summary>Replaces the gamepad reading with this one (null gives the real pad back).</summary>
    public static void SetGamepadOverride(GamepadState? state) => Sys.SetPadOverride(state);

    /// <summary>Drops every software hold, axis, pointer and touch (not the devices).</summary>
    public static void ResetSoftware() => Sys.ResetSoftware();
}
