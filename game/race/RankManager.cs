/*
 * Turns each racer's progress into a rank. RefreshRacerCount decides which trackers take part and
 * has to run before any rank is given, since currentRacers is 0 until then. Each frame SortRanks
 * copies the trackers into the slots and sorts them, while a timer calls SetCarRank to write ranks
 * into the racers' Statistics. That rank flows back into the next sort as a tie-break, so the two
 * methods are linked through Statistics.rank.
 */
namespace Mivo;

/// <summary>
/// The standings: every frame the racers still in the race are sorted by how much of the race
/// they have done; ranks are handed out on a half-second timer.
/// </summary>
public sealed class RankManager : Component
{
    public static RankManager? instance;

    public List<Ranker> racerRanks = new();
    public List<ProgressTracker> racerStats = new();
    public int totalRacers;
    public int currentRacers;

    readonly Ranker comparer = new();
    readonly Comparison<Ranker> furthestFirst;

    /// <summary>
    /// Swapping the arguments turns the ascending comparer into a descending sort; keeping the
    /// delegate in a field avoids creating one per frame.
    /// </summary>
    public RankManager() => furthestFirst = (a, b) => comparer.Compare(b, a);

    protected override void OnCreate()
    {
        instance = this;
        if (racerRanks.Count == 0)
            for (int k = 0; k < 100; k++)
                racerRanks.Add(new Ranker());
    }

    protected override void OnStart() => InvokeRepeating(SetCarRank, 0.1f, 0.5f);

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void RefreshRacerCount()
    {
        var all = SceneObject.FindAll<Statistics>();
        totalRacers = all.Length;
        foreach (var s in all)
        {
            var tracker = s.GetComponent<ProgressTracker>();
            if (tracker == null)
                continue;
            // Knocked-out racers leave this list but still count in totalRacers. The Contains
            // check lets the method be called repeatedly without adding a tracker twice.
            if (s.knockedOut)
                racerStats.Remove(tracker);
            else if (!racerStats.Contains(tracker))
                racerStats.Add(tracker);
        }
        if (racerRanks.Count > totalRacers)
            racerRanks.RemoveRange(totalRacers, racerRanks.Count - totalRacers);
        currentRacers = racerStats.Count;
    }

    protected override void OnFrame() => SortRanks();

    /// <summary>Fills the slots from the trackers and sorts them, the furthest racer first.</summary>
    public void SortRanks()
    {
        for (int k = 0; k < currentRacers && k < racerRanks.Count && k < racerStats.Count; k++)
        {
            var tracker = racerStats[k];
            if (!tracker.Exists())
                continue;
            var slot = racerRanks[k];
            var stats = tracker._statistics ?? tracker.GetComponent<Statistics>();
            slot.racer = tracker.SceneObject;
            // Equal completions are split by the rank last given: rank 1 loses 0.0001 and rank 2
            // loses 0.0002, so the racer already ahead stays ahead.
            slot.raceCompletion = tracker.raceCompletion - (stats != null ? stats.rank / 10000f : 0f);
            slot.speedRecord = stats?.speedRecord ?? 0f;
        }
        var race = RaceManager.instance;
        comparer.bySpeed = race != null && race._raceType == RaceManager.RaceType.SpeedTrap;
        // Sorting descending in place keeps it allocation-free; equal keys keep no defined order.
        racerRanks.Sort(furthestFirst);
    }

    public void SetCarRank()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        for (int k = 0; k < currentRacers && k < racerRanks.Count; k++)
        {
            var racer = racerRanks[k].racer;
            var s = racer.Exists() ? racer!.GetComponent<Statistics>() : null;
            if (s == null)
                continue;
            switch (race._raceType)
            {
                case RaceManager.RaceType.Checkpoints:
                    // With 3 periods in all, 3 left gives rank 1, 1 left gives rank 3, and none
                    // left gives 4.
                    s.rank = race.CountDownIndex >= 1 ? race.NoOfTimeCountDowns - race.CountDownIndex + 1 : 4;
                    break;
                case RaceManager.RaceType.Drift:
                {
                    var drift = racer!.GetComponent<DriftPointController>();
                    float points = drift?.totalDriftPoints ?? 0f;
                    // Thresholds are tested from gold down, so the first one reached decides; a
                    // racer without a drift controller counts as 0 points.
                    s.rank = points >= race.goldDriftPoints ? 1 : points >= race.silverDriftPoints ? 2 : points >= race.bronzeDriftPoints ? 3 : 4;
                    break;
                }
                default:
                    s.rank = k + 1;
                    break;
            }
        }
    }
}
