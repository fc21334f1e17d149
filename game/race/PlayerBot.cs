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

    controlHub? hub;
    ProgressTracker? tracker;
    Bicycle_Code? bike;
    bool pressedOk;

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
        hub ??= SceneObject.FindFirst<controlHub>();
        if (hub == null)
            return;
        var stats = GetComponent<Statistics>();
        bool riding = race.raceStarted && (bike == null || bike.isControllable) && stats != null && (!stats.finishedRace || rideOn);
        if (!riding || tracker == null || tracker.target == null || tracker.circuit == null)
        {
            hub.Vertical = stats != null && stats.finishedRace ? -1f : 0f;
            hub.Horizontal = 0f;
            return;
        }
        Drive(hub, tracker);
    }

    void Drive(controlHub h, ProgressTracker t)
    {
        var forward = Transform.Forward;
        forward.Y = 0f;
        float speed = bike?.bikeSpeed ?? t.speed * 3.6f;
        var aim = t.circuit!.GetRoutePosition(t.progressDistance + aimAhead + aimPerMetrePerSecond * speed / 3.6f);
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
