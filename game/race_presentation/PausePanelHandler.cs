/// <summary>The pause panel's buttons and its control-scheme toggles (which show the stored scheme).</summary>
public sealed class PausePanelHandler : PanelWiring
{
    public Button? b_Home;
    public Button? b_Resume;
    public Button? b_Restart;
    public Toggle? OneTouch;
    public Toggle? Basic;

    protected override void OnEnable()
    {
        Wire(b_Home, () => Hud?.Home());
        Wire(b_Resume, () => Hud?.PauseResume());
        Wire(b_Restart, () => Hud?.Restart());
        string scheme = PreferenceStore.GetString("MobileControlType", "OneTouch");
        OneTouch?.SetIsOnWithoutNotify(scheme == "OneTouch");
        Basic?.SetIsOnWithoutNotify(scheme == "Basic");
    }
}
