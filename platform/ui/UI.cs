namespace Crankset.Platform;

/// <summary>
/// The UI as a whole: canvases, what is under the pointer, keyboard focus, and one-line
/// factories for every widget kind (positions in canvas units from the given anchor, y down).
/// </summary>
public static class UI
{
    internal static readonly Registry<Canvas> Canvases = new();
    static readonly List<Widget> drawList = new();
    static readonly List<Canvas> sortedCanvases = new();
    internal static Selectable? popup;
    internal static Selectable? focused;
    internal static Selectable? hovered;
    internal static Selectable? pressed;

    /// <summary>The widget that has keyboard focus (an input field being edited), or null.</summary>
    public static Selectable? Focused => focused;

    /// <summary>Name of the object of the topmost shown widget under the pointer, or null.</summary>
    public static string? WidgetUnderPointer => HitTest(Pointer.Position)?.Name;

    /// <summary>The topmost shown widget under the pointer, or null.</summary>
    public static Widget? ObjectUnderPointer => HitTest(Pointer.Position);

    /// <summary>The topmost shown pointer-catching widget at a screen pixel, or null.</summary>
    public static Widget? HitTest(Vector2 screen)
    {
        if (popup != null && popup.IsShown && popup.OverlayHit(screen))
            return popup;
        var list = DrawOrder();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var w = list[i];
            if (w.RaycastTarget && w.HitTest(screen) && CanvasGroup.BlocksAt(w.Transform))
                return w;
        }
        return null;
    }

    /// <summary>The interactive widget that handles a hit on w: itself or its nearest selectable parent.</summary>
    internal static Selectable? HandlerOf(Widget? w)
    {
        for (var t = w?.Transform; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled)
                return s;
        }
        return null;
    }

    /// <summary>Every shown widget in drawing order: canvases by sort order, then hierarchy order.</summary>
    internal static List<Widget> DrawOrder()
    {
        drawList.Clear();
        sortedCanvases.Clear();
        Canvases.Prune();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled)
                sortedCanvases.Add(c);
        sortedCanvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var c in sortedCanvases)
            Collect(c.Transform);
        return drawList;
    }

    static void Collect(Transform t)
    {
        if (!t.SceneObject.ActiveSelf)
            return;
        // Index loops: a foreach over the read-only views would box an enumerator per object per frame.
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w.Enabled && !w.IsDestroyed && w.EffectiveAlpha > 0.001f)
                drawList.Add(w);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i]);
    }

    internal static void EnsureSystem()
    {
        if (Engine.GetSystem<UISystem>() == null)
            Engine.AddSystem(new UISystem());
        if (Engine.GetSystem<UIFocusSystem>() == null)
            Engine.AddSystem(new UIFocusSystem());
    }

    internal static void OpenPopup(Selectable s)
    {
        if (popup != null && popup != s && popup is Dropdown d)
            d.Hide();
        popup = s;
    }

    internal static void ClosePopup(Selectable s)
    {
        if (popup == s)
            popup = null;
    }

    internal static void SetFocus(Selectable s)
    {
        if (focused == s)
            return;
        var old = focused;
        focused = s;
        old?.LoseFocus();
    }

    internal static void ClearFocus(Selectable s)
    {
        if (focused == s)
            focused = null;
    }

    internal static void Forget(Selectable s)
    {
        if (hovered == s)
            hovered = null;
        if (pressed == s)
            pressed = null;
        if (popup == s)
            popup = null;
        if (focused == s)
        {
            focused = null;
            s.LoseFocus();
        }
    }

    internal static void Reset()
    {
        popup = focused = hovered = pressed = null;
        drawList.Clear();
    }

    // ---- Factories ----

    /// <summary>A canvas object at the scene root.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0) => Canvas.Create(name, sortOrder);

    /// <summary>A new object under parent with a widget of type T placed by an anchor.</summary>
    public static T Create<T>(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size) where T : Widget, new()
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        return o.AddComponent<T>();
    }

    /// <summary>An empty rect-transform object (a group to place and fade together).</summary>
    public static RectTransform CreateGroup(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>().Place(anchor, position, size);
    }

    public static Text CreateText(Transform parent, string name, string value, float fontSize, Anchor anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Create<Text>(parent, name, anchor, position, size);
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        return t;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Anchor anchor, Vector2 position, Vector2 size, Texture? texture = null)
    {
        var i = Create<Image>(parent, name, anchor, position, size);
        i.Color = color;
        i.Texture = texture;
        return i;
    }

    public static Panel CreatePanel(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size) =>
        Create<Panel>(parent, name, anchor, position, size);

    /// <summary>A button with a centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string label, Anchor anchor, Vector2 position, Vector2 size, float fontSize = 28f)
    {
        var b = Create<Button>(parent, name, anchor, position, size);
        var t = Create<Text>(b.Transform, "Text", Anchor.Center, Vector2.Zero, Vector2.Zero);
        t.RectTransform.Stretch();
        t.Value = label;
        t.FontSize = fontSize;
        t.WithShadow(new Vector2(0, 2), new Color(0, 0, 0, 0.35f));
        return b;
    }

    /// <summary>A toggle box with a label child named "Label" to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, Anchor anchor, Vector2 position, Vector2 size, float fontSize = 26f)
    {
        var tg = Create<Toggle>(parent, name, anchor, position, size);
        var t = Create<Text>(tg.Transform, "Label", Anchor.Left, Vector2.Zero, Vector2.Zero);
        t.RectTransform.Stretch(size.Y + 12, 0, 0, 0);
        t.Value = label;
        t.FontSize = fontSize;
        t.Alignment = TextAnchor.MiddleLeft;
        return tg;
    }

    public static Slider CreateSlider(Transform parent, string name, float min, float max, float value, Anchor anchor, Vector2 position, Vector2 size)
    {
        var s = Create<Slider>(parent, name, anchor, position, size);
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, Anchor anchor, Vector2 position, Vector2 size)
    {
        var d = Create<Dropdown>(parent, name, anchor, position, size);
        d.Options.AddRange(options);
        return d;
    }

    public static InputField CreateInputField(Transform parent, string name, string placeholder, Anchor anchor, Vector2 position, Vector2 size)
    {
        var f = Create<InputField>(parent, name, anchor, position, size);
        f.Placeholder = placeholder;
        return f;
    }

    public static Carousel CreateCarousel(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, float spacing)
    {
        var c = Create<Carousel>(parent, name, anchor, position, size);
        c.Spacing = spacing;
        return c;
    }
}
