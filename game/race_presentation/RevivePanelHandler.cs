using Mivo;

/// <summary>
/// The revive offer's buttons. The video button's own action asks for nothing; the continue
/// video itself is the scene's binding to the rewarded-video request. Giving up ends the race
/// in the given-up position.
/// </summary>
public sealed class RevivePanelHandler : PanelWiring
{
    public Button? b_Close;
    public Button? b_WatchVideo;
    public Tween? b_WatchVideoAnim;

    protected override void OnEnable()
    {
        b_WatchVideoAnim = SecondTween(b_WatchVideo);
        if (b_WatchVideo != null && b_WatchVideoAnim == null)
            Log.Warning("The revive panel's video button needs two animations; it only plays its press.");
        WireVideo(b_WatchVideo, b_WatchVideoAnim, () => Game?.ShowVideoForResume());
        Wire(b_Close, () => RaceManager.instance?.EndRace(RaceManager.GaveUpPosition));
    }

    static Tween? SecondTween(Button? b)
    {
        if (b == null)
            return null;
        var tweens = b.GetComponents<Tween>();
        return tweens.Length >= 2 ? tweens[1] : null;
    }
}
