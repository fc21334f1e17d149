/// <summary>The rate-us and feedback cards over the result: yes and submit go back to it, no asks for feedback.</summary>
public sealed class RateFeedPanelHandler : PanelWiring
{
    public Button? b_Yes;
    public Button? b_No;
    public Button? b_Submit;

    protected override void OnEnable()
    {
        Wire(b_Yes, () => Hud?.RateUsYesClick());
        Wire(b_No, () => Hud?.FeedBackPopUp());
        Wire(b_Submit, () => Hud?.FeedbackSubmit());
    }
}
