/// <summary>
/// What the race's panel handlers share: wiring a button the press-then-act way, and wiring a
/// watch-video button whose action follows a separately assigned animation, without ever
/// doubling an action when the panel is shown again.
/// </summary>
public abstract class PanelWiring : Component
{
    readonly Dictionary<Tween, Action> videoActions = new();

    /// <summary>Click restarts the button's press animation; the action runs when it completes.</summary>
    protected static void Wire(Button? button, Action action) => RaceUI.WirePressThenAct(button, action);

    /// <summary>
    /// A watch-video button: the click plays its press animation and the action listens to
    /// anim's completion. Other listeners on anim stay; only this panel's own earlier action is
    /// replaced, so showing the panel again never runs it twice. Without anim only the press plays.
    /// </summary>
    protected void WireVideo(Button? button, Tween? anim, Action action)
    {
        if (button == null)
            return;
        var press = RaceUI.PressTween(button);
        button.OnClick.RemoveAllListeners();
        if (press != null)
            button.OnClick.AddListener(press.Restart);
        if (anim == null)
            return;
        if (videoActions.TryGetValue(anim, out var old))
            anim.OnComplete.RemoveListener(old);
        videoActions[anim] = action;
        anim.OnComplete.AddListener(action);
        if (press != null && press != anim)
            button.OnClick.AddListener(anim.Restart);
    }

    protected static RaceUI? Hud => RaceUI.instance;

    protected static GameManager? Game => GameManager.instance;
}
