using System.Globalization;
using Mivo;

/// <summary>
/// The menu's track list, read from content/menu/MenuTracks.json: which track files are raced
/// in which scene, their prices, rewards and default race options. Adding a track is adding a
/// line there (and its level to the venue scene).
/// </summary>
public sealed class MenuTrackList
{
    public const int CurrentFormat = 1;

    public int format = CurrentFormat;
    public List<Entry> tracks = new();

    public sealed class Entry
    {
        /// <summary>Track file under content/tracks.</summary>
        public string track = "";

        /// <summary>Shown name and save key; the track file's title when empty.</summary>
        public string name = "";

        public string scene = "";
        public int price;
        public bool unlocked;
        public int[] rewards = [];
        public int aiCount = 4;
        public string aiDifficulty = "Meduim";
        public string raceType = "Checkpoints";

        /// <summary>0 takes the track file's laps.</summary>
        public int laps;

        /// <summary>0 takes the track file's clock.</summary>
        public float initialTime;
    }

    /// <summary>Reads the list text; null (logged) when it is not a usable list.</summary>
    public static MenuTrackList? Parse(string json, string source)
    {
        var list = ContentJson.Read<MenuTrackList>(json, out string? error);
        if (error != null)
        {
            Log.Error($"Track list '{source}' cannot be read: {error}");
            return null;
        }
        if (list == null || list.tracks == null)
        {
            Log.Error($"Track list '{source}' is empty.");
            return null;
        }
        if (list.format > CurrentFormat)
        {
            Log.Error($"Track list '{source}' has format {list.format}; this game reads up to {CurrentFormat}.");
            return null;
        }
        list.tracks.RemoveAll(e => e == null || string.IsNullOrWhiteSpace(e.track) || string.IsNullOrWhiteSpace(e.scene));
        return list;
    }

    /// <summary>The shipped list from the content folders; an empty list (logged) when it is missing or bad.</summary>
    public static MenuTrackList Load()
    {
        foreach (var folder in Resources.ContentFolders.Append(Path.Combine(AppContext.BaseDirectory, "content")))
        {
            var path = Path.Combine(folder, "menu", "MenuTracks.json");
            if (!File.Exists(path))
                continue;
            try
            {
                return Parse(File.ReadAllText(path), path) ?? new MenuTrackList();
            }
            catch (IOException e)
            {
                Log.Error($"Track list '{path}' cannot be read: {e.Message}");
                return new MenuTrackList();
            }
        }
        Log.Error("Track list 'menu/MenuTracks.json' not found.");
        return new MenuTrackList();
    }

    /// <summary>The menu's track records, with what the track files say about each (a missing file keeps the entry's own values).</summary>
    public MenuTrack[] ToMenuTracks()
    {
        var result = new List<MenuTrack>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in tracks)
        {
            var data = TrackData.Load(e.track);
            string name = !string.IsNullOrWhiteSpace(e.name) ? e.name : data?.title is { Length: > 0 } t ? t : e.track;
            if (!seen.Add(name))
            {
                Log.Error($"Track list: the name '{name}' is used twice; the second entry is left out.");
                continue;
            }
            var m = new MenuTrack
            {
                name = name,
                sceneName = e.scene,
                price = Math.Max(0, e.price),
                unlocked = e.unlocked,
                aiCount = Math.Clamp(e.aiCount, 0, 5),
                laps = Math.Clamp(e.laps > 0 ? e.laps : data?.laps ?? 1, 1, 1000),
                InitialTime = e.initialTime > 0f ? e.initialTime : data?.initialTime ?? 30f,
                raceType = Enum.TryParse<RaceManager.RaceType>(e.raceType, out var rt) ? rt : RaceManager.RaceType.Checkpoints,
                aiDifficulty = Enum.TryParse<OpponentControl.AiDifficulty>(e.aiDifficulty, out var d) ? d : OpponentControl.AiDifficulty.Meduim,
                trackLength = data != null ? MathF.Round(new TrackLayout(data).Length).ToString(CultureInfo.InvariantCulture) + " 米" : "",
                // Sized for the track card (124x110) at twice its pixels.
                image = data != null ? TrackImage.Render(e.track, data, e.scene, 248, 220) : null,
            };
            for (int i = 0; i < 3; i++)
                m.Rewards[i].currency = i < e.rewards.Length ? Math.Max(0, e.rewards[i]) : 0;
            result.Add(m);
        }
        return result.ToArray();
    }
}
