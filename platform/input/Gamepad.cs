namespace Crankset.Platform;

/// <summary>Buttons of a gamepad in the usual Xbox order; bit i is joystick button i (key code 350 + i).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    LeftBumper = 1 << 4,
    RightBumper = 1 << 5,
    Back = 1 << 6,
    Start = 1 << 7,
    LeftStick = 1 << 8,
    RightStick = 1 << 9,
    DPadUp = 1 << 10,
    DPadDown = 1 << 11,
    DPadLeft = 1 << 12,
    DPadRight = 1 << 13,
    Guide = 1 << 14,
}

/// <summary>
/// One gamepad reading. Sticks are −1..1 with up and right positive; triggers 0 (released)
/// to 1 (pulled). The window backend fills it from the first pad; tests and bots can inject one.
/// </summary>
public struct GamepadState
{
    public bool Connected;
    public float LeftX;
    public float LeftY;
    public float RightX;
    public float RightY;
    public float LeftTrigger;
    public float RightTrigger;
    public GamepadButtons Buttons;

    public readonly bool IsHeld(GamepadButtons b) => (Buttons & b) != 0;

    /// <summary>True when any button is held or any axis is off its rest position.</summary>
    public readonly bool HasInput(float threshold = 0.19f) =>
        Connected && (Buttons != GamepadButtons.None || MathF.Abs(LeftX) > threshold || MathF.Abs(LeftY) > threshold ||
                      MathF.Abs(RightX) > threshold || MathF.Abs(RightY) > threshold ||
                      LeftTrigger > threshold || RightTrigger > threshold);
}
