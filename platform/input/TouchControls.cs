namespace Crankset.Platform;

/// <summary>
/// One on-screen control of the touch rig, laid out in the UI's 1280×720 reference coordinates
/// and kept at its <see cref="Anchor"/> (a screen corner or edge) when the screen's aspect
/// differs, exactly as a canvas places an anchored widget: scale min(width / 1280, height / 720).
/// A touch that starts on it captures it until that touch lifts; a second touch on a held
/// control is ignored.
/// </summary>
public abstract class TouchControl
{
    internal int touchId = -1;

    /// <summary>Identifies the control (the rig uses "Joystick", "Jump", "Pedal", ...).</summary>
    public string Name { get; set; } = "";

    /// <summary>Text drawn on the control.</summary>
    public string Label { get; set; } = "";

    /// <summary>Centre in the 1280×720 reference layout.</summary>
    public Vector2 Center { get; set; }

    /// <summary>The point of the screen the control keeps its distance to.</summary>
    public Anchor Anchor { get; set; } = Anchor.Center;

    /// <summary>Radius of the round control in reference pixels.</summary>
    public float Radius { get; set; } = 50f;

    /// <summary>Hidden controls are neither drawn nor hit.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>True while a touch holds the control.</summary>
    public bool IsHeld => touchId >= 0;

    /// <summary>Frames since the control was last pressed (0 in the frame of the press), for drawing a flash.</summary>
    public int FramesSincePress { get; internal set; } = int.MaxValue;

    /// <summary>Screen pixels per reference unit (the canvas scale).</summary>
    public static float Scale => MathF.Max(1e-4f, MathF.Min(Screen.Width / (float)Screen.ReferenceWidth, Screen.Height / (float)Screen.ReferenceHeight));

    /// <summary>Centre in canvas units of a canvas that grows on the screen's longer axis.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            var reference = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
            var canvas = new Vector2(Screen.Width, Screen.Height) / Scale;
            var a = RectTransform.AnchorPoint(Anchor);
            return a * canvas + (Center - a * reference);
        }
    }

    /// <summary>Centre in screen pixels.</summary>
    public Vector2 ScreenCenter => CanvasCenter * Scale;

    /// <summary>Radius in screen pixels.</summary>
    public float ScreenRadius => Radius * Scale;

    /// <summary>Whether a screen point lies on the control.</summary>
    public virtual bool HitTest(Vector2 screen) => Vector2.DistanceSquared(screen, ScreenCenter) <= ScreenRadius * ScreenRadius;

    internal virtual void Begin(Vector2 screen) { }

    internal virtual void Move(Vector2 screen) { }

    internal virtual void End() { }
}

/// <summary>An on-screen button: while held it holds its key code (and its named button, if any).</summary>
public sealed class TouchButton : TouchControl
{
    public KeyCode Key { get; set; }

    /// <summary>Optional named button held together with the key ("Fire1", ...).</summary>
    public string? ButtonName { get; set; }

    /// <summary>Further keyboard keys that do what this button does (W for the pedal's Up arrow): the drawn rig lights up for them too.</summary>
    public KeyCode[] AlsoLitBy { get; set; } = Array.Empty<KeyCode>();
}

/// <summary>
/// An on-screen joystick: a drag from its centre gives a value in the unit disc (x right, y up)
/// that feeds two axes directly, with no ramp; it returns to zero when the touch lifts.
/// </summary>
public sealed class TouchJoystick : TouchControl
{
    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>Offsets inside this fraction of the radius read as zero.</summary>
    public float DeadZone { get; set; } = 0.08f;

    /// <summary>Current value, x right and y up, length at most 1.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>Knob offset from the centre in reference pixels (y down, for drawing).</summary>
    public Vector2 KnobOffset { get; private set; }

    internal override void Begin(Vector2 screen) => Move(screen);

    internal override void Move(Vector2 screen)
    {
        var d = screen - ScreenCenter;
        float r = Math.Max(1e-3f, ScreenRadius);
        if (d.Length() > r)
            d = d / d.Length() * r;
        KnobOffset = d / Scale;
        var v = new Vector2(d.X / r, -d.Y / r);
        float len = v.Length();
        if (len < DeadZone)
            v = Vector2.Zero;
        else if (DeadZone > 0f)
            v = v / len * Math.Min(1f, (len - DeadZone) / (1f - DeadZone));
        Value = v;
    }

    internal override void End()
    {
        Value = Vector2.Zero;
        KnobOffset = Vector2.Zero;
    }
}

/// <summary>
/// The on-screen controls (the phone rig): shown or hidden as a whole, hit-tested against every
/// touch (the pointer is touch 0) at the start of each frame by the input system, before keys and
/// axes are combined, so a held on-screen button reads like a held key in the same frame.
/// Drawing is separate from this class, which is layout and logic only.
/// </summary>
public static class TouchControls
{
    static readonly List<TouchControl> controls = new();

    /// <summary>
    /// Fires when a touch starts on a shown control that is not already held (a second finger on
    /// a held control does not fire). Runs during the frame's input read, before the control acts.
    /// </summary>
    public static event Action<TouchControl>? TouchStarted;

    /// <summary>
    /// Whether the rig is shown and takes touches. Hiding it releases every control. Each scene
    /// load hides it; a scene that wants the controls shows them when it is built.
    /// </summary>
    public static bool Visible
    {
        get => visible;
        set
        {
            if (value)
                InputSystem.Ensure();
            if (visible == value)
                return;
            visible = value;
            if (!value)
                ReleaseAll();
        }
    }

    static bool visible;

    public static IReadOnlyList<TouchControl> Controls => controls;

    /// <summary>The list itself, for the per-frame loops: its foreach does not box an enumerator.</summary>
    internal static List<TouchControl> ControlList => controls;

    /// <summary>Adds a control on top of the others (later controls win a hit).</summary>
    public static T Add<T>(T control) where T : TouchControl
    {
        InputSystem.Ensure();
        controls.Add(control);
        return control;
    }

    public static void Remove(TouchControl control)
    {
        control.End();
        control.touchId = -1;
        controls.Remove(control);
    }

    /// <summary>Removes every control (the rig stays shown or hidden as it was).</summary>
    public static void Clear()
    {
        ReleaseAll();
        controls.Clear();
    }

    public static TouchControl? Find(string name)
    {
        foreach (var c in controls)
            if (c.Name == name)
                return c;
        return null;
    }

    public static TouchButton? FindButton(KeyCode key)
    {
        foreach (var c in controls)
            if (c is TouchButton b && b.Key == key)
                return b;
        return null;
    }

    /// <summary>Label names of the phone rig's controls.</summary>
    public static class RigNames
    {
        public const string Joystick = "Joystick";
        public const string Jump = "Jump";
        public const string BackFlip = "BackFlip";
        public const string Turn180 = "Turn180";
        public const string SideHop = "SideHop";
        public const string Hold = "Hold";
        public const string Manual = "Manual";
        public const string Camera = "Camera";
        public const string Pedal = "Pedal";
        public const string Brake = "Brake";
        public const string Pause = "Pause";
    }

    /// <summary>
    /// Replaces the controls with the phone rig and shows it: a steering joystick bottom left
    /// (axes "Horizontal" and "Vertical"), pedal (Up arrow) and brake (Down arrow) bottom right,
    /// the six stunt buttons above them (Space, N, M, B, Slash, Alpha2), camera (Alpha1) and
    /// pause (Escape) top right.
    /// </summary>
    public static void UsePhoneRig()
    {
        Clear();
        Add(new TouchJoystick { Name = RigNames.Joystick, Label = "", Anchor = Anchor.BottomLeft, Center = new(190, 540), Radius = 120 });
        Add(new TouchButton { Name = RigNames.Pedal, Label = "踩踏", Key = KeyCode.UpArrow, AlsoLitBy = new[] { KeyCode.W }, Anchor = Anchor.BottomRight, Center = new(1170, 600), Radius = 78 });
        Add(new TouchButton { Name = RigNames.Brake, Label = "刹车", Key = KeyCode.DownArrow, AlsoLitBy = new[] { KeyCode.S }, Anchor = Anchor.BottomRight, Center = new(1020, 640), Radius = 56 });
        Add(new TouchButton { Name = RigNames.Jump, Label = "跳跃", Key = KeyCode.Space, Anchor = Anchor.BottomRight, Center = new(1190, 440), Radius = 46 });
        Add(new TouchButton { Name = RigNames.Manual, Label = "翘头", Key = KeyCode.Alpha2, Anchor = Anchor.BottomRight, Center = new(1085, 490), Radius = 46 });
        Add(new TouchButton { Name = RigNames.SideHop, Label = "侧跳", Key = KeyCode.B, Anchor = Anchor.BottomRight, Center = new(955, 525), Radius = 46 });
        Add(new TouchButton { Name = RigNames.BackFlip, Label = "后空翻", Key = KeyCode.N, Anchor = Anchor.BottomRight, Center = new(1190, 335), Radius = 46 });
        Add(new TouchButton { Name = RigNames.Turn180, Label = "掉头", Key = KeyCode.M, Anchor = Anchor.BottomRight, Center = new(1085, 385), Radius = 46 });
        Add(new TouchButton { Name = RigNames.Hold, Label = "定车", Key = KeyCode.Slash, Anchor = Anchor.BottomRight, Center = new(980, 425), Radius = 46 });
        Add(new TouchButton { Name = RigNames.Camera, Label = "视角", Key = KeyCode.Alpha1, Anchor = Anchor.TopRight, Center = new(1120, 60), Radius = 36 });
        Add(new TouchButton { Name = RigNames.Pause, Label = "暂停", Key = KeyCode.Escape, Anchor = Anchor.TopRight, Center = new(1220, 60), Radius = 36 });
        Visible = true;
    }

    // ---- Per-frame processing by the input system ----

    /// <summary>Handles one touch: start (captures the topmost control under it), move, or end.</summary>
    internal static bool Touch(int id, Vector2 screen, bool began, bool down)
    {
        if (!visible)
            return false;
        if (began)
        {
            for (int i = controls.Count - 1; i >= 0; i--)
            {
                var c = controls[i];
                if (!c.Visible || !c.HitTest(screen))
                    continue;
                if (c.IsHeld)
                    return true; // held by another finger: ignored, not counted
                c.touchId = id;
                c.FramesSincePress = 0;
                try
                {
                    TouchStarted?.Invoke(c);
                }
                catch (Exception e)
                {
                    Log.Error($"TouchControls.TouchStarted: {e.GetType().Name}: {e.Message}");
                }
                c.Begin(screen);
                return true;
            }
            return false;
        }
        bool took = false;
        foreach (var c in controls)
        {
            if (c.touchId != id)
                continue;
            took = true;
            if (down)
                c.Move(screen);
            else
            {
                c.touchId = -1;
                c.End();
            }
        }
        return took;
    }

    /// <summary>Releases controls whose touch no longer exists.</summary>
    internal static void DropTouchesNotIn(Func<int, bool> alive)
    {
        foreach (var c in controls)
            if (c.touchId >= 0 && !alive(c.touchId))
            {
                c.touchId = -1;
                c.End();
            }
    }

    internal static void Tick()
    {
        foreach (var c in controls)
            if (c.FramesSincePress < int.MaxValue)
                c.FramesSincePress++;
    }

    static void ReleaseAll()
    {
        foreach (var c in controls)
        {
            if (c.touchId >= 0)
                c.End();
            c.touchId = -1;
        }
    }

    internal static void Reset()
    {
        controls.Clear();
        visible = false;
        TouchStarted = null;
    }
}
