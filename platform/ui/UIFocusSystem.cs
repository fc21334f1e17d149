namespace Crankset.Platform;

/// <summary>Reads the navigation keys and pad each frame (after the pointer has been routed) and drives <see cref="UIFocus"/>.</summary>
internal sealed class UIFocusSystem : EngineSystem
{
    /// <summary>Seconds between repeated moves while the stick is held over.</summary>
    const float StickRepeat = 0.28f;
    const float StickThreshold = 0.6f;

    Vector2 stickDir;
    bool wasEditing;
    float stickWait;

    public override int Order => 110;

    protected internal override void BeginFrame(float unscaledDelta)
    {
        if (Engine.GetSystem<InputSystem>() == null)
            return;
        if (Pointer.Delta != Vector2.Zero || Pointer.WentDown)
            UIFocus.ringShown = false;
        // A field being typed into keeps its arrows, Return and Escape, also in the frame its
        // Return or Escape ended the edit (the pointer's pass has already seen that key).
        bool editing = UI.focused is InputField { IsFocused: true };
        if (editing || wasEditing)
        {
            wasEditing = editing;
            return;
        }

        // The shown focus follows the screen: off a widget that went away or that a dialog now covers.
        if (UIFocus.ringShown && UIFocus.current != null && !UIFocus.Candidates().Contains(UIFocus.current))
            UIFocus.Refocus();

        int dx = 0, dy = 0, tab = 0;
        KeyCode key = KeyCode.None;
        if (Down(KeyCode.UpArrow, KeyCode.JoystickButton10, ref key))
            dy = -1;
        else if (Down(KeyCode.DownArrow, KeyCode.JoystickButton11, ref key))
            dy = 1;
        else if (Down(KeyCode.LeftArrow, KeyCode.JoystickButton12, ref key))
            dx = -1;
        else if (Down(KeyCode.RightArrow, KeyCode.JoystickButton13, ref key))
            dx = 1;
        else if (Down(KeyCode.Tab, KeyCode.None, ref key))
            tab = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1;
        else
            ReadStick(unscaledDelta, ref dx, ref dy);

        bool handled;
        if (dx != 0 || dy != 0 || tab != 0)
        {
            handled = dx != 0 && dy == 0 && UIFocus.ringShown && UIFocus.Step(dx);
            if (!handled)
                handled = UIFocus.Move(dx, dy, tab) != null;
        }
        else if (Down(KeyCode.Return, KeyCode.KeypadEnter, ref key) || Down(KeyCode.JoystickButton0, KeyCode.None, ref key))
            handled = UIFocus.Submit();
        else if (Down(KeyCode.Escape, KeyCode.JoystickButton1, ref key))
            handled = UIFocus.Back();
        else
            return;
        // A key the focus acted on is not also read by the game (Escape closing a card must not pause the race).
        if (handled && key != KeyCode.None)
            InputSystem.Ensure().Consume(key);
    }

    static bool Down(KeyCode a, KeyCode b, ref KeyCode which)
    {
        if (Input.GetKeyDown(a))
        {
            which = a;
            return true;
        }
        if (b != KeyCode.None && Input.GetKeyDown(b))
        {
            which = b;
            return true;
        }
        return false;
    }

    void ReadStick(float dt, ref int dx, ref int dy)
    {
        var pad = Input.Gamepad;
        var dir = Vector2.Zero;
        if (pad.Connected)
        {
            if (pad.LeftY > StickThreshold)
                dir = new Vector2(0, -1);
            else if (pad.LeftY < -StickThreshold)
                dir = new Vector2(0, 1);
            else if (pad.LeftX > StickThreshold)
                dir = new Vector2(1, 0);
            else if (pad.LeftX < -StickThreshold)
                dir = new Vector2(-1, 0);
        }
        if (dir == Vector2.Zero)
        {
            stickDir = Vector2.Zero;
            return;
        }
        if (dir != stickDir)
        {
            stickDir = dir;
            stickWait = StickRepeat * 1.6f;
        }
        else
        {
            stickWait -= dt;
            if (stickWait > 0f)
                return;
            stickWait = StickRepeat;
        }
        dx = (int)dir.X;
        dy = (int)dir.Y;
    }

    protected internal override void SceneUnloading() => UIFocus.Reset();

    protected internal override void Shutdown() => UIFocus.Reset();
}
