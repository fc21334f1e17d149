/// <summary>
/// What the race setup record is applied to: the race manager. Each setter is called only for
/// a key that is present (and valid), so everything else keeps the manager's configured value.
/// </summary>
public interface IRaceSetupTarget
{
    /// <summary>initialCheckpointTime, seconds.</summary>
    void SetInitialCheckpointTime(float seconds);

    /// <summary>Number of entries in raceRewards.</summary>
    int RaceRewardCount { get; }

    /// <summary>currency of reward entry index.</summary>
    void SetRewardCurrency(int index, int coins);

    /// <summary>trackUnlock of reward entry index.</summary>
    void SetRewardTrackUnlock(int index, string trackName);

    /// <summary>playerCar: the bicycle template, or null when the resource does not exist.</summary>
    void SetPlayerCar(SceneObject? template);

    /// <summary>playerName (never called with an empty name).</summary>
    void SetPlayerName(string name);

    /// <summary>totalLaps.</summary>
    void SetTotalLaps(int laps);

    /// <summary>totalRacers (opponents + 1).</summary>
    void SetTotalRacers(int racers);

    /// <summary>aiDifficulty: value 1 "Easy", 2 "Meduim", 3 "Hard".</summary>
    void SetAiDifficulty(int value, string memberName);

    /// <summary>_raceType: one of <see cref="RaceSetupRecord.RaceTypeNames"/>.</summary>
    void SetRaceType(string memberName);
}
