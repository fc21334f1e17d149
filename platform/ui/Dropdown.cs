/*
 * Keeps an index into a caller-filled option list and draws the caption and, while expanded, the
 * rows beneath it. Pointer release, Return and left/right steps change the index through Value, so
 * they share the clamping and change event in Set. Show and Hide pair the expanded flag with
 * registering the widget as a popup in UI. OptionAt maps a screen point to a row for hit testing,
 * release and hover, so its geometry must match what PaintOverlay draws.
 */
namespace Crankset.Platform;

/// <summary>
/// Shows the chosen option; a click opens the list below it (drawn above every canvas), a click
/// on an option chooses it and closes the list, a click anywhere else closes it.
/// </summary>
public sealed class Dropdown : Selectable
{
    int value;

    public List<string> Options { get; } = new();

    public float FontSize { get; set; } = 24f;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Height of one option row in the open list (canvas units); 0 = the widget's height.</summary>
    public float ItemHeight { get; set; }

    public Color ListColor { get; set; } = new(0.07f, 0.1f, 0.16f, 0.97f);

    public Color ItemHoverColor { get; set; } = new(0.2f, 0.5f, 0.95f, 1f);

    public bool IsExpanded { get; private set; }

    public WidgetEvent<int> OnValueChanged { get; } = new();

    /// <summary>Index of the chosen option (clamped to the options).</summary>
    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamping happens only when a value is set, so the index is checked again here in case
    /// Options has shrunk since; null then, or when there are no options.
    /// </summary>
    public string? SelectedText => value >= 0 && value < Options.Count ? Options[value] : null;

    void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; an empty list gives 0. The comparison
        // below uses the clamped result, so a request that lands on the current index raises no
        // event.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value)
            return;
        value = v;
        if (notify)
            OnValueChanged.Invoke(value);
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0)
            return;
        IsExpanded = true;
        UI.OpenPopup(this);
    }

    /// <summary>Return on a focused drop-down picks the next option (wrapping), so no pointer is needed.</summary>
    internal override void Submit()
    {
        if (IsInteractable && Options.Count > 0)
            Value = (value + 1) % Options.Count;
    }

    internal override bool Step(int direction)
    {
        if (!IsInteractable || Options.Count == 0)
            return false;
        // Unlike Submit this stops at the ends: at index 0 a step left leaves 0 and raises no
        // event, yet still returns true.
        Value = Math.Clamp(value + Math.Sign(direction), 0, Options.Count - 1);
        return true;
    }

    public void Hide()
    {
        IsExpanded = false;
        UI.ClosePopup(this);
    }

    float RowHeight => ItemHeight > 0 ? ItemHeight : RectTransform.Size.Y;

    /// <summary>Option under a screen point of the open list, or −1.</summary>
    internal int OptionAt(Vector2 screen)
    {
        if (!IsExpanded)
            return -1;
        var s = RectTransform.Size;
        // Adding size times pivot moves the origin to the widget's top-left corner, with Y growing
        // downward, so the list begins at Y = s.Y.
        var local = RectTransform.ScreenToLocal(screen) + s * RectTransform.Pivot;
        if (local.X < 0 || local.X >= s.X || local.Y < s.Y)
            return -1;
        // With a height and row height of 40, a local Y of 95 gives 55 / 40, truncated to row 1.
        int i = (int)((local.Y - s.Y) / RowHeight);
        return i >= 0 && i < Options.Count ? i : -1;
    }

    internal override bool OverlayHit(Vector2 screen) => OptionAt(screen) >= 0;

    internal override void PointerUp(Vector2 screen, bool over)
    {
        // Must be read before Hide, because OptionAt returns -1 once the list is closed.
        int i = OptionAt(screen);
        IsPressed = false;
        OnPointerUp.Invoke();
        if (!IsInteractable)
            return;
        if (i >= 0)
        {
            // Closing first means OnValueChanged listeners already see IsExpanded as false.
            Hide();
            Value = i;
        }
        else if (over)
        {
            if (IsExpanded)
                Hide();
            else
                Show();
        }
    }

    internal override void LoseFocus() => Hide();

    internal override void Paint(UIPainter p)
    {
        base.Paint(p);
        var s = RectTransform.Size;
        float a = Color.A * CanvasGroup.AlphaOf(Transform);
        var caption = SelectedText ?? "";
        float pad = s.Y * 0.35f;
        var m = TextLayout.Measure(caption, FontSize);
        // The clip ends before the arrow: at 200 by 40 the caption stops at 168, while the chevron
        // spans about 174 to 186.
        p.PushClip(new Rect(0, 0, s.X - s.Y * 0.8f, s.Y));
        p.DrawText(caption, new Vector2(pad, (s.Y - m.Y) * 0.5f), FontSize, TextColor.WithAlpha(TextColor.A * a));
        p.PopClip();
        // The arrow: a small chevron at the right.
        float cx = s.X - s.Y * 0.5f, cy = s.Y * 0.5f, k = s.Y * 0.14f;
        var ac = TextColor.WithAlpha(TextColor.A * a);
        float dir = IsExpanded ? -1f : 1f;
        p.DrawLine(new Vector2(cx - k, cy - k * 0.5f * dir), new Vector2(cx, cy + k * 0.5f * dir), 3f, ac);
        p.DrawLine(new Vector2(cx, cy + k * 0.5f * dir), new Vector2(cx + k, cy - k * 0.5f * dir), 3f, ac);
    }

    internal override void PaintOverlay(UIPainter p)
    {
        if (!IsExpanded)
            return;
        var s = RectTransform.Size;
        float h = RowHeight;
        var list = new Rect(0, s.Y, s.X, h * Options.Count);
        p.FillRect(new Rect(list.X + 3, list.Y + 5, list.Width, list.Height), new Color(0, 0, 0, 0.35f), 8f);
        p.FillRect(list, ListColor, 8f);
        int hover = OptionAt(Pointer.Position);
        for (int i = 0; i < Options.Count; i++)
        {
            var row = new Rect(0, s.Y + i * h, s.X, h);
            if (i == hover)
                p.FillRect(row, ItemHoverColor, 8f);
            else if (i == value)
                p.FillRect(row, ItemHoverColor.WithAlpha(0.35f), 8f);
            var m = TextLayout.Measure(Options[i], FontSize);
            p.DrawText(Options[i], new Vector2(h * 0.35f, row.Y + (h - m.Y) * 0.5f), FontSize, TextColor);
        }
    }
}
