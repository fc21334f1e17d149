namespace Crankset.Platform;

/// <summary>
/// Draws the on-screen controls on their own canvas: a round translucent pad per control with
/// its label, a knob on the joystick, brighter while held and flashing on a press. A button also
/// lights up while its key is held on the keyboard, and the knob follows the axes it feeds, so
/// the rig shows what the player's keys do as well as touches. The widgets
/// are anchored as the controls are, so drawing and hit testing agree at any screen size. They
/// block the pointer for widgets behind them but take no clicks themselves (the input layer does).
/// </summary>
public sealed class TouchControlsView : Component
{
    sealed class Piece
    {
        public TouchControl Control = null!;
        public Image Pad = null!;
        public Image? Knob;
        public Text? Label;
    }

    readonly List<Piece> pieces = new();
    RectTransform? root;
    int builtFor = -1;

    static readonly Color PadColor = new(0.08f, 0.1f, 0.14f, 0.38f);
    static readonly Color PadHeld = new(0.95f, 0.7f, 0.2f, 0.6f);
    static readonly Color Rim = new(1f, 1f, 1f, 0.55f);
    static readonly Color KnobColor = new(1f, 1f, 1f, 0.75f);

    /// <summary>Makes the view object with its canvas (drawn over the game's UI at sortOrder).</summary>
    public static TouchControlsView Create(int sortOrder = 50)
    {
        var c = UI.CreateCanvas("TouchControls", sortOrder);
        return c.SceneObject.AddComponent<TouchControlsView>();
    }

    protected internal override void OnFrame()
    {
        // The pads are only pictures of the controls (those test their own touches): a run
        // that draws nothing neither builds nor lights them.
        if (Engine.Unseen)
            return;
        var canvas = GetComponent<Canvas>();
        if (canvas == null)
            return;
        int signature = Signature();
        if (signature != builtFor)
            Build(canvas);
        root!.SceneObject.SetActive(TouchControls.Visible);
        if (!TouchControls.Visible)
            return;
        foreach (var p in pieces)
        {
            var c = p.Control;
            p.Pad.SceneObject.SetActive(c.Visible);
            if (!c.Visible)
                continue;
            bool flash = c.FramesSincePress < 6;
            bool held = c.IsHeld;
            if (c is TouchButton tb)
            {
                held |= Input.GetKey(tb.Key);
                flash |= Input.GetKeyDown(tb.Key);
                foreach (var k in tb.AlsoLitBy)
                {
                    held |= Input.GetKey(k);
                    flash |= Input.GetKeyDown(k);
                }
            }
            p.Pad.Color = held ? PadHeld : PadColor;
            p.Pad.BorderColor = flash ? Color.White : Rim;
            p.Pad.BorderWidth = flash ? 5f : 3f;
            float grow = flash ? 1.08f : 1f;
            p.Pad.Transform.LocalScale = new Vector3(grow, grow, 1f);
            if (p.Knob != null && c is TouchJoystick j)
            {
                var axes = new Vector2(Input.GetAxis(j.HorizontalAxis), -Input.GetAxis(j.VerticalAxis));
                if (axes.LengthSquared() > 1f)
                    axes = Vector2.Normalize(axes);
                var knob = j.IsHeld ? j.KnobOffset : axes * j.Radius;
                p.Knob.RectTransform.AnchoredPosition = knob;
                p.Knob.Color = j.IsHeld ? Color.White : KnobColor;
            }
        }
    }

    static int Signature()
    {
        var h = new HashCode();
        foreach (var c in TouchControls.ControlList)
        {
            h.Add(c);
            h.Add(c.Center);
            h.Add(c.Radius);
            h.Add(c.Anchor);
            h.Add(c.Label);
        }
        return h.ToHashCode();
    }

    void Build(Canvas canvas)
    {
        if (root != null)
            SceneObject.Destroy(root.SceneObject);
        pieces.Clear();
        root = UI.CreateGroup(canvas.Transform, "Controls", Anchor.Center, Vector2.Zero, Vector2.Zero);
        root.Stretch();
        var reference = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
        foreach (var c in TouchControls.ControlList)
        {
            var a = RectTransform.AnchorPoint(c.Anchor);
            float d = c.Radius * 2f;
            var pad = UI.CreateImage(root.Transform, "Touch " + c.Name, PadColor, c.Anchor, Vector2.Zero, new Vector2(d, d));
            var rt = pad.RectTransform;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = c.Center - a * reference;
            pad.CornerRadius = c.Radius;
            pad.BorderColor = Rim;
            pad.BorderWidth = 3f;
            var piece = new Piece { Control = c, Pad = pad };
            if (c is TouchJoystick)
            {
                float k = c.Radius * 0.8f;
                var knob = UI.CreateImage(pad.Transform, "Knob", KnobColor, Anchor.Center, Vector2.Zero, new Vector2(k, k));
                knob.CornerRadius = k * 0.5f;
                knob.RaycastTarget = false;
                piece.Knob = knob;
            }
            if (!string.IsNullOrEmpty(c.Label))
            {
                float size = Math.Clamp(c.Radius * 0.5f, 16f, 30f);
                var label = UI.CreateText(pad.Transform, "Label", c.Label, size, Anchor.Center, Vector2.Zero, new Vector2(d, d));
                label.WithShadow(new Vector2(0, 2), new Color(0, 0, 0, 0.5f));
                piece.Label = label;
            }
            pieces.Add(piece);
        }
        builtFor = Signature();
    }
}
