namespace Crankset.Platform;

/// <summary>
/// What the command line asked for that game code may want to know (the app sets these
/// before the first scene is built; tests set them directly).
/// </summary>
public static class LaunchOptions
{
    /// <summary>--bot: a computer rider drives the player's bicycle.</summary>
    public static bool Bot { get; set; }

    /// <summary>--track N: the track (from 1) to start on, or null when not given.</summary>
    public static int? Track { get; set; }

    /// <summary>--scene NAME, or null for the start scene.</summary>
    public static string? Scene { get; set; }

    /// <summary>--seed N, or null when the generator was seeded from the clock.</summary>
    public static int? Seed { get; set; }

    /// <summary>--input FILE, or null.</summary>
    public static string? InputScript { get; set; }

    /// <summary>--telemetry FILE: a race writes what the player sees to it, or null.</summary>
    public static string? Telemetry { get; set; }

    internal static void Reset()
    {
        Bot = false;
        Track = null;
        Scene = null;
        Seed = null;
        InputScript = null;
        Telemetry = null;
    }
}
