namespace Mivo;

/// <summary>
/// Keeps an eye on one racer for the race as a whole: the longest time it went without moving
/// on along the route, the place in which it crossed the finish, and, for a computer rider,
/// getting it back onto the route when it has fallen, left the track or stopped making
/// progress (it is put back on the route where its progress stands, facing the way on).
/// </summary>
public sealed class RacerWatch : Component
{
    /// <summary>Seconds without progress after which a computer rider is put back on the route.</summary>
    public float recoverAfter = 6f;

    /// <summary>Metres from the route line beyond which a computer rider counts as off the track.</summary>
    public float offTrackDistance = 6.5f;

    /// <summary>Seconds off the track, or lying on its side, before it is put back.</summary>
    public float offTrackTime = 2f;

    /// <summary>Longest stretch (seconds) without progress, before the racer finished or was knocked out.</summary>
    public float longestStuck;

    /// <summary>Place in which it crossed the finish (1 = first), 0 until then.</summary>
    public int finishOrder;

    /// <summary>
    /// The position its race ended with, 0 until then: the number of the time period in which it
    /// finished, or 5 when its clock ran out. The player's is the race manager's (the one the end
    /// sequence and rewards use); a computer rider's comes from its own clock's periods.
    /// </summary>
    public int endPosition;

    /// <summary>Times a computer rider was put back on the route.</summary>
    public int recoveries;

    ProgressTracker? tracker;
    Statistics? stats;
    RigidBody? body;
    OpponentControl? driver;
    bool computerDrive;
    float bestProgress;
    float sinceProgress;
    float offTrack;
    float recoverySince;

    protected override void OnStart()
    {
        tracker = GetComponent<ProgressTracker>();
        stats = GetComponent<Statistics>();
        body = GetComponent<RigidBody>();
        driver = GetComponent<OpponentControl>();
        computerDrive = GetComponent<Motorbike_Controller>() != null;
    }

    protected override void OnFrame()
    {
        var race = RaceManager.instance;
        if (race == null || !race.raceStarted || tracker == null || stats == null)
            return;
        float dt = Time.DeltaTime;
        if (dt <= 0f)
            return;
        if (stats.finishedRace && !stats.knockedOut && finishOrder == 0)
            finishOrder = NextFinishPlace();
        if (stats.finishedRace && endPosition == 0 && !stats.IsPlayer)
            endPosition = stats.knockedOut ? 5 : race._raceType == RaceManager.RaceType.Checkpoints ? race.NoOfTimeCountDowns - stats.periodsLeft + 1 : stats.rank;

        // Put back along the route (a revive, a respawn): progress counts from where it now is.
        if (tracker.progressDistance < bestProgress - 5f)
            bestProgress = tracker.progressDistance;
        if (tracker.progressDistance > bestProgress + 1f)
        {
            bestProgress = tracker.progressDistance;
            sinceProgress = 0f;
        }
        else
        {
            sinceProgress += dt;
        }
        bool racing = !stats.finishedRace && !stats.knockedOut;
        if (racing && sinceProgress > longestStuck)
            longestStuck = sinceProgress;

        if (computerDrive && racing)
            WatchComputerRider(dt);
        else if (computerDrive && stats.finishedRace && !stats.knockedOut)
            RollToAStop(dt);
    }

    /// <summary>Seconds a computer rider rides on past the line before it stops pedalling.</summary>
    public float rideOnAfterFinish = 2.5f;

    float sinceFinish;

    // Over the line, a computer rider rides on a little, clear of the line, then lets the bicycle
    // roll to a stop on the run-out; riding on round the return loop it would wander off the park.
    void RollToAStop(float dt)
    {
        sinceFinish += dt;
        if (sinceFinish < rideOnAfterFinish || driver == null || !driver.Enabled)
            return;
        driver.Enabled = false;
        var drive = GetComponent<Motorbike_Controller>();
        if (drive != null)
        {
            drive.motorInput = 0f;
            drive.brakeInput = 0f;
            drive.steerInput = 0f;
            drive.usingNitro = false;
        }
    }

    static int NextFinishPlace()
    {
        int done = 0;
        foreach (var w in SceneObject.FindAll<RacerWatch>())
            if (w.finishOrder > 0)
                done++;
        return done + 1;
    }

    void WatchComputerRider(float dt)
    {
        var circuit = tracker!.circuit;
        if (circuit == null || circuit.numPoints < 2)
            return;
        recoverySince += dt;
        var point = circuit.GetRoutePoint(tracker.progressDistance);
        var away = Transform.Position - point.position;
        float below = -away.Y;
        away.Y = 0f;
        bool lying = Transform.Up.Y < 0.5f || below > 2.5f;
        if (lying || away.Length() > offTrackDistance)
            offTrack += dt;
        else
            offTrack = 0f;
        // Through the ground and falling: back at once, before the fall takes it out of the world.
        bool falling = below > 6f;
        if ((falling || sinceProgress >= recoverAfter || offTrack >= offTrackTime) && recoverySince > 1f)
            PutBackOnRoute(circuit);
    }

    // A respawn trigger beside the track: still off it when the trigger's time is up, back on the route.
    protected override void OnTriggerEnter(Collider other)
    {
        var reset = other.SceneObject.GetComponent<ResetCar>();
        if (reset != null && computerDrive && stats != null && !stats.finishedRace)
            Invoke(RespawnIfOffTrack, reset.TimeOut);
    }

    void RespawnIfOffTrack()
    {
        var circuit = tracker?.circuit;
        if (circuit == null || circuit.numPoints < 2 || stats == null || stats.finishedRace)
            return;
        var away = Transform.Position - circuit.GetRoutePoint(tracker!.progressDistance).position;
        away.Y = 0f;
        if (away.Length() > 3.5f)
            PutBackOnRoute(circuit);
    }

    /// <summary>Back on the route line at its progress, upright, still, facing along the route.</summary>
    public void PutBackOnRoute(WaypointCircuit circuit)
    {
        var point = circuit.GetRoutePoint(tracker!.progressDistance);
        var ahead = point.direction;
        ahead.Y = 0f;
        if (ahead.LengthSquared() < 1e-6f)
            ahead = Transform.Forward;
        var at = point.position + new Vector3(0f, 0.45f, 0f);
        Transform.SetPositionAndRotation(at, VectorMath.LookRotation(Vector3.Normalize(ahead)));
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (driver != null)
        {
            driver.reverse = false;
            driver.stuckTimer = 0f;
        }
        bestProgress = tracker.progressDistance;
        sinceProgress = 0f;
        offTrack = 0f;
        recoverySince = 0f;
        recoveries++;
    }

    protected override void OnDestroy()
    {
        var race = RaceManager.instance;
        if (race != null && !race.IsDestroyed && stats != null)
            Log.Message($"Racer {stats.racerDetails.racerName} left the race at {Transform.Position} (progress {tracker?.progressDistance ?? 0f:F0} m).");
    }

    /// <summary>One entry per racer for the run report: standings place, end position, place across the line, times and the longest stop.</summary>
    public static object[] Report()
    {
        var racers = SceneObject.FindAll<Statistics>();
        var order = new List<Statistics>(racers);
        order.Sort((a, b) =>
        {
            int fa = a.GetComponent<RacerWatch>()?.finishOrder ?? 0;
            int fb = b.GetComponent<RacerWatch>()?.finishOrder ?? 0;
            if (fa > 0 || fb > 0)
                return fa == 0 ? 1 : fb == 0 ? -1 : fa.CompareTo(fb);
            float ca = a.GetComponent<ProgressTracker>()?.raceCompletion ?? 0f;
            float cb = b.GetComponent<ProgressTracker>()?.raceCompletion ?? 0f;
            return cb.CompareTo(ca);
        });
        var entries = new object[order.Count];
        for (int i = 0; i < order.Count; i++)
        {
            var s = order[i];
            var w = s.GetComponent<RacerWatch>();
            entries[i] = new
            {
                name = s.racerDetails.racerName,
                isPlayer = s.IsPlayer,
                rank = i + 1,
                finished = s.finishedRace,
                knockedOut = s.knockedOut,
                endPosition = s.IsPlayer ? RaceManager.instance?.endPosition ?? 0 : w?.endPosition ?? 0,
                finishOrder = w?.finishOrder ?? 0,
                totalTime = MathF.Round(s.totalTimeCounter, 2),
                stuckSeconds = MathF.Round(w?.longestStuck ?? 0f, 2),
                recoveries = w?.recoveries ?? 0,
            };
        }
        return entries;
    }
}
