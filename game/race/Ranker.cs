namespace Mivo;

/// <summary>One slot of the standings, and the comparer that sorts them.</summary>
[Serializable]
public sealed class Ranker : IComparer<Ranker>
{
    public SceneObject? racer;
    public float raceCompletion;
    public float speedRecord;

    /// <summary>Compare speed records in a speed-trap race, race completion otherwise.</summary>
    public bool bySpeed;

    public int Compare(Ranker? x, Ranker? y)
    {
        if (ReferenceEquals(x, y))
            return 0;
        if (x == null)
            return -1;
        if (y == null)
            return 1;
        return bySpeed ? x.speedRecord.CompareTo(y.speedRecord) : x.raceCompletion.CompareTo(y.raceCompletion);
    }
}
