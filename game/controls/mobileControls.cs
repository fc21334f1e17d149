/// <summary>
/// One on-screen control of the drawn touch scheme: the right joystick pedals and steers, the
/// left one (low on the left half) leans the rider, and named buttons brake, restart, toggle
/// ESP and ask for reverse. Writes the hub on the scene object "gameScenario".
/// </summary>
public sealed class mobileControls : Component
{
    /// <summary>Pixels from the bottom of the screen below which the left joystick takes a touch.</summary>
    const float LeftStickTop = 170f;

    public Image? bgImgJoyRight;
    public Image? bgImgJoyLeft;
    internal Image? joystickImg;
    internal Image? joystickImgLeft;
    public Vector3 inputVector;
    public Vector3 inputVectorLeft;
    internal controlHub? outsideControls;

    /// <summary>Kept for the scenes that set them; the scheme does not use them.</summary>
    public bool rearBrakeOn;

    /// <summary>Kept for the scenes that set them; the scheme does not use them.</summary>
    public bool restartBike;

    bool holding;

    protected override void OnStart()
    {
        outsideControls = SceneObject.Find("gameScenario")?.GetComponent<controlHub>();
        joystickImg = FirstChildImage(bgImgJoyRight);
        joystickImgLeft = FirstChildImage(bgImgJoyLeft);
    }

    static Image? FirstChildImage(Image? background) =>
        background != null && background.Transform.ChildCount > 0 ? background.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;

    protected override void OnFrame()
    {
        if (Pointer.WentDown)
        {
            var under = UI.ObjectUnderPointer;
            if (under != null && under.Transform.IsChildOf(Transform))
            {
                holding = true;
                Press(under.Name, Pointer.Position);
            }
        }
        else if (holding && Pointer.IsDown)
        {
            Drag(Pointer.Position);
        }
        if (holding && (Pointer.WentUp || !Pointer.IsDown))
        {
            holding = false;
            Release();
        }
    }

    /// <summary>A touch went down on the control named name.</summary>
    public void Press(string name, Vector2 screen)
    {
        var H = outsideControls;
        if (H == null)
            return;
        switch (name)
        {
            case "Stick":
                Drag(screen);
                break;
            case "Button_X":
                H.rearBrakeOn = true;
                break;
            case "Button_R":
                H.restartBike = true;
                break;
            case "Button_Rf":
                H.fullRestartBike = true;
                break;
            case "Button_E":
                H.ESPMode = !H.ESPMode;
                break;
            case "Button_rev":
                H.reverse = true;
                break;
        }
    }

    /// <summary>A held touch moved to screen (pixels, top-left origin).</summary>
    public void Drag(Vector2 screen)
    {
        var H = outsideControls;
        if (H == null)
            return;
        float half = Screen.Width / 2;
        if (bgImgJoyRight != null && screen.X > half && Stick(bgImgJoyRight, joystickImg, screen, out var v))
        {
            inputVector = v;
            H.Vertical = v.Z;
            H.Horizontal = v.X;
        }
        if (bgImgJoyLeft != null && screen.X < half && Screen.Height - screen.Y < LeftStickTop && Stick(bgImgJoyLeft, joystickImgLeft, screen, out var l))
        {
            inputVectorLeft = l;
            H.VerticalMassShift = l.Z;
            H.HorizontalMassShift = l.X;
        }
    }

    /// <summary>
    /// The stick's value from the touch in the background's rectangle, measured from its
    /// bottom-right corner (x −width..0, y 0..height, y up): both axes −1..1, at most length 1.
    /// </summary>
    static bool Stick(Image background, Image? knob, Vector2 screen, out Vector3 v)
    {
        v = default;
        var rt = background.RectTransform;
        var canvas = rt.Canvas;
        var c = canvas != null ? canvas.ScreenToCanvas(screen) : Screen.ScreenToReference(screen);
        if (!Matrix3x2.Invert(rt.LocalToCanvas, out var toLocal))
            return false;
        var p = Vector2.Transform(c, toLocal);
        var r = rt.LocalRect;
        if (p.X < 0f || p.Y < 0f || p.X > r.Width || p.Y > r.Height)
            return false;
        float localX = p.X - r.Width;
        float localY = r.Height - p.Y;
        v = new Vector3(2f * localX / r.Width + 1f, 0f, 2f * localY / r.Height - 1f);
        if (v.Length() > 1f)
            v = Vector3.Normalize(v);
        if (knob != null)
            knob.RectTransform.AnchoredPosition = new Vector2(v.X * r.Width / 2f, -v.Z * r.Height / 2f);
        return true;
    }

    /// <summary>The touch lifted: sticks and knobs centre, held buttons and axes clear (reverse and ESP stay).</summary>
    public void Release()
    {
        inputVector = Vector3.Zero;
        inputVectorLeft = Vector3.Zero;
        if (joystickImg != null)
            joystickImg.RectTransform.AnchoredPosition = Vector2.Zero;
        if (joystickImgLeft != null)
            joystickImgLeft.RectTransform.AnchoredPosition = Vector2.Zero;
        var H = outsideControls;
        if (H == null)
            return;
        H.rearBrakeOn = false;
        H.restartBike = false;
        H.fullRestartBike = false;
        H.Vertical = 0f;
        H.Horizontal = 0f;
        H.VerticalMassShift = 0f;
        H.HorizontalMassShift = 0f;
    }
}
