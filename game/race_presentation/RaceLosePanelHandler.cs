/// <summary>The lose panel's buttons, wired each time it shows.</summary>
public sealed class RaceLosePanelHandler : PanelWiring
{
    public Button? b_WatchVideoDouble;
    public Button? b_Home;
    public Button? b_RateUS;
    public Button? b_Replay;
    public Button? b_FB;
    public Button? b_YouTube;
    public Button? b_Insta;
    public Button? b_UnlockAllCar;
    public Button? b_Return;
    public Button? b_MoreGames;
    public Tween? b_WatchVideoAnim;

    protected override void OnEnable()
    {
        WireVideo(b_WatchVideoDouble, b_WatchVideoAnim, () => Hud?.WatchVideoDouble());
        Wire(b_Home, () => Hud?.Home());
        Wire(b_RateUS, () => Hud?.RateUsPopUp());
        Wire(b_Replay, () => Hud?.Restart());
        Wire(b_FB, () => Game?.FacebookShare());
        Wire(b_YouTube, () => Game?.YouTube());
        Wire(b_Insta, () => Game?.Insta());
        Wire(b_UnlockAllCar, () => Game?.Unlock(1));
        Wire(b_Return, () => Hud?.LevelSelect());
        Wire(b_MoreGames, () => Game?.MoreGames());
    }
}
