/// <summary>
/// The buttons the win and the lose panel both carry (double reward, rate, replay, the social
/// links, unlock all, more games); each panel adds its own way on.
/// </summary>
public abstract class ResultPanelWiring : PanelWiring
{
    public Button? b_WatchVideoDouble;
    public Button? b_RateUS;
    public Button? b_Replay;
    public Button? b_FB;
    public Button? b_YouTube;
    public Button? b_Insta;
    public Button? b_UnlockAllCar;
    public Button? b_MoreGames;
    public Tween? b_WatchVideoAnim;

    /// <summary>Wires the shared buttons; called from each panel's enable, before its own.</summary>
    protected void WireShared()
    {
        WireVideo(b_WatchVideoDouble, b_WatchVideoAnim, () => Hud?.WatchVideoDouble());
        Wire(b_RateUS, () => Hud?.RateUsPopUp());
        Wire(b_Replay, () => Hud?.Restart());
        Wire(b_FB, () => Game?.FacebookShare());
        Wire(b_YouTube, () => Game?.YouTube());
        Wire(b_Insta, () => Game?.Insta());
        Wire(b_UnlockAllCar, () => Game?.Unlock(1));
        Wire(b_MoreGames, () => Game?.MoreGames());
    }
}
