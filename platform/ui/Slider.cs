/*
 * Maps a pointer position or a focus step to a number in a range and draws it as a filled track
 * with a round handle. Pointer input runs through SetFromPointer, NormalizedValue and Value into
 * Set, which limits, rounds and stores the number and raises OnValueChanged. Paint goes the other
 * way, from NormalizedValue to a handle position. Both directions inset the track by HandleRadius
 * and must keep the same geometry, or the handle would not sit under the pointer.
 */
namespace Crankset.Platform;

/// <summary>A horizontal value slider: drag or click along the track.</summary>
public sealed class Slider : Selectable
{
    float value;

    public Slider()
    {
        Colors = new StateColors(Color.White, new Color(0.92f, 0.96f, 1f), new Color(0.8f, 0.88f, 1f), new Color(0.6f, 0.6f, 0.6f, 0.6f));
    }

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public Color TrackColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    public Color FillColor { get; set; } = new(0.2f, 0.62f, 1f);

    public WidgetEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Where the value sits between min and max, 0..1.</summary>
    public float NormalizedValue
    {
        // An empty or reversed range reads as 0, which also avoids dividing by zero.
        get => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v))
            v = MinValue;
        // Bounds are ordered first because Math.Clamp throws when the minimum exceeds the maximum.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers)
            v = MathF.Round(v, MidpointRounding.ToEven);
        // Compared after rounding, so dragging within one whole number raises no repeated events.
        if (v == value)
            return;
        value = v;
        if (notify)
            OnValueChanged.Invoke(value);
    }

    float HandleRadius => RectTransform.Size.Y * 0.5f;

    void SetFromPointer(Vector2 screen)
    {
        var s = RectTransform.Size;
        // ScreenToLocal measures from the pivot; adding the pivot's offset gives a point from the
        // top-left corner.
        var local = RectTransform.ScreenToLocal(screen) + s * RectTransform.Pivot;
        float r = HandleRadius;
        // At 220 by 20 the radius is 10 and the travel 200, so x = 60 gives 0.25. The floor of 1
        // keeps the divisor positive when the slider is no wider than its height.
        float t = (local.X - r) / MathF.Max(1f, s.X - 2 * r);
        NormalizedValue = t;
    }

    /// <summary>A tenth of the range per step (one whole number when the slider holds whole numbers).</summary>
    internal override bool Step(int direction)
    {
        if (!IsInteractable)
            return false;
        float step = WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        Value += step * Math.Sign(direction);
        // True even when the value is already at its limit, so the focus stays here.
        return true;
    }

    internal override void PointerDown(Vector2 screen)
    {
        // Runs first, so OnPointerDown handlers still see the value from before the press.
        base.PointerDown(screen);
        if (IsInteractable)
            SetFromPointer(screen);
    }

    internal override void Drag(Vector2 screen, Vector2 delta)
    {
        if (IsInteractable)
            SetFromPointer(screen);
    }

    internal override void Paint(UIPainter p)
    {
        var s = RectTransform.Size;
        float a = Color.A * CanvasGroup.AlphaOf(Transform);
        float r = HandleRadius;
        float th = MathF.Max(4f, s.Y * 0.28f);
        var track = new Rect(r, (s.Y - th) * 0.5f, MathF.Max(0, s.X - 2 * r), th);
        p.FillRect(track, TrackColor.WithAlpha(TrackColor.A * a), th * 0.5f);
        // Inverse of SetFromPointer: 0.25 on that 200-wide track puts the handle back at x = 60.
        float x = track.X + track.Width * NormalizedValue;
        p.FillRect(new Rect(track.X, track.Y, x - track.X, th), FillColor.WithAlpha(FillColor.A * a), th * 0.5f);
        p.FillCircle(new Vector2(x, s.Y * 0.5f + 2), r * 0.9f, new Color(0, 0, 0, 0.25f * a));
        var hc = CurrentColor;
        p.FillCircle(new Vector2(x, s.Y * 0.5f), r * 0.9f, hc.WithAlpha(hc.A * a));
        p.FillCircle(new Vector2(x, s.Y * 0.5f), r * 0.4f, FillColor.WithAlpha(FillColor.A * a));
    }
}
