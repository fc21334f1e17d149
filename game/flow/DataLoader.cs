/// <summary>
/// Applies the race setup record to the race manager of a track scene. Each step logs its line
/// only when its key is present; an absent key leaves the manager's configured value.
/// </summary>
public sealed class DataLoader : Component
{
    /// <summary>Folder of the loadable player bicycles.</summary>
    public string ResourceFolder = "PlayerVehicles/";

    /// <summary>Applies the record to the scene's race manager (the first <see cref="IRaceSetupTarget"/>).</summary>
    public void LoadRacePreferences()
    {
        var target = SceneObject.FindFirst<IRaceSetupTarget>();
        if (target == null)
        {
            Log.Warning("DataLoader: no race manager in the scene to load the race preferences into.");
            return;
        }
        LoadRacePreferences(target);
    }

    /// <summary>The most characters a player's name has: what the menu's name field takes, and what the race's tags and standings have room for.</summary>
    public const int PlayerNameLimit = 12;

    /// <summary>
    /// A stored name as the race shows it: a save edited by hand may hold line breaks, control
    /// characters or a name far longer than the field allows, and would spill over the HUD.
    /// </summary>
    public static string RacerName(string stored)
    {
        var b = new System.Text.StringBuilder(stored.Length);
        int count = 0;
        for (int i = 0; i < stored.Length && count < PlayerNameLimit; i++)
        {
            char c = stored[i];
            if (char.IsControl(c) || char.IsWhiteSpace(c) && c != ' ')
                c = ' ';
            if (char.IsHighSurrogate(c) && i + 1 < stored.Length && char.IsLowSurrogate(stored[i + 1]))
            {
                b.Append(c).Append(stored[++i]);
                count++;
                continue;
            }
            if (char.IsSurrogate(c))
                continue;
            b.Append(c);
            count++;
        }
        return b.ToString().Trim();
    }

    public void LoadRacePreferences(IRaceSetupTarget target)
    {
        if (PreferenceStore.HasKey(PrefKeys.TrackInitialTime))
        {
            float t = PreferenceStore.GetFloat(PrefKeys.TrackInitialTime);
            Log.Message("Loading TrackInitialTime : " + RaceSetupRecord.Text(t));
            target.SetInitialCheckpointTime(t);
        }

        bool hasUnlock = PreferenceStore.HasKey(PrefKeys.TrackToUnlock);
        string unlock = hasUnlock ? PreferenceStore.GetString(PrefKeys.TrackToUnlock) : "";
        for (int i = 0; i < target.RaceRewardCount; i++)
        {
            string key = PrefKeys.RewardPos(i);
            if (PreferenceStore.HasKey(key))
            {
                int coins = PreferenceStore.GetInt(key);
                Log.Message("Loading RewardPos" + RaceSetupRecord.Text(i) + RaceSetupRecord.Text(coins));
                target.SetRewardCurrency(i, coins);
            }
            if (hasUnlock)
            {
                Log.Message("Loading TrackToUnlock: " + unlock);
                target.SetRewardTrackUnlock(i, unlock);
            }
        }

        if (PreferenceStore.HasKey(PrefKeys.PlayerVehicle))
        {
            string vehicle = PreferenceStore.GetString(PrefKeys.PlayerVehicle);
            Log.Message("Loading Player Vehicle : " + vehicle);
            target.SetPlayerCar(PlayerVehicle(vehicle));
        }

        string name = RacerName(PreferenceStore.GetString(PrefKeys.PlayerName));
        if (name.Length > 0)
        {
            Log.Message("Loading Player Name : " + name);
            target.SetPlayerName(name);
        }

        if (PreferenceStore.HasKey(PrefKeys.Laps))
        {
            int laps = PreferenceStore.GetInt(PrefKeys.Laps);
            Log.Message("Loading Laps : " + RaceSetupRecord.Text(laps));
            target.SetTotalLaps(laps);
        }

        if (PreferenceStore.HasKey(PrefKeys.Opponents))
        {
            int racers = PreferenceStore.GetInt(PrefKeys.Opponents) + 1;
            target.SetTotalRacers(racers);
            Log.Message("Loading Racers : " + RaceSetupRecord.Text(racers));
        }

        if (PreferenceStore.HasKey(PrefKeys.AiDifficulty))
        {
            string d = PreferenceStore.GetString(PrefKeys.AiDifficulty);
            int value = RaceSetupRecord.AiDifficultyValue(d);
            if (value > 0)
            {
                target.SetAiDifficulty(value, d);
                Log.Message("Loading AI Difficulty : " + d);
            }
        }

        if (PreferenceStore.HasKey(PrefKeys.RaceType))
        {
            string rt = PreferenceStore.GetString(PrefKeys.RaceType);
            if (rt.Length == 0)
            {
                Log.Message("Race type was not loaded");
            }
            else if (Array.IndexOf(RaceSetupRecord.RaceTypeNames, rt) >= 0)
            {
                target.SetRaceType(rt);
                Log.Message("Loading Race Type : " + rt);
            }
        }
    }

    /// <summary>
    /// The stored bicycle, or the first one there is when the store names one this build does
    /// not have (a bicycle of an older build, a damaged save): a race without a player's bicycle
    /// would stay on the grid for good.
    /// </summary>
    SceneObject? PlayerVehicle(string vehicle)
    {
        string folder = ResourceFolder ?? "";
        var template = vehicle.Length > 0 ? Resources.LoadTemplate(folder + vehicle) : null;
        if (template != null)
            return template;
        foreach (var path in Resources.TemplatePathsUnder(folder))
        {
            var first = Resources.LoadTemplate(path);
            if (first == null)
                continue;
            Log.Warning($"There is no player vehicle '{vehicle}'; the race uses '{path[folder.Length..]}' instead.");
            return first;
        }
        return null;
    }
}
