namespace Crankset.App;

/// <summary>The crankset executable: parses the command line and runs the game in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        int frames = 0;
        int i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length)
            int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out frames);
        var o = new HostOptions { Headless = headless, Frames = frames };
        int ran = headless ? HeadlessHost.Run(o) : WindowHost.Run(o);
        return ran < 0 ? 1 : 0;
    }
}
