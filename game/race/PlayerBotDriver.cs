namespace Mivo;

/// <summary>
/// Puts a <see cref="PlayerBot"/> on the player's bicycle once the race has spawned it. In demo
/// mode it also moves on after each result, to the next level of the venue (the last one wraps
/// round to the first), as an attract loop.
/// </summary>
public sealed class PlayerBotDriver : Component
{
    public bool demo;
    public int levels = 1;

    /// <summary>Global track number of the venue's first level.</summary>
    public int firstLevel = 1;
    public float resultSeconds = 6f;

    bool attached;
    float shown;

    protected override void OnFrame()
    {
        if (!attached)
        {
            var player = SceneObject.FindWithTag("Player");
            if (player == null || player.GetComponent<Statistics>() == null)
                return;
            if (player.GetComponent<PlayerBot>() == null)
                player.AddComponent<PlayerBot>();
            attached = true;
            if (!demo)
                Enabled = false;
            return;
        }
        var race = RaceManager.instance;
        if (race == null || race._raceState != RaceManager.RaceState.Complete)
            return;
        shown += Time.DeltaTime;
        if (shown < resultSeconds)
            return;
        Enabled = false;
        int current = PreferenceStore.GetInt("CurrentTrack", 0) - (firstLevel - 1);
        int next = (current + 1) % Math.Max(1, levels);
        PreferenceStore.SetInt("CurrentTrack", firstLevel - 1 + next);
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }
}
