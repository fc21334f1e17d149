namespace Crankset.Bench.Race;

/// <summary>
/// The race benches run as <c>crankset --headless</c> does: nothing is drawn, so what is only
/// seen (rider poses, particles) waits until something asks for it. CRANKSET_SEEN=1 works
/// everything out as a window would, to compare.
/// </summary>
public static class HeadlessBench
{
    public static bool Seen => Environment.GetEnvironmentVariable("CRANKSET_SEEN") == "1";

    public static void Apply() => Engine.Unseen = !Seen;
}
