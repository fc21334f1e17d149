using Raylib_cs;

namespace Crankset.Platform;

/// <summary>
/// Reads every input source once at the start of the frame (step 1) and combines them: the
/// keyboard, mouse and first gamepad from the window (only while one is open), the --input
/// script, the on-screen controls and software holds from code. Also fills <see cref="Pointer"/>
/// and the screen size. Registered on first use of <see cref="Input"/> and by the app at start.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    internal enum Edge { Held, Down, Up }

    /// <summary>
    /// Size of every per-key array. Key codes index them directly, so a key code of 370 or more is
    /// ignored by the range-checked methods and would overrun the arrays elsewhere.
    /// </summary>
    const int KeyCount = 370;
    /// <summary>
    /// A held key takes a third of a second to bring an axis from 0 to 1.
    /// </summary>
    const float RampPerSecond = 3f;
    const float StickDeadZone = 0.19f;
    const float TriggerDeadZone = 0.05f;
    /// <summary>
    /// Ten pixels of pointer travel in one frame read as 1.0.
    /// </summary>
    const float MouseAxisPerPixel = 0.1f;

    static InputSystem? current;

    public override int Order => -1000;

    // Keys: devices, software holds, one-frame pulses, on-screen buttons; combined into held.
    readonly bool[] deviceKeys = new bool[KeyCount];
    readonly bool[] softKeys = new bool[KeyCount];
    /// <summary>
    /// Value of the read counter when the software hold began; only meaningful while the matching
    /// softKeys entry is set.
    /// </summary>
    readonly int[] softKeySetRead = new int[KeyCount];
    /// <summary>
    /// Pulses asked for since the last read. Each read moves them to pulseNow and clears them here,
    /// which is what limits a pulse to one frame.
    /// </summary>
    readonly bool[] pendingPulse = new bool[KeyCount];
    readonly bool[] pulseNow = new bool[KeyCount];
    readonly bool[] touchKeys = new bool[KeyCount];
    readonly bool[] held = new bool[KeyCount];
    // Keys the UI acted on: the game does not see them until they are released.
    readonly bool[] consumed = new bool[KeyCount];
    readonly bool[] prevHeld = new bool[KeyCount];
    /// <summary>
    /// Number of completed reads. It goes up at the end of BeginFrame, so two calls that see the
    /// same value have had no read between them.
    /// </summary>
    int reads;

    // Buttons by name: built-in ones from key lists, others only from software.
    sealed class Button
    {
        public readonly string Name;
        public readonly KeyCode[] Keys;
        public bool Soft, PendingPulse, PulseNow;
        public int SoftSetRead = -1;
        public bool Touch, Held, Prev;

        public Button(string name, KeyCode[] keys)
        {
            Name = name;
            Keys = keys;
        }
    }

    readonly Dictionary<string, Button> buttons = new();
    readonly List<Button> buttonList = new();

    // Axes by name: raw and smoothed values of the frame; software values kept until cleared.
    sealed class Axis
    {
        public readonly string Name;
        /// <summary>
        /// Ramp is the keyboard part alone, carried from frame to frame. It is kept apart from
        /// Value so that a stick or software value never feeds back into the ramp.
        /// </summary>
        public float Value, Raw, Ramp;
        /// <summary>
        /// Null means no software value. A value of 0 gives the same result, because sources
        /// combine by largest magnitude and 0 never beats another one.
        /// </summary>
        public float? Soft;
        public float Touch;

        public Axis(string name) => Name = name;
    }

    readonly Dictionary<string, Axis> axes = new();
    readonly List<Axis> axisList = new();
    readonly HashSet<string> warned = new();

    /// <summary>
    /// The twelve built-in axes, also held in axisList at indexes 0 to 11. ComputeAxes relies on
    /// that count.
    /// </summary>
    readonly Axis horizontal, vertical, mouseX, mouseY, wheel, rt, lt, triggers, leftH, leftV, rightH, rightV;

    // Pointer: mouse, or a software pointer, or a queued click.
    Vector2? softPointer;
    bool softPointerDown;
    readonly Queue<Vector2> clicks = new();
    int clickPhase; // 0 idle, 1 down this read, 2 up this read
    Vector2 clickPos;
    /// <summary>
    /// Makes the first read report no movement, since there is no earlier position to measure from.
    /// </summary>
    bool firstPointerRead = true;
    bool pointerDownLast;

    // Presses that began and ended between two reads: the window shows the button or key up at
    // both, so each is held for one read instead (one press, never none).
    X11ClickWatch? clickWatch;
    bool clickWatchTried;
    bool quickClick;
    /// <summary>
    /// Carried across reads: a raw press has arrived, but the window has not shown the button down
    /// yet.
    /// </summary>
    bool rawPressUnseen;
    readonly List<KeyCode> quickKeys = new();
    /// <summary>
    /// KeyboardMap.Pairs turned round, built on the first read with a window open. Where several
    /// pairs share a window key, the first one wins.
    /// </summary>
    static Dictionary<int, KeyCode>? keysByRaylib;

    // Touches: 0 is the pointer, others come from code.
    readonly Dictionary<int, (Vector2 pos, bool down)> softTouches = new();
    /// <summary>
    /// Holds only touches that were down at their last step; an id is removed once it is up.
    /// </summary>
    readonly Dictionary<int, bool> touchWasDown = new();
    readonly List<int> liftedTouches = new();

    // Gamepad.
    GamepadState? padOverride;
    internal GamepadState Pad;

    internal ScriptPlayer? Script;

    internal Vector3 Acceleration;

    /// <summary>The registered input system, registering one if there is none.</summary>
    public static InputSystem Ensure()
    {
        if (current != null)
            return current;
        var existing = Engine.GetSystem<InputSystem>();
        if (existing != null)
            return current = existing;
        // The constructor sets current itself, so this path needs no assignment.
        return Engine.AddSystem(new InputSystem());
    }

    InputSystem()
    {
        current = this;
        // Mouse0 follows the combined pointer, so a scripted click or a software pointer press
        // also fires this button.
        AddButton("Fire1", KeyCode.Mouse0, KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.JoystickButton2);
        AddButton("Fire2", KeyCode.Mouse1, KeyCode.LeftAlt);
        AddButton("Fire3", KeyCode.Mouse2);
        AddButton("Jump", KeyCode.Space);
        AddButton("Submit", KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0);
        AddButton("Cancel", KeyCode.Escape, KeyCode.JoystickButton1);
        AddButton("A", KeyCode.JoystickButton0);
        AddButton("B", KeyCode.JoystickButton1);
        AddButton("X", KeyCode.JoystickButton2);
        AddButton("Y", KeyCode.JoystickButton3);
        AddButton("LB", KeyCode.JoystickButton4);
        AddButton("RB", KeyCode.JoystickButton5);
        AddButton("Back", KeyCode.JoystickButton6);
        AddButton("Start", KeyCode.JoystickButton7);
        AddButton("LeftAnalogueClick", KeyCode.JoystickButton8);
        AddButton("RightAnalogueClick", KeyCode.JoystickButton9);
        horizontal = AddAxis("Horizontal");
        vertical = AddAxis("Vertical");
        mouseX = AddAxis("Mouse X");
        mouseY = AddAxis("Mouse Y");
        wheel = AddAxis("Mouse ScrollWheel");
        rt = AddAxis("RT");
        lt = AddAxis("LT");
        triggers = AddAxis("Triggers");
        leftH = AddAxis("LeftAnalogHorizontal");
        leftV = AddAxis("LeftAnalogVertical");
        rightH = AddAxis("RightAnalogHorizontal");
        rightV = AddAxis("RightAnalogVertical");
    }

    /// <summary>
    /// The dictionary serves lookups by name and the list serves the per-frame pass and the order
    /// of ButtonNames. Both hold the same object, so both must be filled together.
    /// </summary>
    void AddButton(string name, params KeyCode[] keys)
    {
        var b = new Button(name, keys);
        buttons[name] = b;
        buttonList.Add(b);
    }

    Axis AddAxis(string name)
    {
        var a = new Axis(name);
        axes[name] = a;
        axisList.Add(a);
        return a;
    }

    /// <summary>Names of the axes known so far (built-in ones first).</summary>
    public IEnumerable<string> AxisNames => axisList.Select(a => a.Name);

    /// <summary>Names of the buttons known so far (built-in ones first).</summary>
    public IEnumerable<string> ButtonNames => buttonList.Select(b => b.Name);

    // ---- Queries ----

    internal float GetAxis(string name, bool raw)
    {
        // Axes are looked up before buttons, so a name present in both reads as the axis.
        if (name != null && axes.TryGetValue(name, out var a))
            return raw ? a.Raw : a.Value;
        // A named button read as an axis (e.g. "Jump" as a handbrake axis) is 1 while held.
        if (name != null && buttons.TryGetValue(name, out var b))
            return b.Held ? 1f : 0f;
        WarnOnce("axis", name);
        return 0f;
    }

    internal bool GetButton(string name, Edge edge)
    {
        if (name != null && buttons.TryGetValue(name, out var b))
            return edge switch
            {
                Edge.Held => b.Held,
                Edge.Down => b.Held && !b.Prev,
                _ => !b.Held && b.Prev,
            };
        WarnOnce("button", name);
        return false;
    }

    internal bool GetKey(KeyCode key, Edge edge)
    {
        int k = (int)key;
        // The unsigned cast turns a negative code into a huge number, so one comparison rejects
        // both ends. A consumed key hides all three edges, but the read that finds it released
        // clears the mark first, so the up edge is still reported.
        if ((uint)k >= KeyCount || consumed[k])
            return false;
        return edge switch
        {
            Edge.Held => held[k],
            Edge.Down => held[k] && !prevHeld[k],
            _ => !held[k] && prevHeld[k],
        };
    }

    internal bool AnyKey
    {
        get
        {
            // Starts at 1 because index 0 is no key. Only key codes are scanned: a named button
            // held purely from software has no key behind it and does not count.
            for (int k = 1; k < KeyCount; k++)
                if (held[k])
                    return true;
            return false;
        }
    }

    internal bool AnyKeyDown
    {
        get
        {
            for (int k = 1; k < KeyCount; k++)
                if (held[k] && !prevHeld[k])
                    return true;
            return false;
        }
    }

    void WarnOnce(string what, string? name)
    {
        name ??= "(null)";
        // Add returns false for a repeat, so each pair of kind and name is logged once and a query
        // made every frame does not flood the log.
        if (warned.Add(what + ":" + name))
            Log.Warning($"Input {what} '{name}' is not set up; it reads as 0.");
    }

    // ---- Software sources ----

    internal void SetSoftKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount || k == 0)
            return;
        if (down)
        {
            // Only the start of a hold is stamped. Repeating the call while held keeps the old
            // stamp, so a key that a read has already seen is not pulsed again on release.
            if (!softKeys[k])
                softKeySetRead[k] = reads;
            softKeys[k] = true;
        }
        else if (softKeys[k])
        {
            softKeys[k] = false;
            // Held and released before any read saw it: still one frame down.
            if (softKeySetRead[k] == reads)
                pendingPulse[k] = true;
        }
    }

    internal void PulseKey(KeyCode key)
    {
        int k = (int)key;
        // Several pulses before one read merge into one. A pulse on a key that is already held
        // adds no new down edge.
        if ((uint)k < KeyCount && k != 0)
            pendingPulse[k] = true;
    }

    Button SoftButton(string name)
    {
        if (!buttons.TryGetValue(name, out var b))
        {
            // An unknown name becomes a real button here, with no keys behind it. From then on
            // queries find it and no longer warn.
            b = new Button(name, Array.Empty<KeyCode>());
            buttons[name] = b;
            buttonList.Add(b);
        }
        return b;
    }

    internal void SetSoftButton(string name, bool down)
    {
        if (string.IsNullOrEmpty(name))
            return;
        var b = SoftButton(name);
        if (down)
        {
            if (!b.Soft)
                b.SoftSetRead = reads;
            b.Soft = true;
        }
        else if (b.Soft)
        {
            b.Soft = false;
            if (b.SoftSetRead == reads)
                b.PendingPulse = true;
        }
    }

    internal void PulseButton(string name)
    {
        if (!string.IsNullOrEmpty(name))
            SoftButton(name).PendingPulse = true;
    }

    internal void SetSoftAxis(string name, float value)
    {
        if (string.IsNullOrEmpty(name))
            return;
        // NaN would pass through the clamp below and spoil the magnitude comparisons, so
        // non-finite input becomes 0.
        if (!float.IsFinite(value))
            value = 0f;
        if (!axes.TryGetValue(name, out var a))
            a = AddAxis(name);
        a.Soft = Math.Clamp(value, -1f, 1f);
    }

    internal void ClearSoftAxis(string name)
    {
        if (name != null && axes.TryGetValue(name, out var a))
            a.Soft = null;
    }

    internal void SetSoftPointer(Vector2 pos, bool down)
    {
        softPointer = pos;
        softPointerDown = down;
    }

    internal void ClearSoftPointer()
    {
        softPointer = null;
        softPointerDown = false;
    }

    internal void QueueClick(Vector2 pos) => clicks.Enqueue(pos);

    internal void SetSoftTouch(int id, Vector2 pos, bool down)
    {
        // Id 0 belongs to the pointer, which ReadTouches steps by itself.
        if (id <= 0)
            return;
        // Lifting removes the entry. ReadTouches then notices an id that was down and has
        // vanished, and sends the end of that touch.
        if (down)
            softTouches[id] = (pos, true);
        else
            softTouches.Remove(id);
    }

    internal void SetPadOverride(GamepadState? state) => padOverride = state;

    /// <summary>Hides a held key from everyone else until it is released (the UI took it).</summary>
    internal void Consume(KeyCode key)
    {
        int k = (int)key;
        // Only a held key can be marked; the mark lasts until a read finds the key up.
        if ((uint)k < KeyCount && held[k])
            consumed[k] = true;
    }

    /// <summary>
    /// Clears the requests but not the combined state, so whatever was held only from software
    /// stays held until the next read and then gives a normal up edge.
    /// </summary>
    internal void ResetSoftware()
    {
        Array.Clear(softKeys);
        Array.Clear(consumed);
        Array.Clear(pendingPulse);
        foreach (var b in buttonList)
            b.Soft = b.PendingPulse = false;
        foreach (var a in axisList)
            a.Soft = null;
        ClearSoftPointer();
        clicks.Clear();
        clickPhase = 0;
        softTouches.Clear();
        padOverride = null;
        Acceleration = Vector3.Zero;
    }

    // ---- The frame's read ----

    protected internal override void BeginFrame(float unscaledDelta)
    {
        float dt = unscaledDelta;
        bool window = WindowHost.IsOpen;
        if (window)
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // Must run before the reads below, so that software input the script sets takes effect in
        // this same frame.
        Script?.Advance(Time.RealTimeSinceStartup);

        // The pointer goes first because touch 0 and the Mouse0 key are both taken from it. The
        // pad and the touches must also be done before the keys, which merge their buttons.
        ReadPointer(window);
        ReadPad(window);
        ReadTouches();

        // Has to happen before held is rebuilt, as the down and up edges are the difference
        // between the two arrays.
        Array.Copy(held, prevHeld, KeyCount);
        ReadDeviceKeys(window);
        for (int k = 0; k < KeyCount; k++)
        {
            pulseNow[k] = pendingPulse[k];
            pendingPulse[k] = false;
            held[k] = deviceKeys[k] || softKeys[k] || pulseNow[k] || touchKeys[k];
            if (!held[k])
                consumed[k] = false;
        }
        // On-screen controls may have marked index 0; clearing it keeps "no key" from ever reading
        // as held.
        held[0] = false;

        // Needs the finished held and prevHeld arrays, because it looks for down edges.
        TypeControlCharacters(window);

        foreach (var b in buttonList)
        {
            b.Prev = b.Held;
            b.PulseNow = b.PendingPulse;
            b.PendingPulse = false;
            bool h = b.Soft || b.PulseNow || b.Touch;
            // Reads the combined keys, so software, on-screen and pulsed keys press named buttons
            // just as the devices do.
            foreach (var k in b.Keys)
                h |= held[(int)k];
            b.Held = h;
        }

        ComputeAxes(dt);
        reads++;
    }

    void ReadPointer(bool window)
    {
        var pos = Pointer.Position;
        bool down = false;
        float wheelMove = 0f;
        Pointer.TypedCharacters.Clear();
        Pointer.OverUI = false;
        if (window)
        {
            var m = Raylib.GetMousePosition();
            pos = new Vector2(m.X, m.Y);
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
            wheelMove = Raylib.GetMouseWheelMove();
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                Pointer.TypedCharacters.Add(c);
            WatchQuickClicks(down);
        }

        if (clickPhase == 1)
            clickPhase = 2; // the click's up frame
        else if (clickPhase == 2)
            clickPhase = 0;
        if (clickPhase == 0 && clicks.Count > 0)
        {
            clickPos = clicks.Dequeue();
            clickPhase = 1;
        }
        if (clickPhase != 0)
        {
            pos = clickPos;
            down = clickPhase == 1;
        }
        else if (softPointer.HasValue)
        {
            pos = softPointer.Value;
            down = softPointerDown;
        }
        if (quickClick && !down && !pointerDownLast)
            down = true;
        quickClick = false;
        // A release is read where the pointer last was while held: a hand that lets go and moves
        // on before the next read (a frame at a low frame rate is long) still let go over what
        // it held, and the click counts.
        if (!down && pointerDownLast)
            pos = Pointer.Position;
        Pointer.Delta = firstPointerRead ? Vector2.Zero : pos - Pointer.Position;
        firstPointerRead = false;
        Pointer.Position = pos;
        Pointer.WentDown = down && !pointerDownLast;
        Pointer.WentUp = !down && pointerDownLast;
        Pointer.IsDown = down;
        Pointer.Wheel = wheelMove;
        pointerDownLast = down;
    }

    void WatchQuickClicks(bool down)
    {
        if (!clickWatchTried)
        {
            // Set before trying, so a display that cannot be watched is not tried again each
            // frame.
            clickWatchTried = true;
            clickWatch = X11ClickWatch.TryOpen();
        }
        if (clickWatch == null)
            return;
        clickWatch.Drain();
        // A press the window saw itself needs no help. One it has not seen, followed by a release
        // (in this read or a later one) while the window still shows the button up, was a click
        // too quick for it. Raw button events come from every window on the display: only one
        // over ours counts.
        if (down)
            rawPressUnseen = false;
        else if (clickWatch.Presses > 0)
            rawPressUnseen = true;
        // A press seen in one read and its release in the next still make a click, provided the
        // window showed the button up both times. Had it shown down in between, the flag would
        // have been cleared above.
        if (rawPressUnseen && clickWatch.Releases > 0 && !down)
        {
            rawPressUnseen = false;
            if (Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
                quickClick = true;
        }
    }

    /// <summary>A left click that went down and up again since the last read (seen by the window's watcher).</summary>
    internal void NoteQuickClick() => quickClick = true;

    /// <summary>A key that went down and up again since the last read.</summary>
    internal void NoteQuickKeyTap(KeyCode key)
    {
        // Waits in the list until the next ReadDeviceKeys, which holds the key for that one read.
        if ((uint)key < KeyCount && key != KeyCode.None)
            quickKeys.Add(key);
    }

    /// <summary>Text fields read backspace, Enter and Escape as characters; the window gives only printable ones.</summary>
    void TypeControlCharacters(bool window)
    {
        var typed = Pointer.TypedCharacters;
        // Uses the combined keys, so software presses type too. Backspace alone repeats while
        // held, and the repeat comes from the window; 8, 13 and 27 are the ASCII codes for
        // backspace, carriage return and escape.
        if (GetKey(KeyCode.Backspace, Edge.Down) || (window && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)))
            typed.Add(8);
        if (GetKey(KeyCode.Return, Edge.Down) || GetKey(KeyCode.KeypadEnter, Edge.Down))
            typed.Add(13);
        if (GetKey(KeyCode.Escape, Edge.Down))
            typed.Add(27);
    }

    void ReadPad(bool window)
    {
        if (padOverride.HasValue)
        {
            Pad = padOverride.Value;
            return;
        }
        // Starting from an empty state means an unplugged pad leaves no stick or button stuck.
        Pad = default;
        if (!window || !Raylib.IsGamepadAvailable(0))
            return;
        Pad.Connected = true;
        Pad.LeftX = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        // Raylib's stick Y grows downward; the sign is turned so that up is positive.
        Pad.LeftY = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        Pad.RightX = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
        Pad.RightY = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
        // Raylib's triggers rest at −1.
        Pad.LeftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        // Rest at −1 gives 0, the middle at 0 gives 0.5 and a full pull at 1 gives 1.
        Pad.RightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
        var b = GamepadButtons.None;
        foreach (var (rl, ours) in PadButtonMap)
            if (Raylib.IsGamepadButtonDown(0, rl))
                b |= ours;
        Pad.Buttons = b;
    }

    /// <summary>
    /// Translates Raylib's position-based buttons to flag bits. The bit positions matter, as
    /// ReadDeviceKeys turns bit i into JoystickButton0 + i.
    /// </summary>
    static readonly (GamepadButton, GamepadButtons)[] PadButtonMap =
    {
        (GamepadButton.RightFaceDown, GamepadButtons.A),
        (GamepadButton.RightFaceRight, GamepadButtons.B),
        (GamepadButton.RightFaceLeft, GamepadButtons.X),
        (GamepadButton.RightFaceUp, GamepadButtons.Y),
        (GamepadButton.LeftTrigger1, GamepadButtons.LeftBumper),
        (GamepadButton.RightTrigger1, GamepadButtons.RightBumper),
        (GamepadButton.MiddleLeft, GamepadButtons.Back),
        (GamepadButton.MiddleRight, GamepadButtons.Start),
        (GamepadButton.LeftThumb, GamepadButtons.LeftStick),
        (GamepadButton.RightThumb, GamepadButtons.RightStick),
        (GamepadButton.LeftFaceUp, GamepadButtons.DPadUp),
        (GamepadButton.LeftFaceDown, GamepadButtons.DPadDown),
        (GamepadButton.LeftFaceLeft, GamepadButtons.DPadLeft),
        (GamepadButton.LeftFaceRight, GamepadButtons.DPadRight),
        (GamepadButton.Middle, GamepadButtons.Guide),
    };

    void ReadTouches()
    {
        TouchControls.Tick();
        // Touch 0 is the pointer; the rest come from code.
        liftedTouches.Clear();
        TouchStep(0, Pointer.Position, Pointer.IsDown);
        foreach (var (id, t) in softTouches)
            TouchStep(id, t.pos, t.down);
        // While the pointer holds a control (a joystick drag), the 3D view keeps ignoring it.
        foreach (var c in TouchControls.ControlList)
            if (c.touchId == 0 && TouchControls.Visible)
                Pointer.OverUI = true;
        // Touches from code that were lifted (removed) since the last read end here.
        foreach (var id in touchWasDown.Keys)
            if (id != 0 && !softTouches.ContainsKey(id))
                liftedTouches.Add(id);
        // The lifted ids were gathered first so that entries are not removed from touchWasDown
        // while its keys are being walked.
        foreach (var id in liftedTouches)
        {
            TouchControls.Touch(id, default, began: false, down: false);
            touchWasDown.Remove(id);
        }

        // On-screen state is rebuilt from nothing on each read, and before the visibility check,
        // so hiding the controls lets go of whatever they held.
        Array.Clear(touchKeys);
        foreach (var b in buttonList)
            b.Touch = false;
        foreach (var a in axisList)
            a.Touch = 0f;
        if (!TouchControls.Visible)
            return;
        foreach (var c in TouchControls.ControlList)
        {
            if (!c.IsHeld)
                continue;
            switch (c)
            {
                case TouchButton tb:
                    // One on-screen button can press a key, a named button or both.
                    int k = (int)tb.Key;
                    if ((uint)k < KeyCount)
                        touchKeys[k] = true;
                    if (!string.IsNullOrEmpty(tb.ButtonName))
                        SoftButton(tb.ButtonName).Touch = true;
                    break;
                case TouchJoystick j:
                    if (!string.IsNullOrEmpty(j.HorizontalAxis))
                        TouchAxis(j.HorizontalAxis, j.Value.X);
                    if (!string.IsNullOrEmpty(j.VerticalAxis))
                        TouchAxis(j.VerticalAxis, j.Value.Y);
                    break;
            }
        }
    }

    void TouchAxis(string name, float v)
    {
        if (!axes.TryGetValue(name, out var a))
            a = AddAxis(name);
        // When two joysticks drive one axis the larger push wins: 0.4 and then −0.7 leaves −0.7.
        // On a tie the first one stays.
        if (MathF.Abs(v) > MathF.Abs(a.Touch))
            a.Touch = v;
    }

    void TouchStep(int id, Vector2 pos, bool down)
    {
        // Splits the touch into a start, a move or end, and nothing at all when it was up and
        // stays up.
        bool was = touchWasDown.TryGetValue(id, out var w) && w;
        if (down && !was)
        {
            // Only a press that a control accepts marks the pointer as over the UI, and only the
            // pointer's own touch does so.
            if (TouchControls.Touch(id, pos, began: true, down: true) && id == 0)
                Pointer.OverUI = true;
        }
        else if (was)
            TouchControls.Touch(id, pos, began: false, down: down);
        if (down)
            touchWasDown[id] = true;
        else
            touchWasDown.Remove(id);
    }

    void ReadDeviceKeys(bool window)
    {
        Array.Clear(deviceKeys);
        // Taken from the combined pointer, not from the mouse, so clicks and software presses
        // count. The other two mouse buttons come straight from the window.
        deviceKeys[(int)KeyCode.Mouse0] = Pointer.IsDown;
        if (window)
        {
            foreach (var (ours, rl) in KeyboardMap.Pairs)
                if (Raylib.IsKeyDown(rl))
                    deviceKeys[(int)ours] = true;
            // The window queues every press; one that is no longer down was a tap shorter than a frame.
            keysByRaylib ??= KeyboardMap.Pairs.GroupBy(p => (int)p.Item2).ToDictionary(g => g.Key, g => g.First().Item1);
            // Empties the window's queue; keys still down are skipped because they are already
            // marked.
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
                if (keysByRaylib.TryGetValue(key, out var ours) && !deviceKeys[(int)ours])
                    quickKeys.Add(ours);
            deviceKeys[(int)KeyCode.Mouse1] = Raylib.IsMouseButtonDown(MouseButton.Right);
            deviceKeys[(int)KeyCode.Mouse2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        }
        // Each tap is down for this read only. Clearing the list lets the key come up at the next
        // one.
        foreach (var k in quickKeys)
            deviceKeys[(int)k] = true;
        quickKeys.Clear();
        if (Pad.Connected)
            for (int i = 0; i < 20; i++)
                if (((int)Pad.Buttons & (1 << i)) != 0)
                    deviceKeys[(int)KeyCode.JoystickButton0 + i] = true;
    }

    static float DeadZone(float v, float dz)
    {
        // Without this NaN would get past the dead-zone test, and MathF.Sign throws on NaN.
        if (!float.IsFinite(v))
            return 0f;
        float a = MathF.Abs(v);
        if (a <= dz)
            return 0f;
        // Rescales what lies beyond the dead zone so the value grows from 0 without a jump. With a
        // zone of 0.19, an input of 0.595 gives 0.405 / 0.81 = 0.5, and 1 gives 1.
        return MathF.Sign(v) * Math.Min(1f, (a - dz) / (1f - dz));
    }

    /// <summary>
    /// On equal magnitudes the first argument stays, so the order of nested calls settles ties.
    /// </summary>
    static float Largest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>
    /// Two keys for the same direction count once, and opposite directions cancel to 0.
    /// </summary>
    float KeyPair(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        float v = 0f;
        if (held[(int)pos1] || held[(int)pos2])
            v += 1f;
        if (held[(int)neg1] || held[(int)neg2])
            v -= 1f;
        return v;
    }

    static float Ramp(float value, float target, float dt)
    {
        // Reversal snaps through zero, then ramps from there.
        if (target != 0f && value != 0f && MathF.Sign(target) != MathF.Sign(value))
            value = 0f;
        // At a dt of 0.02 the step is 0.06: going from 0.9 to a target of −1 gives −0.06 on the
        // first frame. With the keys released the target is 0, so the value ramps down without the
        // snap.
        return Mathf.MoveTowards(value, target, RampPerSecond * dt);
    }

    void ComputeAxes(float dt)
    {
        bool pad = Pad.Connected;
        float lx = pad ? DeadZone(Pad.LeftX, StickDeadZone) : 0f;
        float ly = pad ? DeadZone(Pad.LeftY, StickDeadZone) : 0f;
        float rx = pad ? DeadZone(Pad.RightX, StickDeadZone) : 0f;
        float ry = pad ? DeadZone(Pad.RightY, StickDeadZone) : 0f;
        float ltv = pad ? DeadZone(Math.Clamp(Pad.LeftTrigger, 0f, 1f), TriggerDeadZone) : 0f;
        float rtv = pad ? DeadZone(Math.Clamp(Pad.RightTrigger, 0f, 1f), TriggerDeadZone) : 0f;

        float hk = KeyPair(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow);
        float vk = KeyPair(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow);
        horizontal.Ramp = Ramp(horizontal.Ramp, hk, dt);
        vertical.Ramp = Ramp(vertical.Ramp, vk, dt);
        SetDirect(horizontal, hk, horizontal.Ramp, lx);
        SetDirect(vertical, vk, vertical.Ramp, ly);

        var d = Pointer.Delta;
        SetDirect(mouseX, d.X * MouseAxisPerPixel, d.X * MouseAxisPerPixel, 0f, clamp: false);
        // Screen Y grows downward, so the sign is turned to make an upward move positive. Mouse
        // axes are not clamped: 25 pixels read as 2.5.
        SetDirect(mouseY, -d.Y * MouseAxisPerPixel, -d.Y * MouseAxisPerPixel, 0f, clamp: false);
        SetDirect(wheel, Pointer.Wheel, Pointer.Wheel, 0f, clamp: false);
        SetDirect(rt, 0f, 0f, rtv);
        SetDirect(lt, 0f, 0f, ltv);
        // Both triggers pulled equally cancel to 0.
        SetDirect(triggers, 0f, 0f, rtv - ltv);
        SetDirect(leftH, 0f, 0f, lx);
        SetDirect(leftV, 0f, 0f, ly);
        SetDirect(rightH, 0f, 0f, rx);
        SetDirect(rightV, 0f, 0f, ry);
        // Starts after the twelve built-in axes, whose results are already set; 12 must match the
        // number added in the constructor. Axes added by name have no key or device, so only their
        // software and touch values count.
        for (int i = 12; i < axisList.Count; i++)
        {
            var a = axisList[i];
            SetDirect(a, 0f, 0f, 0f);
        }
    }

    /// <summary>
    /// Picks the largest magnitude from key, device, software and touch, in that order on ties. Raw
    /// and smooth are chosen separately and may come from different sources: a key just pressed
    /// (raw 1, ramp 0.3) against a stick at −0.5 gives raw 1 and smooth −0.5.
    /// </summary>
    static void SetDirect(Axis a, float keyRaw, float keySmooth, float device, bool clamp = true)
    {
        float soft = a.Soft ?? 0f;
        float raw = Largest(Largest(Largest(keyRaw, device), soft), a.Touch);
        float smooth = Largest(Largest(Largest(keySmooth, device), soft), a.Touch);
        if (clamp)
        {
            raw = Math.Clamp(raw, -1f, 1f);
            smooth = Math.Clamp(smooth, -1f, 1f);
        }
        a.Raw = raw;
        a.Value = smooth;
    }

    /// <summary>A new scene shows the rig only if it asks for it: hidden controls take no touches.</summary>
    protected internal override void SceneUnloading() => TouchControls.Visible = false;

    protected internal override void Shutdown()
    {
        clickWatch?.Dispose();
        clickWatch = null;
        // Clears the shared reference only if it points here, so shutting down an older instance
        // does not detach a newer one.
        if (current == this)
            current = null;
        TouchControls.Reset();
        Script = null;
    }
}
