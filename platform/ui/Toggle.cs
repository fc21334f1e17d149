/*
 * Draws a check box that a click flips, and links boxes so that turning one on turns the others in
 * its group off. IsOn, Click and SetIsOnWithoutNotify all go through Set, which stores the state,
 * has the group switch off the rest, then runs the listeners. The group answers through
 * TurnOffFromGroup, which does not call back into it, so the two cannot loop.
 */
namespace Crankset.Platform;

/// <summary>An on/off box with a label to its right; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable
{
    bool isOn;
    ToggleGroup? group;

    public Toggle()
    {
        Colors = new StateColors(new Color(1, 1, 1, 0.9f), Color.White, new Color(0.8f, 0.85f, 0.9f), new Color(0.6f, 0.6f, 0.6f, 0.6f));
        CornerRadius = 6f;
    }

    /// <summary>Colour of the box when on.</summary>
    public Color OnColor { get; set; } = new(0.16f, 0.7f, 0.35f);

    public WidgetEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without running the listeners (loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            // A toggle that is already on when it joins wins: members that were on go off and
            // their listeners run.
            if (isOn)
                group?.NotifyOn(this, true);
        }
    }

    void Set(bool value, bool notify)
    {
        if (value == isOn)
            return;
        // A notifying switch-off of the active toggle is ignored when the group forbids it; silent
        // changes skip this rule.
        if (!value && group != null && !group.AllowSwitchOff && group.ActiveToggle == this && notify)
            return;
        isOn = value;
        // The others go off first: with A on, clicking B runs A's listeners with false, then B's
        // with true.
        if (isOn)
            group?.NotifyOn(this, notify);
        if (notify)
            OnValueChanged.Invoke(isOn);
    }

    /// <summary>
    /// Skips the AllowSwitchOff rule, which could otherwise refuse to turn off the toggle being
    /// replaced.
    /// </summary>
    internal void TurnOffFromGroup(bool notify)
    {
        if (!isOn)
            return;
        isOn = false;
        if (notify)
            OnValueChanged.Invoke(false);
    }

    internal override void Click() => IsOn = !IsOn;

    /// <summary>The square box at the left, as tall as the widget.</summary>
    internal Rect BoxRect
    {
        get
        {
            // A 200 by 40 widget gives a 40 square at y 0; a 30 by 40 one gives a 30 square at y
            // 5.
            var s = RectTransform.Size;
            float b = MathF.Min(s.Y, s.X);
            return new Rect(0, (s.Y - b) * 0.5f, b, b);
        }
    }

    internal override void Paint(UIPainter p)
    {
        var box = BoxRect;
        float a = Color.A * CanvasGroup.AlphaOf(Transform);
        p.FillRect(box, CurrentColor.WithAlpha(CurrentColor.A * a), CornerRadius);
        if (isOn)
        {
            var inner = new Rect(box.X + box.Width * 0.12f, box.Y + box.Height * 0.12f, box.Width * 0.76f, box.Height * 0.76f);
            p.FillRect(inner, OnColor.WithAlpha(OnColor.A * a), CornerRadius * 0.7f);
            float t = MathF.Max(2f, box.Width * 0.1f);
            var w = new Color(1, 1, 1, a);
            p.DrawLine(new Vector2(box.X + box.Width * 0.27f, box.Y + box.Height * 0.52f), new Vector2(box.X + box.Width * 0.44f, box.Y + box.Height * 0.7f), t, w);
            p.DrawLine(new Vector2(box.X + box.Width * 0.44f, box.Y + box.Height * 0.7f), new Vector2(box.X + box.Width * 0.75f, box.Y + box.Height * 0.3f), t, w);
        }
        else
            p.OutlineRect(box, new Color(0.2f, 0.25f, 0.3f, 0.8f * a), 2f, CornerRadius);
    }

    protected internal override void OnDestroy() => group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles)
                if (t.IsOn)
                    return t;
            return null;
        }
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
            toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Listeners run inside this loop and may change the membership, so it walks a copy;
        // changing the list during a foreach would throw.
        foreach (var t in toggles.ToArray())
            if (t != on)
                t.TurnOffFromGroup(notify);
    }

    /// <summary>
    /// Works even when AllowSwitchOff is false, and runs the listeners of the toggles that were on.
    /// </summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray())
            t.TurnOffFromGroup(true);
    }
}
