namespace Crankset.Platform;

/// <summary>
/// Routes the frame's pointer to the widgets after input has been read: hover, press, drag,
/// click on release over the pressed widget, focus and typed characters. Added by the first
/// canvas or widget; runs with or without a window.
/// </summary>
internal sealed class UISystem : EngineSystem
{
    /// <summary>Pixels a press may travel before a scrolling parent takes it over.</summary>
    const float DragThreshold = 12f;

    Vector2 pressStart;
    Vector2 lastPointer;
    int lastActivity = -1;

    public override int Order => 100;

    protected internal override void BeginFrame(float unscaledDelta)
    {
        var pos = Pointer.Position;
        // A resting pointer over an unchanged set of shown widgets meets the same widget as last
        // frame: skip the walk over every widget (the HUD's largest cost per frame). A widget
        // sliding under a resting pointer is met once the pointer moves or a button changes.
        int activity = Scene.ActivityVersion;
        if (pos == lastPointer && activity == lastActivity && !Pointer.WentDown && !Pointer.WentUp
            && !Pointer.IsDown && Pointer.TypedCharacters.Count == 0
            && (UI.hovered == null || !UI.hovered.IsDestroyed && UI.hovered.IsInteractable))
            return;
        lastActivity = activity;
        var hit = UI.HitTest(pos);
        var handler = UI.HandlerOf(hit);
        if (handler != null && !handler.IsInteractable)
            handler = null;

        if (handler != UI.hovered)
        {
            if (UI.hovered != null && !UI.hovered.IsDestroyed)
                UI.hovered.PointerExit();
            UI.hovered = handler;
            handler?.PointerEnter();
        }

        if (Pointer.WentDown)
        {
            if (hit != null)
                Pointer.OverUI = true;
            if (UI.popup != null && handler != UI.popup)
                (UI.popup as Dropdown)?.Hide();
            if (UI.focused != null && handler != UI.focused)
                UI.focused.LoseFocus();
            UI.pressed = handler;
            pressStart = pos;
            handler?.PointerDown(pos);
        }
        else if (Pointer.IsDown && UI.pressed != null)
        {
            Pointer.OverUI = true;
            var delta = pos - lastPointer;
            if (delta != Vector2.Zero)
            {
                var carousel = UI.pressed is Carousel ? null : ScrollingParent(UI.pressed);
                if (carousel != null && Vector2.Distance(pos, pressStart) > DragThreshold)
                {
                    UI.pressed.CancelPress();
                    UI.pressed = carousel;
                    carousel.Drag(pos, pos - pressStart);
                }
                else
                    UI.pressed.Drag(pos, delta);
            }
        }

        if (Pointer.WentUp && UI.pressed != null)
        {
            var p = UI.pressed;
            UI.pressed = null;
            p.PointerUp(pos, handler == p || (p is Dropdown d && d.IsExpanded));
        }

        if (UI.focused != null && Pointer.TypedCharacters.Count > 0)
            UI.focused.Typed(Pointer.TypedCharacters);
        lastPointer = pos;
    }

    static Carousel? ScrollingParent(Selectable s)
    {
        for (var t = s.Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Carousel>();
            if (c != null && c.IsActiveAndEnabled)
                return c;
        }
        return null;
    }

    protected internal override void SceneUnloading() => UI.Reset();

    protected internal override void Shutdown() => UI.Reset();
}
