namespace Crankset.Platform;

/// <summary>
/// Keyboard and gamepad focus over the shown <see cref="FocusScope"/>s: arrows, Tab (Shift+Tab
/// back), the d-pad and the left stick move it to the nearest widget in that direction; Return
/// or gamepad A presses the focused widget as a click would; Escape or gamepad B runs the
/// scope's back. The focus ring shows once the keyboard or pad has been used and hides when the
/// mouse moves, so mouse players never see it.
/// </summary>
public static class UIFocus
{
    internal static Selectable? current;
    internal static bool ringShown;

    /// <summary>The focused widget, or null.</summary>
    public static Selectable? Current => current;

    /// <summary>Whether the focus ring is drawn (the keyboard or a pad moved the focus last).</summary>
    public static bool RingShown => ringShown && current != null && current.IsShown;

    /// <summary>Name of the focused widget's object, or null.</summary>
    public static string? CurrentName => current?.Name;

    /// <summary>Puts the focus on a widget (shown to the player as the ring).</summary>
    public static void Set(Selectable? s)
    {
        current = s;
        ringShown = s != null;
        lastCentre = s != null ? Centre(s) : null;
        lastScope = s != null ? ActiveScopeFor(s) : null;
    }

    internal static void Reset()
    {
        current = null;
        ringShown = false;
        lastCentre = null;
        lastScope = null;
    }

    static readonly List<Selectable> candidates = new();

    /// <summary>Widgets that can take the focus now, in drawing order (one shared list, refilled by each call).</summary>
    public static List<Selectable> Candidates()
    {
        var result = candidates;
        result.Clear();
        var scopes = ShownScopes();
        if (scopes.Count == 0)
            return result;
        FocusScope? modal = null;
        foreach (var s in scopes)
            if (s.Modal)
                modal = s;
        foreach (var w in UI.DrawOrder())
        {
            if (w is not Selectable sel || !sel.IsInteractable || !sel.RaycastTarget)
                continue;
            var scope = ScopeOf(sel.Transform);
            if (scope == null || !scope.IsShown)
                continue;
            if (modal != null && scope != modal && !IsInside(scope, modal))
                continue;
            result.Add(sel);
        }
        return result;
    }

    /// <summary>The scope that holds the focus now: the topmost modal one, else the focused widget's.</summary>
    public static FocusScope? ActiveScope()
    {
        var scopes = ShownScopes();
        FocusScope? modal = null;
        foreach (var s in scopes)
            if (s.Modal)
                modal = s;
        if (modal != null)
            return modal;
        if (current != null && current.IsShown)
        {
            var own = ScopeOf(current.Transform);
            if (own != null)
                return own;
        }
        return scopes.Count > 0 ? scopes[^1] : null;
    }

    static readonly List<FocusScope> shownScopes = new();

    /// <summary>Shown scopes in drawing order (later ones draw over earlier ones).</summary>
    static List<FocusScope> ShownScopes()
    {
        shownScopes.Clear();
        var sorted = new List<Canvas>();
        UI.Canvases.Prune();
        foreach (var c in UI.Canvases)
            if (c.IsActiveAndEnabled)
                sorted.Add(c);
        sorted.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var c in sorted)
            CollectScopes(c.Transform);
        return shownScopes;
    }

    static void CollectScopes(Transform t)
    {
        if (!t.SceneObject.ActiveSelf)
            return;
        var s = t.SceneObject.GetComponent<FocusScope>();
        if (s != null && s.IsShown)
            shownScopes.Add(s);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            CollectScopes(children[i]);
    }

    static FocusScope? ScopeOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var s = p.SceneObject.GetComponent<FocusScope>();
            if (s != null && s.Enabled)
                return s;
        }
        return null;
    }

    static bool IsInside(FocusScope inner, FocusScope outer)
    {
        for (var p = inner.Transform.Parent; p != null; p = p.Parent)
            if (p == outer.Transform)
                return true;
        return false;
    }

    /// <summary>
    /// Moves the focus one step: (dx, dy) a direction on screen (y down), or Tab order when
    /// tab is ±1. Returns the widget focused afterwards.
    /// </summary>
    public static Selectable? Move(int dx, int dy, int tab = 0)
    {
        var list = Candidates();
        if (list.Count == 0)
        {
            current = null;
            return null;
        }
        ringShown = true;
        if (current == null || !list.Contains(current))
        {
            current = Starting(list);
            return current;
        }
        if (tab != 0)
        {
            int i = list.IndexOf(current);
            current = Remember(list[((i + tab) % list.Count + list.Count) % list.Count]);
            return current;
        }
        var from = Centre(current);
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var s in list)
        {
            if (s == current)
                continue;
            var d = Centre(s) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
                continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead beats a little closer but off to the side.
            float score = along + across * 2.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best != null)
            current = Remember(best);
        return current;
    }

    static Selectable Starting(List<Selectable> list)
    {
        // The focused widget went away (its panel closed): carry on from the nearest one to
        // where it was, so a screen change does not throw the focus back to a corner.
        // A newly opened scope (a dialog, a card) starts on its own first widget instead.
        if (lastCentre is { } was && lastScope != null && lastScope == ActiveScope())
        {
            Selectable? near = null;
            float best = float.PositiveInfinity;
            foreach (var s in list)
            {
                float d = Vector2.DistanceSquared(Centre(s), was);
                if (d < best)
                {
                    best = d;
                    near = s;
                }
            }
            if (near != null)
                return Remember(near);
        }
        return Remember(FirstOf(list));
    }

    static Vector2? lastCentre;
    static FocusScope? lastScope;

    static Selectable Remember(Selectable s)
    {
        lastCentre = Centre(s);
        lastScope = ActiveScopeFor(s);
        return s;
    }

    /// <summary>The scope a focused widget counts under: the topmost modal one, else its own.</summary>
    static FocusScope? ActiveScopeFor(Selectable s)
    {
        var active = ActiveScope();
        return active != null && active.Modal ? active : ScopeOf(s.Transform);
    }

    static Selectable FirstOf(List<Selectable> list)
    {
        var scope = ActiveScope();
        if (scope?.FirstSelected is { } first && list.Contains(first))
            return first;
        if (scope != null)
            foreach (var s in list)
                if (ScopeOf(s.Transform) == scope)
                    return s;
        return list[0];
    }

    static Vector2 Centre(Selectable s)
    {
        var r = s.RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>The shown focus lost its widget (a panel closed): it moves to the nearest one still shown.</summary>
    internal static void Refocus()
    {
        var list = Candidates();
        current = list.Count > 0 ? Starting(list) : null;
        if (current == null)
            ringShown = false;
    }

    /// <summary>Presses the focused widget as a click would (the first press on a panel presses its default button, or only shows the focus); false when nothing can take the focus.</summary>
    public static bool Submit()
    {
        var list = Candidates();
        if (current == null || !list.Contains(current))
        {
            if (list.Count == 0)
                return false;
            current = Starting(list);
            ringShown = true;
            // Return on a panel with a default button presses it (a dialog's Enter); elsewhere
            // the first Return only shows where the focus is instead of pressing blindly.
            if (ActiveScope()?.FirstSelected == current)
                current.Submit();
            return true;
        }
        ringShown = true;
        current.Submit();
        return true;
    }

    /// <summary>Runs the active scope's back; false when it has none.</summary>
    public static bool Back()
    {
        var scope = ActiveScope();
        if (scope == null || !scope.HandlesBack)
            return false;
        if (scope.BackButton != null && scope.BackButton.IsShown && scope.BackButton.IsInteractable)
            scope.BackButton.Submit();
        scope.OnBack.Invoke();
        return true;
    }

    /// <summary>A step left or right on the focused slider; false when the focused widget does not take one.</summary>
    internal static bool Step(int dir) => current != null && current.IsShown && current.Step(dir);
}
