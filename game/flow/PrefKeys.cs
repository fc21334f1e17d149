/// <summary>
/// Every key the game keeps in the preference store. Fixed keys are constants; keys built from
/// bicycle, track and scene names are made by the functions below (parts joined with no
/// separator, numbers in decimal). Which type each key holds and its default when absent is
/// written next to it; a key always keeps its one type.
/// </summary>
public static class PrefKeys
{
    /// <summary>int: coin balance. Absent means first run: the wallet wipes the store.</summary>
    public const string Currency = "Currency";

    /// <summary>int: index of the chosen bicycle in the menu's list.</summary>
    public const string SelectedVehicle = "SelectedVehicle";

    /// <summary>int, default 0: index of the track last started.</summary>
    public const string CurrentTrack = "CurrentTrack";

    /// <summary>float, default 1: overall volume 0..1.</summary>
    public const string MasterVolume = "MasterVolume";

    /// <summary>int: engine quality level; absent applies nothing.</summary>
    public const string GraphicLevel = "GraphicLevel";

    /// <summary>string: player's name; only a non-empty value replaces the race's own.</summary>
    public const string PlayerName = "PlayerName";

    /// <summary>string "True"/"False", default "True": automatic throttle for touch driving.</summary>
    public const string AutoAcceleration = "AutoAcceleration";

    /// <summary>string: "Touch", "Tilt", "OneTouch", "Basic" or "Wheel".</summary>
    public const string MobileControlType = "MobileControlType";

    /// <summary>int, default 0: 1 once a race with the tutorial has ended.</summary>
    public const string TutorialDone = "TutorialDone";

    /// <summary>string "True"/"False": the social action was taken.</summary>
    public const string Liked = "liked";

    /// <summary>string "True"/"False": the social action was taken.</summary>
    public const string Subscribed = "subscribed";

    /// <summary>string "True"/"False": the social action was taken.</summary>
    public const string Followed = "followed";

    // ---- The race setup record (written just before a track scene loads) ----

    /// <summary>string: resource name of the player's bicycle under "PlayerVehicles/".</summary>
    public const string PlayerVehicle = "PlayerVehicle";

    /// <summary>string: race type member name.</summary>
    public const string RaceType = "RaceType";

    /// <summary>string: opponent difficulty member name ("Custom", "Easy", "Meduim", "Hard").</summary>
    public const string AiDifficulty = "AiDifficulty";

    /// <summary>int: number of opponents (racers = value + 1).</summary>
    public const string Opponents = "Opponents";

    /// <summary>int: laps.</summary>
    public const string Laps = "Laps";

    /// <summary>float seconds: initial checkpoint time.</summary>
    public const string TrackInitialTime = "TrackInitialTime";

    /// <summary>string: name of the track that a podium finish unlocks.</summary>
    public const string TrackToUnlock = "TrackToUnlock";

    /// <summary>Prefix of the int reward keys "RewardPos0", "RewardPos1", "RewardPos2".</summary>
    public const string RewardPosPrefix = "RewardPos";

    /// <summary>int: coins for finishing in position index + 1.</summary>
    public static string RewardPos(int index) => RewardPosPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- Keys built from names ----

    /// <summary>int, default 0: 1 = that bicycle or track is unlocked.</summary>
    public static string Unlocked(string itemName) => itemName;

    /// <summary>int, default 1: rewarded videos still to watch to unlock that bicycle.</summary>
    public static string VideoCount(string bicycleName) => bicycleName + "VideoCount";

    /// <summary>int: 1 = body colour item id is owned for that bicycle.</summary>
    public static string BodyColorOwned(int id, string bicycleName) => "BodyColor" + Num(id) + bicycleName;

    /// <summary>int: 1 = rim item id is owned for that bicycle.</summary>
    public static string RimOwned(int id, string bicycleName) => "VehicleRim" + Num(id) + bicycleName;

    /// <summary>int: index of the body colour the bicycle wears.</summary>
    public static string CurrentBodyColor(string bicycleName) => "CurrentBodyColor" + bicycleName;

    /// <summary>int: index of the rim the bicycle wears.</summary>
    public static string CurrentRim(string bicycleName) => "CurrentRim" + bicycleName;

    /// <summary>string "mm:ss:hh": best time on that track scene ("--:--:--" when absent).</summary>
    public static string BestTime(string sceneName) => "BestTime" + sceneName;

    /// <summary>float seconds: the same best time, for comparison.</summary>
    public static string BestTimeFloat(string sceneName) => "BestTimeFloat" + sceneName;

    /// <summary>Shown in place of a best time that was never set.</summary>
    public const string NoBestTime = "--:--:--";

    /// <summary>
    /// The best time stored under <paramref name="key"/> as it is shown, or <see cref="NoBestTime"/>
    /// when there is none or the save holds something that is not a time (it would be printed
    /// as it stands, however long).
    /// </summary>
    public static string ShownBestTime(string key)
    {
        if (!PreferenceStore.HasKey(key))
            return NoBestTime;
        string t = PreferenceStore.GetString(key, NoBestTime);
        return LooksLikeTime(t) ? t : NoBestTime;
    }

    /// <summary>Minutes (two to four digits), seconds and hundredths, as the race clock writes them.</summary>
    static bool LooksLikeTime(string t)
    {
        int first = t.IndexOf(':');
        if (first < 2 || first > 4 || t.Length != first + 6 || t[first + 3] != ':')
            return false;
        for (int i = 0; i < t.Length; i++)
            if (i != first && i != first + 3 && !char.IsAsciiDigit(t[i]))
                return false;
        return true;
    }

    static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
