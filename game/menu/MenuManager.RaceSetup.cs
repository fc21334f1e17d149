namespace Mivo;

// The race options of the shown track, starting the race, and the rate-us and feedback pop-ups.
public sealed partial class MenuManager
{
    public int raceTypeIndex = 1;
    public int aiDiffIndex = 1;
    public int raceTypes = 7;
    public int maxOpponents = 5;

    /// <summary>The bar whose fill shows how far the track's scene has loaded.</summary>
    public Image? loadingBar;

    /// <summary>The running scene load.</summary>
    public SceneLoadOperation? async;

    public void AdjustRaceType(int val)
    {
        raceTypeIndex = Math.Clamp(raceTypeIndex + val, 1, raceTypes);
        var t = ShownTrack;
        if (t != null && raceTypeIndex <= 7)
            t.raceType = (RaceManager.RaceType)(raceTypeIndex - 1);
        UpdateUI();
    }

    public void AdjustLaps(int val)
    {
        var t = ShownTrack;
        if (t != null)
            t.laps = Math.Clamp(t.laps + val, 1, 1000);
        UpdateUI();
    }

    public void AdjustAiCount(int val)
    {
        var t = ShownTrack;
        if (t != null)
            t.aiCount = Math.Clamp(t.aiCount + val, 0, maxOpponents);
        UpdateUI();
    }

    public void AdjustAiDifficulty(int val)
    {
        aiDiffIndex = Math.Clamp(aiDiffIndex + val, 1, 4);
        var t = ShownTrack;
        if (t != null)
            t.aiDifficulty = (OpponentControl.AiDifficulty)(aiDiffIndex - 1);
        UpdateUI();
    }

    /// <summary>Writes the race setup of the chosen bicycle and track and loads the track's scene behind the loading panel.</summary>
    public void Play()
    {
        var v = ShownVehicle;
        var t = ShownTrack;
        if (v == null || t == null)
        {
            // Nothing to load: stay where the player is rather than sit on the loading panel.
            Log.Error($"The menu has no bicycle or no track to race (bicycle {vehicleIndex} of {menuVehicles.Length}, track {trackIndex} of {menuTracks.Length}).");
            ClampIndices();
            return;
        }
        state = State.Loading;
        UpdateUI();
        var record = new RaceSetupRecord
        {
            playerVehicle = v.resourceName,
            raceType = t.raceType.ToString(),
            aiDifficulty = t.aiDifficulty.ToString(),
            opponents = t.aiCount,
            laps = t.laps,
            trackInitialTime = t.InitialTime,
            rewards = t.Rewards.Take(3).Select(r => r?.currency ?? 0).ToArray(),
            trackToUnlock = trackIndex + 1 < menuTracks.Length ? menuTracks[trackIndex + 1].name : null,
        };
        record.Write();
        StartRoutine(LoadTrackScene(t.sceneName));
    }

    System.Collections.IEnumerator LoadTrackScene(string sceneName)
    {
        Log.Message("Loading..");
        GameManager.instance?.ResetBools();
        PreferenceStore.SetInt(PrefKeys.CurrentTrack, trackIndex);
        async = SceneManager.LoadSceneAsync(sceneName);
        if (async == null)
        {
            // The scene is not in the build (logged by the loader): back to the track list.
            state = State.TrackSelect;
            UpdateUI();
            yield break;
        }
        while (!async.IsDone)
        {
            if (loadingBar != null)
                loadingBar.FillAmount = async.Progress;
            yield return null;
        }
    }

    public void RateUsYesClick()
    {
        Log.Message("Rate us Yes");
        Back();
    }

    public void FeedBackPopUp()
    {
        PlayButtonSound();
        if (state != State.rating)
            return;
        Show(RateUSPanel, false);
        Show(FeedBackPanel, true);
    }

    public void FeedbackSubmit()
    {
        Log.Message("FeedBackSubmit");
        Back();
    }
}
