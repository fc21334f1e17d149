/*
 * Checks tweens by attaching them to scene objects, stepping the engine through simulated seconds
 * and reading back the property each tween drives: position, alpha, scale or rotation. The tests
 * run a frame after setup and then call Play or a by-id method, except where PlayOnStart does the
 * starting. Most run times overshoot the duration, so the end state is checked without depending
 * on the exact last frame.
 */
namespace Crankset.Platform.Tests.UserInterface;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// Builds the shared sample: a centred panel that slides from y = 500 to 0 in 0.5 s. Linear
    /// easing makes the midpoint predictable, so 0.25 s gives 250.
    /// </summary>
    static TweenMove MoveTween(bool realTime)
    {
        var canvas = UI.CreateCanvas().Transform;
        var panel = UI.CreatePanel(canvas, "Panel", Anchor.Center, Vector2.Zero, new Vector2(100, 100));
        var t = panel.SceneObject.AddComponent<TweenMove>();
        t.Id = "Show";
        t.From = new Vector3(0, 500, 0);
        t.To = Vector3.Zero;
        t.Duration = 0.5f;
        t.Ease = Ease.Linear;
        t.UseRealTime = realTime;
        return t;
    }

    /// <summary>
    /// Pairs both clocks with running and frozen time. Only scaled time with TimeScale 0 should
    /// stand still; the real-time tween ignores the scale.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    public void Tweens_run_on_scaled_or_real_time(bool realTime, float timeScale)
    {
        var t = MoveTween(realTime);
        var rt = t.GetComponent<RectTransform>()!;
        Frames(1);
        Time.TimeScale = timeScale;
        int completions = 0;
        t.OnComplete.AddListener(() => completions++);
        t.Play();
        // Play writes the From value at once, before another frame runs.
        Assert.Equal(500f, rt.AnchoredPosition.Y, 3);
        Engine.RunSeconds(0.25f);
        bool moves = realTime || timeScale > 0;
        Assert.Equal(moves ? 250f : 500f, rt.AnchoredPosition.Y, 1);
        Engine.RunSeconds(0.5f);
        Assert.Equal(moves ? 0f : 500f, rt.AnchoredPosition.Y, 3);
        Assert.Equal(moves ? 1 : 0, completions);
        // A frozen tween still counts as playing: it waits at 500 and has not completed.
        Assert.Equal(!moves, t.IsPlaying);
    }

    [Fact]
    public void Rewind_and_restart_by_id_and_removable_completion_listeners()
    {
        var t = MoveTween(false);
        var rt = t.GetComponent<RectTransform>()!;
        // A second tween on the same object with another id, so the counts of 1 below show that
        // the id filters.
        var other = t.SceneObject.AddComponent<TweenAlpha>();
        other.Id = "Other";
        var calls = new List<string>();
        t.OnComplete.AddPersistentListener(() => calls.Add("scene"));
        t.OnComplete.AddListener(() => calls.Add("code"));
        Frames(1);

        Assert.Equal(1, Tween.RestartById(t.SceneObject, "Show"));
        Engine.RunSeconds(0.6f);
        Assert.Equal(new[] { "scene", "code" }, calls);

        // Rewinding puts the From value back immediately and leaves the tween stopped.
        Assert.Equal(1, Tween.RewindById(t.SceneObject, "Show"));
        Assert.Equal(500f, rt.AnchoredPosition.Y, 3);
        Assert.False(t.IsPlaying);

        calls.Clear();
        t.OnComplete.RemoveAllListeners();
        // This overload takes no object and finds the tween by id alone. Only the persistent
        // listener is left to report completion.
        Tween.RestartById("Show");
        Engine.RunSeconds(0.6f);
        Assert.Equal(new[] { "scene" }, calls);
        Assert.Equal(0, Tween.PlayById(t.SceneObject, "Missing"));
    }

    [Fact]
    public void Alpha_tweens_fade_a_canvas_group_or_the_widgets_and_ping_pong()
    {
        var canvas = UI.CreateCanvas().Transform;
        var text = UI.CreateText(canvas, "Warning", "逆行！", 40, Anchor.Center, Vector2.Zero, new Vector2(200, 60));
        var fade = text.SceneObject.AddComponent<TweenAlpha>();
        fade.From = 0;
        fade.To = 1;
        fade.Duration = 0.5f;
        fade.Ease = Ease.Linear;
        fade.Loop = TweenLoop.PingPong;
        fade.PlayOnStart = true;
        Engine.RunSeconds(0.25f);
        Assert.Equal(0.5f, text.Color.A, 1);
        Engine.RunSeconds(0.5f);
        // 0.75 s in total is 0.25 s into the return leg, so alpha is back at 0.5 on its way down
        // from 1.
        Assert.Equal(0.5f, text.Color.A, 1);
        Assert.True(fade.IsPlaying);

        var panel = UI.CreatePanel(canvas, "Pause", Anchor.Center, Vector2.Zero, new Vector2(300, 300));
        // With a CanvasGroup on the object the tween fades the group's alpha; the text above has
        // none, so its own colour was faded.
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var pf = panel.SceneObject.AddComponent<TweenAlpha>();
        pf.From = 1;
        pf.To = 0;
        pf.Duration = 0.2f;
        Frames(1);
        pf.Play();
        Engine.RunSeconds(0.3f);
        Assert.Equal(0f, group.Alpha, 3);
        // The panel still covers the screen centre, but a group at alpha 0 takes no pointer.
        Assert.Null(UI.HitTest(new Vector2(640, 360)));
    }

    [Fact]
    public void Scale_and_rotate_tweens_write_the_transform()
    {
        var o = new SceneObject("Needle");
        var s = o.AddComponent<TweenScale>();
        s.From = Vector3.One;
        s.To = new Vector3(2, 2, 2);
        s.Duration = 0.2f;
        var r = o.AddComponent<TweenRotate>();
        r.From = Vector3.Zero;
        r.To = new Vector3(0, 0, 90);
        r.Duration = 0.2f;
        r.Ease = Ease.Linear;
        Frames(1);
        s.Play();
        r.Play();
        Engine.RunSeconds(0.3f);
        Assert.Equal(2f, o.Transform.LocalScale.X, 3);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Z, 2);
        r.PlayBackwards();
        Engine.RunSeconds(0.3f);
        // Compares by angle to identity because the same rotation could read as 0 or nearly 360 in
        // Euler degrees.
        Assert.Equal(0f, VectorMath.Angle(o.Transform.LocalRotation, Quaternion.Identity), 1);
    }
}
