/// <summary>The win panel's buttons, wired each time it shows.</summary>
public sealed class RaceWinPanelHandler : ResultPanelWiring
{
    public Button? b_Next;
    public Button? b_Home;

    protected override void OnEnable()
    {
        WireShared();
        Wire(b_Next, () => Hud?.NextLevel());
        Wire(b_Home, () => Hud?.Home());
    }
}
