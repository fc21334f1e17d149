namespace Mivo;

public enum ButtonAction
{
    Accelerate = 0,
    Brake = 1,
    Handbrake = 2,
    SteerLeft = 3,
    SteerRight = 4,
    Nitro = 5,
    SwitchCamera = 6,
    Respawn = 7,
    Pause = 8,
}

/// <summary>
/// An on-screen button of the race framework: pressed while a pointer went down on it and has
/// not gone up; its value ramps up while pressed and down while released (a held button
/// reaches 1 after 1 / <see cref="inputSensitivity"/> s).
/// </summary>
public sealed class UIButton : Component
{
    public ButtonAction buttonAction;
    public float inputValue;
    public float inputSensitivity = 1.5f;
    public bool buttonPressed;

    /// <summary>Top-left corner and size in the UI's 1280×720 reference frame.</summary>
    public Vector2 referencePosition;
    public Vector2 referenceSize = new(120f, 120f);

    /// <summary>Raised when a pointer goes down on the button.</summary>
    public event Action? Pressed;

    protected override void OnFrame()
    {
        if (Pointer.WentDown && Contains(Screen.ScreenToReference(Pointer.Position)))
            PointerDown();
        if (Pointer.WentUp || !Pointer.IsDown)
            PointerUp();
        float dt = Time.DeltaTime * inputSensitivity;
        inputValue = Mathf.Clamp01(inputValue + (buttonPressed ? dt : -dt));
    }

    public bool Contains(Vector2 reference) =>
        reference.X >= referencePosition.X && reference.X < referencePosition.X + referenceSize.X &&
        reference.Y >= referencePosition.Y && reference.Y < referencePosition.Y + referenceSize.Y;

    public void PointerDown()
    {
        buttonPressed = true;
        Pressed?.Invoke();
    }

    public void PointerUp() => buttonPressed = false;
}
