/// <summary>
/// What makes one race venue look, sound and ride like itself: which levels it holds, its sky,
/// sun and fog, the colours and shape of its ground, its trees and its music. The race scene
/// builder takes one of these; adding a venue is a new style and a scene name.
/// </summary>
public sealed class VenueStyle
{
    public string Scene = "";

    /// <summary>Global track number (from 1) of the venue's first level, and how many it has.</summary>
    public int FirstLevel = 1;
    public int Levels = 3;

    /// <summary>Caption on the start banner.</summary>
    public string StartCaption = "";

    public Color Zenith, Horizon, SkyGround, SunGlow;
    public Color CloudColor = new(1f, 1f, 1f);

    /// <summary>0 = clear sky, 1 = overcast.</summary>
    public float CloudCover = 0.45f;
    public Vector3 SunDirection;
    public Color SunColor;
    public float SunIntensity = 1.15f;
    public Color Ambient;
    public float FogStart = 120f, FogEnd = 520f;

    public Color Grass, Dirt, Rock;

    /// <summary>Height of the rolling ground away from the track, and how wide its swells are.</summary>
    public float HillHeight = 6f, HillScale = 90f;

    /// <summary>Steepness above which the ground shows bare rock (0 = flat, 1 = vertical).</summary>
    public float RockSlope = 0.45f;

    /// <summary>The far ring round the venue: height of its hills or cliff tops, and whether it is sheer rock.</summary>
    public float HorizonHeight = 40f;
    public bool HorizonCliffs;
    public Color HorizonColor;

    /// <summary>Trees: pines (stacked cones) or broadleaf (layered round crowns).</summary>
    public bool Pines;
    public Color Leaves, LeavesAlt, Bark;

    /// <summary>Scattered trees and rocks per hectare of open ground, at full prop density.</summary>
    public float TreesPerHectare = 3f, RocksPerHectare = 2f;

    public string[] Music = System.Array.Empty<string>();

    /// <summary>The green park the first three tracks are raced in.</summary>
    public static readonly VenueStyle Park = new()
    {
        Scene = BmxParkScene.Name,
        FirstLevel = 1,
        Levels = 3,
        StartCaption = "BMX 公园 · 起点",
        Zenith = new Color(0.2f, 0.45f, 0.85f),
        Horizon = new Color(0.75f, 0.86f, 0.96f),
        SkyGround = new Color(0.35f, 0.45f, 0.3f),
        SunGlow = new Color(1f, 0.93f, 0.75f, 0.5f),
        CloudCover = 0.45f,
        SunDirection = new Vector3(-0.45f, -0.8f, 0.4f),
        SunColor = new Color(1f, 0.96f, 0.88f),
        SunIntensity = 1.15f,
        Ambient = new Color(0.45f, 0.48f, 0.55f),
        FogStart = 110f,
        FogEnd = 430f,
        Grass = new Color(0.3f, 0.52f, 0.2f),
        Dirt = new Color(0.52f, 0.4f, 0.27f),
        Rock = new Color(0.5f, 0.5f, 0.48f),
        HillHeight = 7f,
        HillScale = 80f,
        RockSlope = 0.55f,
        HorizonHeight = 38f,
        HorizonCliffs = false,
        HorizonColor = new Color(0.36f, 0.5f, 0.36f),
        Pines = false,
        Leaves = new Color(0.22f, 0.48f, 0.18f),
        LeavesAlt = new Color(0.36f, 0.55f, 0.2f),
        Bark = new Color(0.36f, 0.25f, 0.16f),
        TreesPerHectare = 3.5f,
        RocksPerHectare = 0.8f,
        Music = new[] { AudioClips.MusicRace, AudioClips.MusicRace2 },
    };

    /// <summary>A sandstone canyon: warm low sun, ochre ground, pines on the ledges, red cliffs all round.</summary>
    public static readonly VenueStyle Canyon = new()
    {
        Scene = CanyonScene.Name,
        FirstLevel = 4,
        Levels = 3,
        StartCaption = "砂岩峡谷 · 起点",
        Zenith = new Color(0.24f, 0.42f, 0.72f),
        Horizon = new Color(0.93f, 0.8f, 0.64f),
        SkyGround = new Color(0.55f, 0.38f, 0.26f),
        SunGlow = new Color(1f, 0.8f, 0.5f, 0.65f),
        CloudColor = new Color(1f, 0.93f, 0.85f),
        CloudCover = 0.3f,
        SunDirection = new Vector3(0.6f, -0.55f, 0.55f),
        SunColor = new Color(1f, 0.86f, 0.68f),
        SunIntensity = 1.2f,
        Ambient = new Color(0.5f, 0.44f, 0.42f),
        FogStart = 90f,
        FogEnd = 420f,
        Grass = new Color(0.52f, 0.5f, 0.26f),
        Dirt = new Color(0.72f, 0.47f, 0.3f),
        Rock = new Color(0.68f, 0.38f, 0.24f),
        HillHeight = 10f,
        HillScale = 60f,
        RockSlope = 0.32f,
        HorizonHeight = 70f,
        HorizonCliffs = true,
        HorizonColor = new Color(0.7f, 0.4f, 0.27f),
        Pines = true,
        Leaves = new Color(0.18f, 0.33f, 0.2f),
        LeavesAlt = new Color(0.26f, 0.38f, 0.2f),
        Bark = new Color(0.4f, 0.27f, 0.18f),
        TreesPerHectare = 1.6f,
        RocksPerHectare = 4f,
        Music = new[] { AudioClips.MusicCanyon },
    };

    public static IReadOnlyList<VenueStyle> All { get; } = new[] { Park, Canyon };

    public int LastLevel => FirstLevel + Levels - 1;

    /// <summary>Track files are named after the venue's scene: "BmxPark_Level_2", "Canyon_Level_5".</summary>
    public string TrackFile(int level) => Scene + "_Level_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The venue holding global track number n (from 1), or null.</summary>
    public static VenueStyle? ForTrack(int n)
    {
        foreach (var v in All)
            if (n >= v.FirstLevel && n <= v.LastLevel)
                return v;
        return null;
    }

    /// <summary>Every track number of every venue, in order.</summary>
    public static int TrackCount => All.Sum(v => v.Levels);
}
