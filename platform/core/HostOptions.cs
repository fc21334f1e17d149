namespace Crankset.Platform;

/// <summary>How a host runs the loop: window or headless, and when to stop.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }

    /// <summary>Quit after this many frames (0: no limit).</summary>
    public int Frames { get; set; }

    /// <summary>Quit after this much game time (unscaled, 0: no limit).</summary>
    public double Seconds { get; set; }

    /// <summary>Frame time of the headless loop.</summary>
    public float FixedFrameTime { get; set; } = 1f / 60f;

    /// <summary>
    /// In the window, game time per frame instead of the real frame time (0: real time). A bench
    /// sets it so that every run draws the same frames of the same race, however fast it goes.
    /// </summary>
    public float WindowFrameTime { get; set; }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Crankset";
    public int TargetFps { get; set; } = 60;

    /// <summary>Write the last drawn frame here on exit (window mode).</summary>
    public string? ScreenshotOnExit { get; set; }

    /// <summary>Called once before the first frame, after the backend is up (load the first scene here).</summary>
    public Action? Startup { get; set; }

    /// <summary>Called once after the last frame, before the backend goes down (flush the store here).</summary>
    public Action? Shutdown { get; set; }
}

/// <summary>Runs the frame loop without a window: fixed frame time, as fast as it can.</summary>
public static class HeadlessHost
{
    /// <summary>Runs until quit or a limit; returns the frames run.</summary>
    public static int Run(HostOptions o)
    {
        Engine.Headless = true;
        // Nobody watches a headless run: what is only ever seen (particles) is not worked out.
        Engine.Unseen = true;
        o.Startup?.Invoke();
        int frames = 0;
        double elapsed = 0;
        while (!Engine.QuitRequested)
        {
            if (o.Frames > 0 && frames >= o.Frames)
                break;
            if (o.Seconds > 0 && elapsed >= o.Seconds - 1e-9)
                break;
            Engine.Frame(o.FixedFrameTime);
            frames++;
            elapsed += o.FixedFrameTime;
        }
        o.Shutdown?.Invoke();
        return frames;
    }
}
