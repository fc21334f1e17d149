/// <summary>
/// A racer's statistics as the bicycle's reset sees them: the last checkpoint passed, where a
/// revived bicycle is put back (1 m above it, with its rotation).
/// </summary>
public interface IRespawnSource
{
    Transform? LastPassedCheckpoint { get; }
}
