/// <summary>The lose panel's buttons, wired each time it shows.</summary>
public sealed class RaceLosePanelHandler : ResultPanelWiring
{
    public Button? b_Home;
    public Button? b_Return;

    protected override void OnEnable()
    {
        WireShared();
        Wire(b_Home, () => Hud?.Home());
        Wire(b_Return, () => Hud?.LevelSelect());
    }
}
