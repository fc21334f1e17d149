namespace Crankset.Platform;

/// <summary>
/// The --input script: one timed event a line (hold, release, press, axis, click, screenshot),
/// fed into the same input layer the keyboard feeds.
/// </summary>
public static class ScriptedInput
{
    /// <summary>Loads a script and plays it from the next frame; false (and a logged error) when it cannot be read.</summary>
    public static bool LoadFile(string path)
    {
        Log.Error($"Input scripts are not supported yet ('{path}' ignored).");
        return false;
    }
}
