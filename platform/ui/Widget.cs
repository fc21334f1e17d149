namespace Crankset.Platform;

/// <summary>
/// Something drawn on a canvas: a text, an image, a panel, a button's background. Widgets draw in
/// hierarchy order under their canvas (later over earlier); the topmost shown widget with
/// <see cref="RaycastTarget"/> under the pointer takes the pointer.
/// </summary>
public abstract class Widget : Component
{
    RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the widget catches the pointer (and blocks what is behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget's rect transform (added on first use).</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rect == null || rect.IsDestroyed)
                rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return rect;
        }
    }

    /// <summary>Colour alpha times every canvas group above.</summary>
    public float EffectiveAlpha => Color.A * CanvasGroup.AlphaOf(Transform);

    /// <summary>Active, enabled and not fully faded out.</summary>
    public bool IsShown => IsActiveAndEnabled && !IsDestroyed && EffectiveAlpha > 0.001f;

    /// <summary>Draws the widget; the painter is already set to the widget's space (top-left origin, canvas units).</summary>
    internal abstract void Paint(UIPainter painter);

    /// <summary>Whether a screen point hits the widget (its rectangle by default).</summary>
    internal virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    protected internal override void OnCreate()
    {
        _ = RectTransform;
        UI.EnsureSystem();
    }
}

/// <summary>Fades and locks a whole branch of the UI at once (a panel's show animation fades this).</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>Widgets below take no clicks when false (they still draw).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Widgets below neither take nor block the pointer when false.</summary>
    public bool BlocksPointer { get; set; } = true;

    internal static float AlphaOf(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled)
                a *= Math.Clamp(g.Alpha, 0f, 1f);
        }
        return a;
    }

    internal static bool InteractableAt(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable)
                return false;
        }
        return true;
    }

    internal static bool BlocksAt(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.BlocksPointer)
                return false;
        }
        return true;
    }
}
