using Raylib_cs;

namespace Crankset.Platform;

/// <summary>
/// Runs the frame loop in a Raylib window: real frame time, F11 borderless fullscreen, F12
/// screenshot into the data folder, F3 the frame-rate display, closing the window quits. Drawing systems draw inside the
/// frame (between BeginDrawing and EndDrawing); Escape does not close the window (it pauses).
/// </summary>
public static class WindowHost
{
    /// <summary>True when a window could be opened here (a display exists).</summary>
    public static bool CanOpenWindow =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Set while the window is open.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Runs until quit or a limit; returns the frames run, or -1 when no window could be opened.</summary>
    public static int Run(HostOptions o)
    {
        if (!CanOpenWindow)
        {
            Log.Error("No display: cannot open a window (use --headless).");
            return -1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: under the software renderer it costs more than the rest of the frame;
        // the quality levels that smooth edges do it with a filter over the finished picture.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // Raylib answers F12 with a capture of its own, written into the folder it was started
        // in. Our F12 already writes into the data folder, so raylib's copies go to a scratch
        // folder that is removed with the window instead of littering wherever the game started.
        var scratch = RaylibScratch();
        string startedIn = Directory.GetCurrentDirectory();
        if (scratch != null)
            Directory.SetCurrentDirectory(scratch);
        try
        {
            Raylib.InitWindow(o.Width, o.Height, o.Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(startedIn);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            RemoveScratch(scratch);
            return -1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(o.TargetFps);
        IsOpen = true;
        Engine.Headless = false;
        Engine.Unseen = false;
        Screenshots.Capture = CaptureScreen;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var renderer = Engine.GetSystem<RenderSystem>() ?? Engine.AddSystem(new RenderSystem());
        int frames = 0;
        double elapsed = 0;
        try
        {
            // The input module is the one path from mouse and keyboard into the pointer and the UI.
            InputSystem.Ensure();
            o.Startup?.Invoke();
            while (!Engine.QuitRequested && !Raylib.WindowShouldClose())
            {
                if (o.Frames > 0 && frames >= o.Frames)
                    break;
                if (o.Seconds > 0 && elapsed >= o.Seconds - 1e-9)
                    break;
                float dt = o.WindowFrameTime > 0f ? o.WindowFrameTime
                    : frames == 0 ? 1f / o.TargetFps : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                    Raylib.ToggleBorderlessWindowed();
                if (Raylib.IsKeyPressed(KeyboardKey.F12))
                    Screenshots.Request(Screenshots.NextPathInDataFolder());
                bool last = (o.Frames > 0 && frames + 1 >= o.Frames) || (o.Seconds > 0 && elapsed + dt >= o.Seconds - 1e-9);
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Raylib.BeginDrawing();
                Engine.Frame(dt);
                if (last && o.ScreenshotOnExit != null)
                    Screenshots.Request(o.ScreenshotOnExit);
                Screenshots.TakePending();
                Raylib.EndDrawing();
                frames++;
                elapsed += dt;
            }
            if (o.ScreenshotOnExit != null && !File.Exists(o.ScreenshotOnExit))
            {
                // Quit came from inside the frame: draw one more frame for the shot.
                Raylib.BeginDrawing();
                Engine.Frame(0f);
                CaptureScreen(o.ScreenshotOnExit);
                Raylib.EndDrawing();
            }
            o.Shutdown?.Invoke();
        }
        finally
        {
            renderer.Release();
            Screenshots.Capture = null;
            IsOpen = false;
            Raylib.CloseWindow();
            RemoveScratch(scratch);
        }
        return frames;
    }

    static string? RaylibScratch()
    {
        try
        {
            return Directory.CreateTempSubdirectory("crankset-raylib-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void RemoveScratch(string? scratch)
    {
        if (scratch == null)
            return;
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover empty temp folder harms nobody.
        }
    }

    static bool CaptureScreen(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot '{path}' failed: {e.Message}");
            return false;
        }
    }
}
