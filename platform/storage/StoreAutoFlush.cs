namespace Crankset.Platform;

/// <summary>
/// The store's own flushing for writes the game does not flush itself: pending changes are
/// committed once they are <see cref="IntervalSeconds"/> old (real time), at the end of a frame.
/// </summary>
public sealed class StoreAutoFlush : EngineSystem
{
    double pendingSince = -1;

    /// <summary>How long a write may stay in memory only.</summary>
    public double IntervalSeconds { get; set; } = 5;

    protected internal override void EndFrame(float unscaledDelta)
    {
        if (!PreferenceStore.HasUnflushedChanges)
        {
            pendingSince = -1;
            return;
        }
        double now = Time.RealTimeSinceStartup;
        if (pendingSince < 0)
            pendingSince = now;
        if (now - pendingSince < IntervalSeconds - 1e-9)
            return;
        // A failed flush is tried again one interval later, not every frame.
        pendingSince = PreferenceStore.TryFlush() ? -1 : now;
    }
}
