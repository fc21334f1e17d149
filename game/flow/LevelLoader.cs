using Mivo;

/// <summary>
/// One level object of a track scene ("Level_" + number): it stays active only when it is the
/// track chosen in the store, and hands its route and checkpoints to the race manager.
/// </summary>
public sealed class LevelLoader : Component
{
    public int LevelNumber;
    public Transform? Path;
    public Transform? CheckpointContainer;

    protected override void OnCreate()
    {
        string name = SceneObject.Name;
        string digits = name.StartsWith("Level_", StringComparison.Ordinal) ? name["Level_".Length..] : name.Replace("Level_", "", StringComparison.Ordinal);
        LevelNumber = IntParseFast(digits);
        Path ??= SceneObject.GetComponentInChildren<WaypointCircuit>(true)?.Transform;
        CheckpointContainer ??= SceneObject.GetComponentInChildren<Mivo.CheckpointContainer>(true)?.Transform;
        int current = PreferenceStore.GetInt("CurrentTrack", 0);
        SceneObject.SetActive(LevelNumber == current + 1);
    }

    public void LoadLevelData()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        if (race.pathContainer == null && race.checkpointContainer == null)
        {
            race.pathContainer = Path;
            race.checkpointContainer = CheckpointContainer;
        }
    }

    /// <summary>Digits to a number without sign or checks; an empty text gives 0.</summary>
    public static int IntParseFast(string value)
    {
        int result = 0;
        foreach (char c in value)
            result = result * 10 + (c - '0');
        return result;
    }
}
