using System.Diagnostics;

namespace Crankset.Platform;

/// <summary>
/// Where a frame's time goes, by component type and callback and by engine system and hook.
/// Off (null) in the game; a bench switches it on to find what a frame spends its time on.
/// </summary>
internal static class FrameProfiler
{
    internal static Dictionary<(Type Type, string What), (long Ticks, int Calls)>? Totals;

    internal static void Add(Type type, string what, long start)
    {
        var totals = Totals;
        if (totals == null)
            return;
        long ticks = Stopwatch.GetTimestamp() - start;
        var key = (type, what);
        totals[key] = totals.TryGetValue(key, out var t) ? (t.Ticks + ticks, t.Calls + 1) : (ticks, 1);
    }
}
