namespace Crankset.Platform;

/// <summary>
/// A push button: <see cref="OnClick"/> runs when the pointer goes down and comes up over it.
/// Code adds listeners with <c>OnClick.AddListener</c> (removable together with
/// <c>OnClick.RemoveAllListeners()</c>); scene builders bind with <c>OnClick.AddPersistentListener</c>.
/// </summary>
public sealed class Button : Selectable
{
    public WidgetEvent OnClick { get; } = new();

    /// <summary>The label child made by <see cref="UI.CreateButton"/>, if any.</summary>
    public Text? Label => SceneObject.GetComponentInChildren<Text>();

    /// <summary>Presses the button from code (what a click does).</summary>
    public void Press()
    {
        if (IsInteractable && IsActiveAndEnabled)
            OnClick.Invoke();
    }

    internal override void Click() => OnClick.Invoke();

    internal override void Paint(UIPainter p)
    {
        var s = RectTransform.Size;
        var r = new Rect(0, 0, s.X, s.Y);
        if (IsPressed && IsHovered)
            r = new Rect(s.X * 0.02f, s.Y * 0.04f, s.X * 0.96f, s.Y * 0.92f);
        else if (Texture == null)
        {
            // A soft drop shadow under resting buttons.
            var a = Color.A * CanvasGroup.AlphaOf(Transform);
            p.FillRect(new Rect(0, 3, s.X, s.Y), new Color(0, 0, 0, 0.25f * a), CornerRadius);
        }
        PaintBackground(p, r, CurrentColor);
    }
}
