/*
 * Builds a busy interface, lets it settle, and measures the managed memory that further frames
 * allocate on the test's thread. The tree mixes nested groups, a looping tween, a carousel and
 * touch controls, so that an allocation in the per-frame path of one of them pushes the total over
 * the limit.
 */
namespace Crankset.Platform.Tests.UserInterface;

public sealed class FrameAllocationTests : EngineTest
{
    /// <summary>A HUD-like tree: nested groups of labels, buttons and images, a fading panel, a carousel, the phone rig.</summary>
    static void BuildHud()
    {
        var canvas = UI.CreateCanvas("Hud").Transform;
        var panel = UI.CreatePanel(canvas, "Panel", Anchor.TopLeft, new Vector2(20, 20), new Vector2(300, 400));
        var fade = panel.SceneObject.AddComponent<TweenAlpha>();
        fade.From = 1f;
        fade.To = 0.2f;
        fade.Duration = 0.5f;
        // Looping matters: a tween that ended after its half second would be idle long before the
        // measurement starts.
        fade.Loop = TweenLoop.Loop;
        fade.Play();
        var group = UI.CreateGroup(panel.Transform, "Rows", Anchor.Center, Vector2.Zero, new Vector2(280, 380));
        for (int i = 0; i < 6; i++)
        {
            var row = UI.CreateGroup(group.Transform, "Row", Anchor.Top, new Vector2(0, 40 * i), new Vector2(280, 36));
            UI.CreateText(row.Transform, "Label", "排名", 20, Anchor.Left, Vector2.Zero, new Vector2(120, 36));
            UI.CreateImage(row.Transform, "Icon", Color.White, Anchor.Right, Vector2.Zero, new Vector2(30, 30));
        }
        UI.CreateButton(canvas, "Pause", "暂停", Anchor.TopRight, new Vector2(-20, 20), new Vector2(80, 50));
        var strip = UI.CreateGroup(canvas, "Levels", Anchor.Bottom, Vector2.Zero, new Vector2(600, 100));
        for (int i = 0; i < 4; i++)
            UI.CreateButton(strip.Transform, "Level", "关卡", Anchor.Center, new Vector2(150 * i, 0), new Vector2(120, 80));
        strip.SceneObject.AddComponent<Carousel>();
        TouchControls.UsePhoneRig();
        TouchControlsView.Create();
    }

    [Fact]
    public void A_steady_frame_of_widgets_tweens_and_touch_controls_allocates_nothing()
    {
        BuildHud();
        // Warm-up frames take the one-time costs, such as JIT compilation and caches being filled,
        // out of the measurement.
        Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A boxed list enumerator per object per frame came to tens of kilobytes here.
        Assert.True(allocated < 400, $"{allocated} bytes in 400 frames");
        Assert.True(SceneObject.Find("Panel")!.GetComponent<TweenAlpha>()!.IsPlaying);
    }
}
