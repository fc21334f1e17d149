using System.Globalization;
using System.Text;
using Mivo;

/// <summary>
/// What a player sees of the race, written as one text line about every 0.1 s of real time to
/// the file given with --telemetry (off without it): the clocks, the race state, the player's
/// bicycle (position, heading, speed, crashed), points of the route ahead as bearing and
/// distance from the bicycle, the next checkpoint, the place, the frame rate and the buttons
/// on screen. Drivers outside the game (a scripted person) steer by it; nothing in the game reads it.
/// </summary>
/// <remarks>
/// A line is space-separated key=value fields; a list value is comma-separated. Keys:
/// real, game (seconds), state, started, fps, x, y, z, heading (degrees, 0 along +z, +90 along +x),
/// speed (km/h), crashed, controllable, progress and length (metres along the route), ahead
/// (for each look-ahead distance: distance along the route, bearing in degrees from the heading
/// (positive right), straight-line distance in metres, the route's heading there), off (metres right of
/// the route's centre line), cp (next checkpoint: index, bearing,
/// distance), rank, finished, buttons (name:x:y in window pixels, for shown buttons that take clicks).
/// </remarks>
public sealed class RaceTelemetry : Component
{
    /// <summary>Metres along the route ahead of the bicycle that the line describes.</summary>
    public static readonly float[] LookAhead = { 4f, 8f, 12f, 18f, 26f };

    /// <summary>Real seconds between lines.</summary>
    public float interval = 0.1f;

    /// <summary>Buttons a player presses in a race: the tutorial's start, the revive offer's, the result panels'.</summary>
    public static readonly string[] ButtonNames = { "b_OK", "b_WatchVideo", "b_Close" };

    public string? path;

    StreamWriter? writer;
    float untilLine;
    bool failed;
    readonly StringBuilder line = new(512);

    /// <summary>Adds the writer to a race scene when the command line asked for one.</summary>
    public static void AddIfAsked(SceneObject manager)
    {
        if (string.IsNullOrEmpty(LaunchOptions.Telemetry))
            return;
        manager.AddComponent<RaceTelemetry>().path = LaunchOptions.Telemetry;
    }

    protected override void OnStart()
    {
        if (path == null)
            return;
        try
        {
            // A scene reload (restart, next track) goes on in the same file.
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Telemetry file '{path}' cannot be written ({e.Message}); no telemetry.");
            failed = true;
        }
    }

    protected override void OnFrame()
    {
        if (writer == null || failed)
            return;
        // Unscaled frame time: a paused race still reports, and a headless run reports every 0.1 s of its own clock.
        untilLine -= Time.UnscaledDeltaTime;
        if (untilLine > 0f)
            return;
        untilLine = Math.Max(untilLine + interval, 0f);
        Compose(Time.RealTimeSinceStartup);
        try
        {
            writer.Write(line);
            writer.Write('\n');
            writer.Flush();
        }
        catch (IOException e)
        {
            Log.Warning($"Telemetry file '{path}' cannot be written ({e.Message}); no more telemetry.");
            failed = true;
        }
    }

    protected override void OnDestroy()
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
        }
        writer = null;
    }

    void Compose(float now)
    {
        var c = CultureInfo.InvariantCulture;
        line.Clear();
        var race = RaceManager.instance;
        line.Append(c, $"real={now:0.000} game={Time.TotalGameTime:0.000}");
        line.Append(c, $" state={(race != null ? race._raceState.ToString() : "None")} started={(race != null && race.raceStarted ? 1 : 0)}");
        line.Append(c, $" fps={FrameRateMeter.FramesPerSecond:0.0}");
        var player = SceneObject.FindWithTag("Player");
        if (player != null)
            AppendPlayer(player, c);
        AppendButtons(c);
    }

    /// <summary>The line the file would get now (a driver inside the game's process reads it this way).</summary>
    public string Describe()
    {
        Compose(Time.RealTimeSinceStartup);
        return line.ToString();
    }

    void AppendPlayer(SceneObject player, CultureInfo c)
    {
        var t = player.Transform;
        var p = t.Position;
        var fwd = t.Forward;
        float heading = Heading(fwd);
        var bike = player.GetComponent<Bicycle_Code>();
        line.Append(c, $" x={p.X:0.00} y={p.Y:0.00} z={p.Z:0.00} heading={heading:0.0}");
        if (bike != null)
            line.Append(c, $" speed={bike.bikeSpeed:0.0} crashed={(bike.crashed ? 1 : 0)} controllable={(bike.isControllable ? 1 : 0)}");
        var tracker = player.GetComponent<ProgressTracker>();
        if (tracker?.circuit != null)
        {
            var circuit = tracker.circuit;
            line.Append(c, $" progress={tracker.progressDistance:0.0} length={circuit.Length:0.0} ahead=");
            for (int i = 0; i < LookAhead.Length; i++)
            {
                var point = circuit.GetRoutePoint(tracker.progressDistance + LookAhead[i]);
                var at = point.position;
                if (i > 0)
                    line.Append(',');
                line.Append(c, $"{LookAhead[i]:0}:{Bearing(p, fwd, at):0.0}:{Flat(at - p).Length():0.0}:{Heading(point.direction):0.0}");
            }
            // Where across the track the bicycle is: metres right (negative: left) of the route's centre line.
            var here = tracker.progressPoint;
            var right = Flat(new Vector3(here.direction.Z, 0f, -here.direction.X));
            float off = right.LengthSquared() > 1e-6f ? Vector3.Dot(Flat(p - here.position), Vector3.Normalize(right)) : 0f;
            line.Append(c, $" off={off:0.00}");
        }
        var stats = player.GetComponent<Statistics>();
        if (stats == null)
            return;
        for (int i = 0; i < stats.checkpoints.Count && i < stats.passedcheckpoints.Count; i++)
        {
            if (stats.passedcheckpoints[i] || stats.checkpoints[i] == null)
                continue;
            var at = stats.checkpoints[i].Position;
            line.Append(c, $" cp={i}:{Bearing(p, fwd, at):0.0}:{Flat(at - p).Length():0.0}");
            break;
        }
        line.Append(c, $" rank={stats.rank} finished={(stats.finishedRace ? 1 : 0)}");
    }

    void AppendButtons(CultureInfo c)
    {
        bool any = false;
        foreach (var s in SceneObject.FindAll<Button>())
        {
            if (!s.IsShown || !s.IsInteractable || Array.IndexOf(ButtonNames, s.Name) < 0)
                continue;
            var r = s.RectTransform.ScreenRect;
            line.Append(any ? "," : " buttons=");
            line.Append(c, $"{s.Name}:{r.X + r.Width * 0.5f:0}:{r.Y + r.Height * 0.5f:0}");
            any = true;
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Compass heading of a direction in degrees: 0 along +z, 90 along +x.</summary>
    static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);

    /// <summary>Degrees from the bicycle's heading to the point, positive to the right.</summary>
    static float Bearing(Vector3 from, Vector3 forward, Vector3 to)
    {
        var f = Flat(forward);
        var d = Flat(to - from);
        if (f.LengthSquared() < 1e-6f || d.LengthSquared() < 1e-6f)
            return 0f;
        return VectorMath.SignedAngle(f, d, Vector3.UnitY);
    }
}
