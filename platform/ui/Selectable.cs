namespace Crankset.Platform;

/// <summary>Looks of an interactive widget's background per state.</summary>
public struct StateColors
{
    public Color Normal;
    public Color Hover;
    public Color Pressed;
    public Color Disabled;

    public StateColors(Color normal, Color hover, Color pressed, Color disabled)
    {
        Normal = normal;
        Hover = hover;
        Pressed = pressed;
        Disabled = disabled;
    }

    /// <summary>The game's default button look: deep blue, lighter on hover, darker pressed.</summary>
    public static StateColors Default => new(
        new Color(0.13f, 0.42f, 0.85f, 0.95f),
        new Color(0.24f, 0.55f, 0.98f, 1f),
        new Color(0.08f, 0.28f, 0.62f, 1f),
        new Color(0.35f, 0.38f, 0.42f, 0.7f));
}

/// <summary>
/// Base of widgets that take the pointer (buttons, toggles, sliders, drop-downs, input fields):
/// hover and press state, a background drawn in the state's colour, and pointer events.
/// </summary>
public abstract class Selectable : Widget
{
    protected Selectable()
    {
        Colors = StateColors.Default;
        CornerRadius = 10f;
    }

    public bool Interactable { get; set; } = true;

    public StateColors Colors { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>A sprite for the background instead of the flat rounded rectangle (tinted by the state colour).</summary>
    public Texture? Texture { get; set; }

    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on it and has not come up yet.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Pointer went down on the widget.</summary>
    public WidgetEvent OnPointerDown { get; } = new();

    /// <summary>Pointer came up after going down on the widget (over it or not).</summary>
    public WidgetEvent OnPointerUp { get; } = new();

    public bool IsInteractable => Interactable && CanvasGroup.InteractableAt(Transform);

    /// <summary>The background colour for the current state.</summary>
    public Color CurrentColor =>
        !IsInteractable ? Colors.Disabled : IsPressed && IsHovered ? Colors.Pressed : IsHovered ? Colors.Hover : Colors.Normal;

    private protected void PaintBackground(UIPainter p, Rect r, Color c)
    {
        c = c.WithAlpha(c.A * Color.A * CanvasGroup.AlphaOf(Transform));
        if (Texture != null)
            p.DrawTexture(Texture, r, Rect.Unit, c);
        else
        {
            p.FillRect(r, c, CornerRadius);
            p.OutlineRect(r, new Color(1, 1, 1, 0.18f * c.A), 1.5f, CornerRadius);
        }
    }

    internal override void Paint(UIPainter p)
    {
        var s = RectTransform.Size;
        PaintBackground(p, new Rect(0, 0, s.X, s.Y), CurrentColor);
    }

    internal virtual void PointerEnter() => IsHovered = true;

    internal virtual void PointerExit() => IsHovered = false;

    internal virtual void PointerDown(Vector2 screen)
    {
        IsPressed = true;
        OnPointerDown.Invoke();
    }

    internal virtual void Drag(Vector2 screen, Vector2 delta)
    {
    }

    /// <summary>Released; over = still over this widget (a click).</summary>
    internal virtual void PointerUp(Vector2 screen, bool over)
    {
        IsPressed = false;
        OnPointerUp.Invoke();
        if (over && IsInteractable)
            Click();
    }

    /// <summary>A press taken over by a scrolling parent: no click follows.</summary>
    internal virtual void CancelPress() => IsPressed = false;

    internal virtual void Click()
    {
    }

    /// <summary>Return or gamepad A on the focused widget: what a click does, unless the widget says otherwise.</summary>
    internal virtual void Submit()
    {
        if (IsInteractable && IsActiveAndEnabled)
            Click();
    }

    /// <summary>Left or right on the focused widget; false when it does not take a step (the focus moves instead).</summary>
    internal virtual bool Step(int direction) => false;

    /// <summary>Keyboard focus moved elsewhere.</summary>
    internal virtual void LoseFocus()
    {
    }

    /// <summary>Characters typed while this widget has focus.</summary>
    internal virtual void Typed(List<int> characters)
    {
    }

    /// <summary>Drawn above every canvas (an open drop-down list).</summary>
    internal virtual void PaintOverlay(UIPainter p)
    {
    }

    internal virtual bool OverlayHit(Vector2 screen) => false;

    protected internal override void OnDisable()
    {
        IsHovered = IsPressed = false;
        UI.Forget(this);
    }
}
