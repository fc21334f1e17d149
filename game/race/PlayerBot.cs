namespace Mivo;

/// <summary>
/// A computer rider for the player's own bicycle (--bot, demos, tests, benchmarks). It writes
/// the input hub as a control scheme would: pedal below the manual-stunt threshold, steer to
/// the progress tracker's look-ahead point, brake before tight turns, and stop after the
/// finish. It also answers the tutorial panel as a player would.
/// </summary>
public sealed class PlayerBot : Component
{
    /// <summary>Pedal input: full, but under the 0.9 at which the bicycle goes into a manual.</summary>
    public float pedal = 0.8993f;

    /// <summary>Degrees of heading error that give full steering.</summary>
    public float steerFullAt = 28f;

    /// <summary>Route bend ahead (degrees over the look-ahead) above which the bot slows down.</summary>
    public float brakeBend = 45f;

    /// <summary>Speed (km/h) the bot allows itself into a tight bend.</summary>
    public float bendSpeed = 22f;

    /// <summary>
    /// How far along the route the bot aims: the tracker's look-ahead point (20 m out) cuts the
    /// park's tight berms, so it steers to a nearer point on the same route, further out the faster it goes.
    /// </summary>
    public float aimAhead = 5f;
    public float aimPerMetrePerSecond = 0.35f;

    /// <summary>Keeps riding after the finish (the computer has taken the bicycle over).</summary>
    public bool rideOn;

    /// <summary>Metres to the right of the route's centre line (negative: left) that the bot rides, to try a track's edges.</summary>
    public float lineOffset;

    controlHub? hub;
    ProgressTracker? tracker;
    Bicycle_Code? bike;
    bool pressedOk;
    float reviveWait;
    float stuckFor;
    float backingOff;
    float backOffSteer;
    int backOffs;
    float movingFor;

    protected override void OnStart()
    {
        hub = SceneObject.FindFirst<controlHub>();
        tracker = GetComponent<ProgressTracker>();
        bike = GetComponent<Bicycle_Code>();
        // The bot is the control scheme now: the player's own ones would overwrite the hub.
        var pc = GetComponent<PlayerControl>();
        if (pc != null)
            pc.Enabled = false;
        var kc = GetComponent<keyboardControls>();
        if (kc != null)
            kc.Enabled = false;
    }

    protected override void OnFrame()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        if (race._raceState == RaceManager.RaceState.Tutorial && !pressedOk && RaceUI.instance != null && RaceUI.instance.TutorialPanelShown)
        {
            pressedOk = true;
            RaceUI.instance.PressTutorialOk();
        }
        // After a crash it takes the revive offer's video, as a player would, rather than leave the race hanging.
        if (race._raceState == RaceManager.RaceState.Revive)
        {
            reviveWait += Time.DeltaTime;
            if (reviveWait >= 1.5f && GameManager.instance != null)
            {
                reviveWait = 0f;
                GameManager.instance.WatchVideoResume();
            }
            return;
        }
        // Fallen during the race with no offer on screen (the offer was closed): it gets back on
        // by itself rather than lie there while the clock runs. Past the line it stays down.
        var stats = GetComponent<Statistics>();
        if (bike != null && bike.crashed && race.raceStarted && stats != null && !stats.finishedRace)
        {
            reviveWait += Time.DeltaTime;
            if (reviveWait >= 2.5f)
            {
                reviveWait = 0f;
                bike.ResetBike();
            }
            return;
        }
        reviveWait = 0f;
        hub ??= SceneObject.FindFirst<controlHub>();
        if (hub == null)
            return;
        bool riding = race.raceStarted && (bike == null || bike.isControllable) && stats != null && (!stats.finishedRace || rideOn);
        if (!riding || tracker == null || tracker.target == null || tracker.circuit == null)
        {
            hub.Vertical = stats != null && stats.finishedRace ? -1f : 0f;
            hub.Horizontal = 0f;
            return;
        }
        if (GetUnstuck(hub))
            return;
        Drive(hub, tracker);
    }

    /// <summary>
    /// Wedged against something (a barrier, another rider) it backs off with the bars turned the
    /// other way, as a player would; still stuck after a few tries, it asks for a reset as the R
    /// key would after a fall.
    /// </summary>
    bool GetUnstuck(controlHub h)
    {
        float dt = Time.DeltaTime;
        float speed = bike?.bikeSpeed ?? 0f;
        if (backingOff > 0f)
        {
            backingOff -= dt;
            h.Vertical = -1f;
            h.Horizontal = -backOffSteer;
            return true;
        }
        stuckFor = speed < 3f ? stuckFor + dt : 0f;
        // Riding freely for a while: the earlier tries are forgotten.
        movingFor = speed >= 3f ? movingFor + dt : 0f;
        if (movingFor > 4f)
            backOffs = 0;
        if (stuckFor < 2.5f)
            return false;
        stuckFor = 0f;
        if (++backOffs > 2 && bike != null)
        {
            backOffs = 0;
            bike.CrashBike();
            return true;
        }
        backingOff = 1.5f;
        backOffSteer = h.Horizontal >= 0f ? 1f : -1f;
        return true;
    }

    void Drive(controlHub h, ProgressTracker t)
    {
        var forward = Transform.Forward;
        forward.Y = 0f;
        float speed = bike?.bikeSpeed ?? t.speed * 3.6f;
        var aimPoint = t.circuit!.GetRoutePoint(t.progressDistance + aimAhead + aimPerMetrePerSecond * speed / 3.6f);
        var aim = aimPoint.position;
        var right = new Vector3(aimPoint.direction.Z, 0f, -aimPoint.direction.X);
        if (lineOffset != 0f && right.LengthSquared() > 1e-6f)
            aim += Vector3.Normalize(right) * lineOffset;
        var toTarget = aim - Transform.Position;
        toTarget.Y = 0f;
        float error = forward.LengthSquared() > 1e-6f && toTarget.LengthSquared() > 1e-6f
            ? VectorMath.SignedAngle(forward, toTarget, Vector3.UnitY)
            : 0f;
        h.Horizontal = Math.Clamp(error / steerFullAt, -1f, 1f);

        // How sharply the route bends in the next stretch decides whether to brake for it.
        var near = t.circuit.GetRoutePoint(t.progressDistance + 4f).direction;
        var far = t.circuit.GetRoutePoint(t.progressDistance + 18f).direction;
        float bend = VectorMath.Angle(new Vector3(near.X, 0f, near.Z), new Vector3(far.X, 0f, far.Z));
        h.Vertical = bend > brakeBend && speed > bendSpeed ? -0.6f : pedal;
    }
}
