using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crankset.Platform;

/// <summary>
/// The back of every frame: it clears the window to the sky colour before any other system
/// draws, and in a scene that has nothing of its own to draw yet (one that called
/// <see cref="Show"/>) it draws a sky fading to the horizon, the ground and a title, only while
/// that scene is active, so a real renderer in a later scene is never covered.
/// </summary>
public sealed class PlaceholderView : EngineSystem
{
    string title = "";
    string subtitle = "";
    string scene = "";

    /// <summary>Drawn first, as the background of the frame.</summary>
    public override int Order => int.MinValue;

    /// <summary>The registered view, registering one if there is none (the app does at start).</summary>
    public static PlaceholderView Ensure() => Engine.GetSystem<PlaceholderView>() ?? Engine.AddSystem(new PlaceholderView());

    /// <summary>Shows the placeholder in the active scene (call from a scene builder).</summary>
    public static void Show(string title, string subtitle = "")
    {
        var view = Ensure();
        view.title = title;
        view.subtitle = subtitle;
        view.scene = SceneManager.ActiveSceneName;
    }

    /// <summary>Whether the placeholder is shown in the active scene.</summary>
    public static bool IsShown
    {
        get
        {
            var view = Engine.GetSystem<PlaceholderView>();
            return view != null && view.scene.Length > 0 && view.scene == SceneManager.ActiveSceneName;
        }
    }

    protected internal override void SceneUnloading() => scene = "";

    protected internal override void Draw()
    {
        if (!WindowHost.IsOpen)
            return;
        // Every frame starts from the sky colour, so a scene that draws nothing (yet) never
        // shows what the last frame left in the buffer.
        Raylib.ClearBackground(new RColor(110, 160, 220, 255));
        if (scene.Length == 0 || scene != SceneManager.ActiveSceneName)
            return;
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        int horizon = h * 2 / 3;
        Raylib.DrawRectangleGradientV(0, 0, w, horizon, new RColor(70, 130, 210, 255), new RColor(185, 215, 240, 255));
        Raylib.DrawRectangleGradientV(0, horizon, w, h - horizon, new RColor(96, 150, 70, 255), new RColor(60, 105, 45, 255));
        int size = Math.Max(20, h / 10);
        int tw = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (w - tw) / 2, h / 4, size, new RColor(255, 255, 255, 255));
        if (subtitle.Length > 0)
        {
            int s2 = Math.Max(10, size / 3);
            int sw = Raylib.MeasureText(subtitle, s2);
            Raylib.DrawText(subtitle, (w - sw) / 2, h / 4 + size + s2, s2, new RColor(235, 240, 250, 255));
        }
        // Raylib batches shapes until EndDrawing; a screenshot taken before that would miss them.
        Rlgl.DrawRenderBatchActive();
    }
}
