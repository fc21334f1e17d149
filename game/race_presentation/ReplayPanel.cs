using Mivo;

/// <summary>
/// The replay's buttons: play/pause, restart, double and quadruple speed, exit; and the button on
/// the results that opens the replay once there is one to watch.
/// </summary>
public sealed class ReplayPanel : Component
{
    public Button? play;
    public Button? restart;
    public Button? speed2;
    public Button? speed4;
    public Button? exit;
    public Button? watch;
    public Text? speedLabel;

    public void Wire()
    {
        play?.OnClick.AddListener(() => ReplayManager.instance?.PauseReplay());
        restart?.OnClick.AddListener(() => ReplayManager.instance?.RestartReplay());
        speed2?.OnClick.AddListener(() => ReplayManager.instance?.AdjustPlaybackSpeed(2));
        speed4?.OnClick.AddListener(() => ReplayManager.instance?.AdjustPlaybackSpeed(4));
        exit?.OnClick.AddListener(() => ReplayManager.instance?.ExitReplay());
        watch?.OnClick.AddListener(() => ReplayManager.instance?.ViewReplay());
    }

    protected override void OnFrame()
    {
        var replay = ReplayManager.instance;
        var race = RaceManager.instance;
        bool offer = replay != null && replay.TotalFrames > 0 && race != null && race._raceState == RaceManager.RaceState.Complete;
        if (watch != null && watch.SceneObject.ActiveSelf != offer)
            watch.SceneObject.SetActive(offer);
        if (replay == null)
            return;
        // The race is watched without the results' dimmed backdrop (the results bring it back).
        if (replay.replayState == ReplayState.Playing && RaceUI.instance?.BG is { } bg && bg.SceneObject.ActiveSelf)
            bg.SceneObject.SetActive(false);
        // P on the keyboard: watch the replay from the results, then pause and resume it.
        if (Input.GetKeyDown(KeyCode.P))
        {
            if (offer)
                replay.ViewReplay();
            else if (replay.replayState == ReplayState.Playing)
                replay.PauseReplay();
        }
        if (play?.Label != null)
            play.Label.Value = replay.PlaybackSpeed == 0 ? "播放 (P)" : "暂停 (P)";
        if (speedLabel != null)
            speedLabel.Value = replay.PlaybackSpeed == 0 ? "已暂停" : replay.PlaybackSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "倍速";
    }
}
