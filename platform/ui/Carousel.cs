namespace Crankset.Platform;

/// <summary>
/// A horizontal carousel over its direct children: drag (or <see cref="Next"/> /
/// <see cref="Previous"/>) to scroll, it snaps to the nearest child when released and magnifies
/// the centred one. Children are placed about the carousel's centre every frame (their anchors,
/// positions and scales are the carousel's); a press on a child button that turns into a drag
/// scrolls instead of clicking.
/// </summary>
public sealed class Carousel : Selectable
{
    readonly List<RectTransform> items = new();
    float scroll;
    int target;
    int reportedCenter = -1;
    bool dragging;
    float dragVelocity;
    float lastMoveTime;

    public Carousel()
    {
        Colors = new StateColors(Color.Clear, Color.Clear, Color.Clear, Color.Clear);
    }

    /// <summary>Distance between neighbouring children's centres (canvas units).</summary>
    public float Spacing { get; set; } = 260f;

    public float CenterScale { get; set; } = 1.25f;

    public float SideScale { get; set; } = 0.85f;

    /// <summary>Children further than this many places from the centre fade out over one more place (0 = never).</summary>
    public float FadeBeyond { get; set; } = 2f;

    /// <summary>Snapping speed (1/s): higher settles faster.</summary>
    public float SnapSpeed { get; set; } = 12f;

    /// <summary>Next past the last goes to the first and back.</summary>
    public bool WrapAround { get; set; } = true;

    /// <summary>On start, appends "_" and the 1-based position to every child's name.</summary>
    public bool NumberChildNames { get; set; }

    /// <summary>Raised when another child becomes the centred one.</summary>
    public WidgetEvent<int> OnCenterChanged { get; } = new();

    public int ItemCount
    {
        get
        {
            Collect();
            return items.Count;
        }
    }

    /// <summary>The child the carousel is settling on (or the nearest while dragging).</summary>
    public int CenteredIndex => dragging ? ClampIndex((int)MathF.Round(scroll)) : target;

    /// <summary>Fractional scroll position in children (0 = first centred).</summary>
    public float ScrollPosition => scroll;

    public RectTransform? CenteredItem
    {
        get
        {
            Collect();
            int i = CenteredIndex;
            return i >= 0 && i < items.Count ? items[i] : null;
        }
    }

    /// <summary>Centres child i; at once (no scrolling) when immediate.</summary>
    public void Center(int index, bool immediate = false)
    {
        Collect();
        target = ClampIndex(index);
        if (immediate)
            scroll = target;
        ApplyLayout();
        Report();
    }

    public void Next() => Shift(+1);

    public void Previous() => Shift(-1);

    /// <summary>Left or right on a focused carousel scrolls it by one item.</summary>
    internal override bool Step(int direction)
    {
        if (!IsInteractable)
            return false;
        Shift(Math.Sign(direction));
        return true;
    }

    void Shift(int d)
    {
        Collect();
        if (items.Count == 0)
            return;
        int i = target + d;
        if (WrapAround)
            i = ((i % items.Count) + items.Count) % items.Count;
        Center(i);
    }

    int ClampIndex(int i) => items.Count == 0 ? 0 : Math.Clamp(i, 0, items.Count - 1);

    void Collect()
    {
        items.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.SceneObject.ActiveSelf)
                continue;
            var rt = c.SceneObject.GetComponent<RectTransform>() ?? c.SceneObject.AddComponent<RectTransform>();
            items.Add(rt);
        }
    }

    protected internal override void OnStart()
    {
        if (NumberChildNames)
        {
            int n = 1;
            foreach (var c in Transform.Children)
                c.SceneObject.Name += "_" + n++.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Center(target, true);
    }

    protected internal override void OnFrame()
    {
        Collect();
        float dt = Time.UnscaledDeltaTime;
        if (!dragging)
        {
            float k = 1f - MathF.Exp(-SnapSpeed * dt);
            scroll += (target - scroll) * k;
            if (MathF.Abs(target - scroll) < 0.001f)
                scroll = target;
        }
        ApplyLayout();
        Report();
    }

    void Report()
    {
        int c = CenteredIndex;
        if (c != reportedCenter && items.Count > 0)
        {
            reportedCenter = c;
            OnCenterChanged.Invoke(c);
        }
    }

    void ApplyLayout()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var rt = items[i];
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            float off = i - scroll;
            rt.AnchoredPosition = new Vector2(off * Spacing, 0);
            float t = 1f - MathF.Min(1f, MathF.Abs(off));
            float s = SideScale + (CenterScale - SideScale) * t;
            rt.Transform.LocalScale = new Vector3(s, s, 1);
            if (FadeBeyond > 0)
            {
                var g = rt.SceneObject.GetComponent<CanvasGroup>() ?? rt.SceneObject.AddComponent<CanvasGroup>();
                g.Alpha = Math.Clamp(1f - (MathF.Abs(off) - FadeBeyond), 0f, 1f);
            }
        }
    }

    internal override void PointerDown(Vector2 screen)
    {
        base.PointerDown(screen);
        dragging = true;
        dragVelocity = 0;
    }

    internal override void Drag(Vector2 screen, Vector2 delta)
    {
        if (!dragging)
        {
            dragging = true;
            IsPressed = true;
        }
        float k = RectTransform.Canvas?.ScaleFactor ?? 1f;
        float d = -delta.X / MathF.Max(1f, Spacing * k);
        scroll = Math.Clamp(scroll + d, -0.45f, MathF.Max(0, items.Count - 1) + 0.45f);
        dragVelocity = dragVelocity * 0.6f + d * 0.4f;
        lastMoveTime = Time.RealTimeSinceStartup;
        ApplyLayout();
    }

    internal override void PointerUp(Vector2 screen, bool over)
    {
        IsPressed = false;
        OnPointerUp.Invoke();
        if (!dragging)
            return;
        dragging = false;
        // A quick flick carries on toward the next child; a drag that came to rest does not.
        bool flick = Time.RealTimeSinceStartup - lastMoveTime < 0.08f;
        float aim = scroll + (flick ? Math.Clamp(dragVelocity * 6f, -0.6f, 0.6f) : 0f);
        target = ClampIndex((int)MathF.Round(aim));
        Report();
    }

    internal override void Paint(UIPainter p)
    {
        if (Color.A <= 0 || Colors.Normal.A <= 0)
            return;
        base.Paint(p);
    }
}
