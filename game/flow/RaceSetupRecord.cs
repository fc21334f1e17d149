using System.Globalization;

/// <summary>
/// The race setup record: the keys the menu writes just before it loads a track scene, and
/// that <see cref="DataLoader"/> applies to the race manager when the scene starts.
/// </summary>
public sealed class RaceSetupRecord
{
    /// <summary>Race type member names, in declaration order.</summary>
    public static readonly string[] RaceTypeNames = { "Circuit", "LapKnockout", "TimeTrial", "SpeedTrap", "Checkpoints", "Elimination", "Drift" };

    /// <summary>Opponent difficulty member names, in declaration order (value = index).</summary>
    public static readonly string[] AiDifficultyNames = { "Custom", "Easy", "Meduim", "Hard" };

    /// <summary>The bicycle's resource name.</summary>
    public string playerVehicle = "";

    /// <summary>The track's race type as its member name.</summary>
    public string raceType = "Checkpoints";

    /// <summary>The track's opponent difficulty as its member name.</summary>
    public string aiDifficulty = "Custom";

    public int opponents;

    public int laps = 1;

    /// <summary>Seconds.</summary>
    public float trackInitialTime;

    /// <summary>Coins for 1st, 2nd and 3rd.</summary>
    public int[] rewards = new int[3];

    /// <summary>Name of the next track; null when the track is the last one (the stored value then stays).</summary>
    public string? trackToUnlock;

    /// <summary>Writes the record and flushes the store, as the menu does before loading the track.</summary>
    public void Write()
    {
        PreferenceStore.SetString(PrefKeys.PlayerVehicle, playerVehicle ?? "");
        PreferenceStore.SetString(PrefKeys.RaceType, raceType ?? "");
        PreferenceStore.SetString(PrefKeys.AiDifficulty, aiDifficulty ?? "");
        PreferenceStore.SetInt(PrefKeys.Opponents, opponents);
        PreferenceStore.SetInt(PrefKeys.Laps, laps);
        PreferenceStore.SetFloat(PrefKeys.TrackInitialTime, trackInitialTime);
        var r = rewards ?? Array.Empty<int>();
        for (int i = 0; i < 3 && i < r.Length; i++)
            PreferenceStore.SetInt(PrefKeys.RewardPos(i), r[i]);
        if (trackToUnlock != null)
            PreferenceStore.SetString(PrefKeys.TrackToUnlock, trackToUnlock);
        PreferenceStore.Flush();
    }

    /// <summary>Value of an opponent difficulty name, or -1 for a name that changes nothing.</summary>
    public static int AiDifficultyValue(string name) => name switch
    {
        "Easy" => 1,
        "Meduim" => 2,
        "Hard" => 3,
        _ => -1,
    };

    internal static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    internal static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
