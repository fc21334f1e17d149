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

        int dx = 0, dy = 0, tab = 0;
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.JoystickButton10))
            dy = -1;
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.JoystickButton11))
            dy = 1;
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.JoystickButton12))
            dx = -1;
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.JoystickButton13))
            dx = 1;
        else if (Input.GetKeyDown(KeyCode.Tab))
            tab = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1;
        else
            ReadStick(unscaledDelta, ref dx, ref dy);

        if (dx != 0 || dy != 0 || tab != 0)
        {
            if (dx != 0 && dy == 0 && UIFocus.ringShown && UIFocus.Step(dx))
                return;
            UIFocus.Move(dx, dy, tab);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.JoystickButton0))
            UIFocus.Submit();
        else if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1))
            UIFocus.Back();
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
