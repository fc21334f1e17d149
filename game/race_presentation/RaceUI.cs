using Mivo;

/// <summary>The race HUD controller (panels, texts, messages, tutorial, fades, race buttons).</summary>
public sealed class RaceUI : Component
{
    public static RaceUI? instance;

    protected override void OnCreate() => instance = this;

    public void UpdateUIPanels()
    {
    }

    public void RefreshInRaceStandings()
    {
    }

    public void SetCountDownText(string value)
    {
    }

    public void SetFailRace(string title, string reason)
    {
    }

    public void SetRewardText(string currency, string vehicleUnlock, string trackUnlock)
    {
    }

    public void DisableRacePanelChildren()
    {
    }

    public void ShowRaceInfo(string info, float time, Color c)
    {
    }

    public void RaceInfo(string info, float time, Color c) => ShowRaceInfo(info, time, c);

    public void TutorialDone()
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.Flush();
        if (GameManager.instance != null)
            GameManager.instance.tutorialDone = true;
    }

    public bool TutorialPanelShown => false;

    public void PressTutorialOk()
    {
    }

    public void StartCountDown(float time) => RaceManager.instance?.StartRoutine(RaceManager.instance.Countdown(time));
}
