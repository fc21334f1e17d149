
/// <summary>
/// A track as written in game/content/tracks/*.json: the route as a chain of legs from a start
/// pose, the surface profile along it, the checkpoints, the finish line and the props. Every
/// distance ("at", "from", "to") is metres along the route from its start.
/// </summary>
public sealed class TrackData
{
    /// <summary>Format of the file; files of a newer format than <see cref="CurrentFormat"/> are refused.</summary>
    public const int CurrentFormat = 1;

    public int format = CurrentFormat;
    public string name = "";
    public string title = "";

    /// <summary>Seconds of one time period of the checkpoint race.</summary>
    public float initialTime = 30f;
    public int laps = 1;

    /// <summary>Where the route starts and which way it heads (degrees about y, 0 = +z).</summary>
    public float startX, startY, startZ, startHeading;

    /// <summary>Route length before the level's own surface begins (the venue's start hill covers it).</summary>
    public float surfaceStart;

    public float width = 6f;
    public List<TrackLeg> legs = new();
    public List<TrackFeature> surface = new();
    public List<TrackCheckpoint> checkpoints = new();
    public float finishAt;
    public List<TrackProp> props = new();

    /// <summary>Computer riders' cues (optional): nitro triggers, brake zones, respawn triggers.</summary>
    public List<TrackNitro> nitro = new();
    public List<TrackBrakeZone> brakeZones = new();
    public List<TrackRespawn> respawns = new();

    /// <summary>Stretches of the riding strip laid in another surface than dirt (optional).</summary>
    public List<TrackSurfacePatch> surfaces = new();

    /// <summary>Boost pads on the riding strip (optional).</summary>
    public List<TrackSpot> boostPads = new();

    /// <summary>Hay-bale barriers that break apart when ridden into (optional).</summary>
    public List<TrackSpot> breakables = new();

    /// <summary>Lifts that carry a rider up and let it off at the top (optional).</summary>
    public List<TrackLift> lifts = new();

    /// <summary>Reads a track; null (and a logged error) when the text is not a usable track.</summary>
    public static TrackData? Parse(string json, string source)
    {
        var t = ContentJson.Read<TrackData>(json, out string? error);
        if (error != null)
        {
            Log.Error($"Track '{source}' cannot be read: {error}");
            return null;
        }
        if (t == null)
        {
            Log.Error($"Track '{source}' is empty.");
            return null;
        }
        if (t.format > CurrentFormat)
        {
            Log.Error($"Track '{source}' has format {t.format}; this game reads up to {CurrentFormat}.");
            return null;
        }
        if (t.legs.Count == 0)
        {
            Log.Error($"Track '{source}' has no route legs.");
            return null;
        }
        t.Sanitise(source);
        return t;
    }

    /// <summary>Loads content/tracks/{file}.json from the content folders; null when missing or bad.</summary>
    public static TrackData? Load(string file)
    {
        foreach (var folder in Resources.ContentFolders.Append(Path.Combine(AppContext.BaseDirectory, "content")))
        {
            var path = Path.Combine(folder, "tracks", file + ".json");
            if (!File.Exists(path))
                continue;
            try
            {
                return Parse(File.ReadAllText(path), file);
            }
            catch (IOException e)
            {
                Log.Error($"Track file '{path}' cannot be read: {e.Message}");
                return null;
            }
        }
        Log.Error($"Track file 'tracks/{file}.json' not found.");
        return null;
    }

    void Sanitise(string source)
    {
        if (!(width >= 2f && width <= 30f))
        {
            Log.Warning($"Track '{source}': width {width} is out of range; using 6.");
            width = 6f;
        }
        if (!(initialTime > 0f) || initialTime > 3600f)
        {
            Log.Warning($"Track '{source}': initialTime {initialTime} is out of range; using 30.");
            initialTime = 30f;
        }
        laps = Math.Clamp(laps, 1, 1000);
        legs.RemoveAll(l => !(l.length > 0f) && !(MathF.Abs(l.angle) > 0f));
        foreach (var l in legs)
        {
            if (!float.IsFinite(l.radius) || l.radius < 3f)
                l.radius = 3f;
            if (!float.IsFinite(l.climb))
                l.climb = 0f;
        }
    }
}

/// <summary>One piece of the route: a straight of some length, or a turn of some angle and radius.</summary>
public sealed class TrackLeg
{
    /// <summary>Straight length in metres (ignored when angle is set).</summary>
    public float length;

    /// <summary>Turn in degrees, positive to the right.</summary>
    public float angle;
    public float radius = 12f;

    /// <summary>Height gained over the leg (negative: downhill).</summary>
    public float climb;

    /// <summary>Bank of a turn in degrees (a berm); 0 is flat.</summary>
    public float bank;
}

/// <summary>A shape in the surface: "roller", "kicker", "tabletop", "step" or "width".</summary>
public sealed class TrackFeature
{
    public string type = "";
    public float at;
    public float length = 4f;
    public float height = 1f;
    public int count = 1;

    /// <summary>Table-top: run-up and landing ramp length.</summary>
    public float ramp = 4f;

    /// <summary>Width feature: new width from "at" over "length".</summary>
    public float value;
}

public sealed class TrackCheckpoint
{
    public float at;
    public float timeToAdd;
}

/// <summary>A prop: "barrier" or "fence" (along the route, "from"/"to", "side" left/right/both), "tree", "tent", "ramp", "flag" (at x, z).</summary>
public sealed class TrackProp
{
    public string type = "";
    public float from, to;
    public string side = "both";
    public float spacing = 4f;
    public float offset = 1.2f;
    public float x, z, heading;
    public float scale = 1f;
    public int count = 1;
}

/// <summary>A stretch of the riding strip in another surface: "tarmac", "grass" or "planks" (wet wooden planks).</summary>
public sealed class TrackSurfacePatch
{
    public string kind = "";
    public float from, to;
}

/// <summary>Something on the riding strip at a route distance, "offset" metres right of the centre line (negative: left).</summary>
public sealed class TrackSpot
{
    public float at;
    public float offset;
}

/// <summary>A lift: a platform at x, z that rises by "rise" metres, facing "heading", waiting "wait" seconds at each end.</summary>
public sealed class TrackLift
{
    public float x, z, heading;
    public float rise = 4f;
    public float speed = 1f;
    public float wait = 3f;
}
