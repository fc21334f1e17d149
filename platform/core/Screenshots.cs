namespace Crankset.Platform;

/// <summary>
/// Screenshot requests (F12, the input script, --screenshot). The window backend captures the
/// frame being drawn and writes a PNG; without a window a request is logged and dropped.
/// </summary>
public static class Screenshots
{
    static readonly List<string> pending = new();

    /// <summary>Set by the window backend: writes the current frame to the path, true on success.</summary>
    public static Func<string, bool>? Capture { get; set; }

    /// <summary>Asks for the frame now being drawn to be written to path (taken at the end of the frame).</summary>
    public static void Request(string path)
    {
        if (Capture == null)
        {
            Log.Warning($"Screenshot '{path}' skipped: no window.");
            return;
        }
        pending.Add(path);
    }

    /// <summary>Called by the window backend once the frame has been drawn.</summary>
    public static void TakePending()
    {
        if (pending.Count == 0 || Capture == null)
            return;
        foreach (var p in pending.ToArray())
        {
            if (Capture(p))
                Log.Message($"Screenshot written to {p}");
            else
                Log.Warning($"Screenshot '{p}' could not be written.");
        }
        pending.Clear();
    }

    /// <summary>A new file name in the data folder for an F12 shot.</summary>
    public static string NextPathInDataFolder() =>
        Path.Combine(Application.DataFolder, "screenshots",
            $"crankset-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture)}.png");
}
