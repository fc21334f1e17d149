using Mivo;

/// <summary>Which set of on-screen riding controls a <see cref="TouchRigPanel"/> lays out.</summary>
public enum TouchRigLayout
{
    /// <summary>A steering joystick (which also pedals and brakes when pushed up and down).</summary>
    Joystick = 0,

    /// <summary>Two steering buttons in place of the joystick, for players who want buttons only.</summary>
    Buttons = 1,
}

/// <summary>
/// One panel of the race's on-screen riding controls (the touch or the tilt panel that
/// <see cref="MobileControlManager"/> shows by the stored control scheme). While its object is
/// active it lays the controls out around the race HUD (pedal and brake bottom right with the
/// six stunt buttons above them, steering bottom left, the camera button beside the coins) and
/// shows them whenever the race is being ridden; over the tutorial, pause, revive and result
/// panels they are hidden, so they never cover those panels' buttons. A desktop has no tilt
/// sensor, so the tilt panel steers with buttons.
/// </summary>
public sealed class TouchRigPanel : Component
{
    public TouchRigLayout layout = TouchRigLayout.Joystick;

    static TouchRigPanel? applied;

    /// <summary>The panel whose layout the controls show now.</summary>
    public static TouchRigPanel? Applied => applied;

    protected override void OnEnable()
    {
        Apply(layout);
        applied = this;
        UpdateVisibility();
    }

    protected override void OnDisable()
    {
        if (applied != this)
            return;
        applied = null;
        TouchControls.Visible = false;
    }

    protected override void OnDestroy()
    {
        if (applied == this)
            applied = null;
    }

    protected override void OnFrame() => UpdateVisibility();

    void UpdateVisibility()
    {
        if (applied != this)
            return;
        var race = RaceManager.instance;
        TouchControls.Visible = race == null || (race._raceState == RaceManager.RaceState.Racing && !race.raceCompleted);
    }

    /// <summary>
    /// Puts the race layout's controls up in place of the ones a panel put up before (controls
    /// other parts of the race added, such as the boost button, stay). The right-hand cluster
    /// keeps clear of the map in the top-right corner and the boost and speed cards under it.
    /// </summary>
    public static void Apply(TouchRigLayout layout)
    {
        foreach (var c in TouchControls.Controls.ToArray())
            if (Array.IndexOf(OwnNames, c.Name) >= 0)
                TouchControls.Remove(c);
        if (layout == TouchRigLayout.Joystick)
        {
            TouchControls.Add(new TouchJoystick { Name = TouchControls.RigNames.Joystick, Anchor = Anchor.BottomLeft, Center = new(150, 520), Radius = 100 });
        }
        else
        {
            TouchControls.Add(new TouchButton { Name = SteerLeft, Label = "◀", Key = KeyCode.LeftArrow, AlsoLitBy = new[] { KeyCode.A }, Anchor = Anchor.BottomLeft, Center = new(90, 560), Radius = 58 });
            TouchControls.Add(new TouchButton { Name = SteerRight, Label = "▶", Key = KeyCode.RightArrow, AlsoLitBy = new[] { KeyCode.D }, Anchor = Anchor.BottomLeft, Center = new(225, 560), Radius = 58 });
        }
        TouchControls.Add(new TouchButton { Name = TouchControls.RigNames.Pedal, Label = "踩踏", Key = KeyCode.UpArrow, AlsoLitBy = new[] { KeyCode.W }, Anchor = Anchor.BottomRight, Center = new(1190, 470), Radius = 60 });
        TouchControls.Add(new TouchButton { Name = TouchControls.RigNames.Brake, Label = "刹车", Key = KeyCode.DownArrow, AlsoLitBy = new[] { KeyCode.S }, Anchor = Anchor.BottomRight, Center = new(1065, 495), Radius = 48 });
        TouchControls.Add(new TouchButton { Name = TouchControls.RigNames.Jump, Label = "跳跃", Key = KeyCode.Space, Anchor = Anchor.BottomRight, Center = new(1205, 342), Radius = 36 });
        TouchControls.Add(new TouchButton { Name = TouchControls.RigNames.BackFlip, Label = "后空翻", Key = KeyCode.N, Anchor = Anchor.BottomRight, Center = new(1122, 342), Radius = 32 });
        TouchControls.Add(new TouchButton { Name = TouchControls.RigNames.Hold, Label = "定车", Key = KeyCode.Slash, Anchor = Anchor.BottomRight, Center = new(1044, 342), Radius = 32 });
        TouchControls.Add(new TouchButton { Name = TouchControls.RigNames.Turn180, Label = "掉头", Key = KeyCode.M, Anchor = Anchor.BottomRight, Center = new(966, 342), Radius = 32 });
        TouchControls.Add(new TouchButton { Name = TouchControls.RigNames.Manual, Label = "翘头", Key = KeyCode.Alpha2, Anchor = Anchor.BottomRight, Center = new(1040, 415), Radius = 32 });
        TouchControls.Add(new TouchButton { Name = TouchControls.RigNames.SideHop, Label = "侧跳", Key = KeyCode.B, Anchor = Anchor.BottomRight, Center = new(962, 420), Radius = 32 });
        TouchControls.Add(new TouchButton { Name = TouchControls.RigNames.Camera, Label = "视角", Key = KeyCode.Alpha1, Anchor = Anchor.TopRight, Center = new(900, 48), Radius = 28 });
    }

    static readonly string[] OwnNames =
    {
        TouchControls.RigNames.Joystick, SteerLeft, SteerRight, TouchControls.RigNames.Pedal, TouchControls.RigNames.Brake,
        TouchControls.RigNames.Jump, TouchControls.RigNames.BackFlip, TouchControls.RigNames.Hold, TouchControls.RigNames.Turn180,
        TouchControls.RigNames.Manual, TouchControls.RigNames.SideHop, TouchControls.RigNames.Camera,
    };

    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
}
