/*
 * Turns typed code points into edits of one string and paints that string with a blinking caret.
 * Focus, reached directly or by a click, marks the field as focused and registers it with UI;
 * Typed then edits at CaretPosition until EndEdit runs. Text changes go through the Value setter,
 * which applies the limit, keeps the caret within the text and raises OnValueChanged. Indexes are
 * UTF-16 units while the limit counts code points, so the editing code treats a surrogate pair as
 * one character.
 */
namespace Crankset.Platform;

/// <summary>
/// A one-line text field. A click focuses it; typed characters (any Unicode, Chinese included)
/// insert at the caret; backspace (U+0008) deletes before it; Enter (U+000D or U+000A), Escape
/// (U+001B) or a click elsewhere ends the edit and raises <see cref="OnEndEdit"/> with the text.
/// </summary>
public sealed class InputField : Selectable
{
    string value = "";
    /// <summary>
    /// Seconds since focus or the last handled character; Paint derives the blink from it, so
    /// resetting it shows the caret at once.
    /// </summary>
    float caretClock;

    public InputField()
    {
        Colors = new StateColors(new Color(1, 1, 1, 0.95f), Color.White, Color.White, new Color(0.7f, 0.7f, 0.7f, 0.6f));
        CornerRadius = 8f;
    }

    public string Value
    {
        get => value;
        set
        {
            // Null becomes empty text and excess characters are cut before the comparison, so a
            // change that the limit undoes raises no event.
            var v = Limit(value ?? "");
            if (v == this.value)
                return;
            this.value = v;
            // Lowered before the event, so handlers never see a caret left past the end by a
            // shorter text.
            CaretPosition = Math.Min(CaretPosition, this.value.Length);
            OnValueChanged.Invoke(this.value);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>At most this many characters (0 = no limit); counted in Unicode code points.</summary>
    public int CharacterLimit { get; set; }

    public float FontSize { get; set; } = 26f;

    public Color TextColor { get; set; } = new(0.08f, 0.1f, 0.14f);

    public Color PlaceholderColor { get; set; } = new(0.35f, 0.38f, 0.42f, 0.8f);

    public bool IsFocused { get; private set; }

    /// <summary>Caret index into <see cref="Value"/> (UTF-16 units, never inside a surrogate pair).</summary>
    public int CaretPosition { get; set; }

    public WidgetEvent<string> OnValueChanged { get; } = new();

    public WidgetEvent<string> OnEndEdit { get; } = new();

    public void Focus()
    {
        if (IsFocused)
            return;
        IsFocused = true;
        CaretPosition = value.Length;
        caretClock = 0;
        UI.SetFocus(this);
    }

    /// <summary>Ends the edit (raising <see cref="OnEndEdit"/>) if focused.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
            return;
        // Cleared before the calls below, so a nested EndEdit, for instance through LoseFocus,
        // returns at the check and OnEndEdit is raised once per edit.
        IsFocused = false;
        UI.ClearFocus(this);
        OnEndEdit.Invoke(value);
    }

    internal override void Click() => Focus();

    internal override void LoseFocus() => EndEdit();

    internal override void Typed(List<int> characters)
    {
        foreach (int ch in characters)
        {
            // An ending character or an event handler can end the edit midway; the rest of the
            // batch is then dropped.
            if (!IsFocused)
                return;
            switch (ch)
            {
                case 8:
                    if (CaretPosition > 0)
                    {
                        // Deletes both halves of a surrogate pair: with "a😀" and the caret at 3, n
                        // is 2, the caret moves to 1 and "a" remains.
                        int n = CaretPosition >= 2 && char.IsLowSurrogate(value[CaretPosition - 1]) && char.IsHighSurrogate(value[CaretPosition - 2]) ? 2 : 1;
                        CaretPosition -= n;
                        Value = value.Remove(CaretPosition, n);
                    }
                    break;
                case 10:
                case 13:
                case 27:
                    EndEdit();
                    break;
                default:
                    // Skips control characters, and also surrogate values and numbers above
                    // U+10FFFF, for which ConvertFromUtf32 would throw.
                    if (ch >= 32 && ch != 127 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF))
                    {
                        var s = char.ConvertFromUtf32(ch);
                        if (CharacterLimit > 0 && CodePoints(value) >= CharacterLimit)
                            break;
                        int at = Math.Clamp(CaretPosition, 0, value.Length);
                        Value = value.Insert(at, s);
                        // Moved after the assignment because the setter only ever lowers the
                        // caret; OnValueChanged handlers therefore still see it before the new
                        // text.
                        CaretPosition = at + s.Length;
                    }
                    break;
            }
            caretClock = 0;
        }
    }

    /// <summary>
    /// Counts every unit except low surrogates, so a pair counts once: "a😀" has length 3 but gives
    /// 2.
    /// </summary>
    static int CodePoints(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
            if (!char.IsLowSurrogate(s[i]))
                n++;
        return n;
    }

    string Limit(string s)
    {
        if (CharacterLimit <= 0 || CodePoints(s) <= CharacterLimit)
            return s;
        int n = 0, i = 0;
        while (i < s.Length && n < CharacterLimit)
        {
            // Steps over whole pairs so the cut never splits one: "a😀b" with a limit of 2 stops at
            // index 3 and keeps "a😀".
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1;
            n++;
        }
        return s[..i];
    }

    protected internal override void OnFrame() => caretClock += Time.UnscaledDeltaTime;

    internal override void Paint(UIPainter p)
    {
        var s = RectTransform.Size;
        float a = Color.A * CanvasGroup.AlphaOf(Transform);
        var bg = CurrentColor;
        p.FillRect(new Rect(0, 0, s.X, s.Y), bg.WithAlpha(bg.A * a), CornerRadius);
        p.OutlineRect(new Rect(0, 0, s.X, s.Y), IsFocused ? new Color(0.2f, 0.55f, 1f, a) : new Color(0.3f, 0.35f, 0.4f, 0.6f * a), IsFocused ? 3f : 1.5f, CornerRadius);
        float pad = MathF.Max(8f, s.Y * 0.3f);
        float y = (s.Y - FontSize) * 0.5f;
        p.PushClip(new Rect(pad * 0.5f, 0, s.X - pad, s.Y));
        if (value.Length == 0 && !IsFocused)
            p.DrawText(Placeholder, new Vector2(pad, y), FontSize, PlaceholderColor.WithAlpha(PlaceholderColor.A * a));
        else
        {
            float caretX = TextLayout.Measure(value.AsSpan(0, Math.Clamp(CaretPosition, 0, value.Length)), FontSize).X;
            // Shifts the text left just enough to keep the caret in view. At 200 by 50, pad is 15
            // and the room 170, so a caret at 200 gives a scroll of 30.
            float scroll = MathF.Max(0, caretX - (s.X - 2 * pad));
            p.DrawText(value, new Vector2(pad - scroll, y), FontSize, TextColor.WithAlpha(TextColor.A * a));
            // Visible for the first 0.55 of each second on the clock.
            if (IsFocused && (caretClock % 1.0f) < 0.55f)
                p.FillRect(new Rect(pad - scroll + caretX + 1, y, 2.5f, FontSize), TextColor.WithAlpha(TextColor.A * a));
        }
        p.PopClip();
    }
}
