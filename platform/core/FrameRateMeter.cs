namespace Crankset.Platform;

/// <summary>
/// The optional frame-rate display: frames per second and the frame time, measured on real
/// time and refreshed twice a second so the figure can be read. Shown or not is a stored
/// setting ("ShowFrameRate", 1 shown); F3 in the window toggles it and stores the choice.
/// </summary>
public static class FrameRateMeter
{
    /// <summary>The preference key of the setting (an int, 1 = shown).</summary>
    public const string SettingKey = "ShowFrameRate";

    const float RefreshSeconds = 0.5f;

    static bool? shown;
    static int frames;
    static float seconds;
    static float slowest;

    /// <summary>Frames per second over the last refresh period (0 until the first has passed).</summary>
    public static float FramesPerSecond { get; private set; }

    /// <summary>Average frame time in milliseconds over the last refresh period.</summary>
    public static float FrameMilliseconds { get; private set; }

    /// <summary>The longest frame of the last refresh period, in milliseconds (a hitch shows here).</summary>
    public static float SlowestMilliseconds { get; private set; }

    /// <summary>Whether the display is shown (read from the store on first use).</summary>
    public static bool Shown
    {
        get => shown ??= PreferenceStore.GetInt(SettingKey, 0) == 1;
        set
        {
            shown = value;
            PreferenceStore.SetInt(SettingKey, value ? 1 : 0);
        }
    }

    /// <summary>The text the display shows, e.g. "60 FPS  16.7 ms".</summary>
    public static string Text { get; private set; } = "";

    /// <summary>One frame of real time; toggle is true on the frame F3 was pressed.</summary>
    public static void Tick(float realDelta, bool toggle)
    {
        if (toggle)
            Shown = !Shown;
        if (!float.IsFinite(realDelta) || realDelta <= 0f)
            return;
        frames++;
        seconds += realDelta;
        slowest = MathF.Max(slowest, realDelta);
        if (seconds < RefreshSeconds)
            return;
        FramesPerSecond = frames / seconds;
        FrameMilliseconds = seconds / frames * 1000f;
        SlowestMilliseconds = slowest * 1000f;
        Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{FramesPerSecond:0} FPS  {FrameMilliseconds:0.0} ms");
        frames = 0;
        seconds = 0f;
        slowest = 0f;
    }

    internal static void Reset()
    {
        shown = null;
        frames = 0;
        seconds = slowest = 0f;
        FramesPerSecond = FrameMilliseconds = SlowestMilliseconds = 0f;
        Text = "";
    }
}
