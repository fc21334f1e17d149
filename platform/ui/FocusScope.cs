namespace Crankset.Platform;

/// <summary>
/// Marks a panel whose buttons, toggles and sliders the keyboard and gamepad can walk through
/// (arrows, Tab, d-pad or stick move the focus; Return or A press; Escape or B go back). A modal
/// scope (a dialog, an ad card) takes the focus for itself while it is shown; otherwise every
/// shown scope's widgets share it. Nothing outside a scope is reached, so the race HUD's
/// arrows keep steering the bicycle.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>While shown, only this scope's widgets can take the focus (the topmost modal scope wins).</summary>
    public bool Modal { get; set; }

    /// <summary>The widget the focus starts on when the scope opens (else the first one in drawing order); Return presses it at once.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>Pressed by Escape or gamepad B while the scope holds the focus (null: back does nothing here).</summary>
    public Button? BackButton { get; set; }

    /// <summary>Run by Escape or gamepad B while the scope holds the focus, after <see cref="BackButton"/>.</summary>
    public WidgetEvent OnBack { get; } = new();

    internal bool HandlesBack => BackButton != null || OnBack.ListenerCount + OnBack.PersistentListenerCount > 0;

    /// <summary>Shown: active in the hierarchy and not faded out.</summary>
    internal bool IsShown => IsActiveAndEnabled && CanvasGroup.AlphaOf(Transform) > 0.001f && UnderActiveCanvas();

    bool UnderActiveCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null)
                return c.IsActiveAndEnabled;
        }
        return false;
    }

    /// <summary>Adds a scope to a panel (or returns the one it has).</summary>
    public static FocusScope On(SceneObject panel, bool modal = false, Button? back = null)
    {
        var s = panel.GetComponent<FocusScope>() ?? panel.AddComponent<FocusScope>();
        s.Modal = modal;
        if (back != null)
            s.BackButton = back;
        return s;
    }
}
