using Mivo;

/// <summary>
/// The revive offer's buttons. The video button's own action asks for nothing; the continue
/// video itself is the scene's binding to the rewarded-video request. Giving up ends the race
/// as eighth.
/// </summary>
public sealed class RevivePanelHandler : PanelWiring
{
    public Button? b_Close;
    public Button? b_WatchVideo;
    public Tween? b_WatchVideoAnim;

    /// <summary>Finishing position of a race given up on the revive panel.</summary>
    public const int GiveUpPosition = 8;

    protected override void OnEnable()
    {
        b_WatchVideoAnim = SecondTween(b_WatchVideo);
        if (b_WatchVideo != null && b_WatchVideoAnim == null)
            Log.Warning("The revive panel's video button needs two animations; it only plays its press.");
        WireVideo(b_WatchVideo, b_WatchVideoAnim, () => Game?.ShowVideoForResume());
        Wire(b_Close, () => RaceManager.instance?.EndRace(GiveUpPosition));
    }

    static Tween? SecondTween(Button? b)
    {
        if (b == null)
            return null;
        var tweens = b.GetComponents<Tween>();
        return tweens.Length >= 2 ? tweens[1] : null;
    }
}
