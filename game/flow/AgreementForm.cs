/// <summary>
/// The privacy agreement: on a first start it asks for consent (agree leads to the splash,
/// disagree quits through the SDK); opened later it is only read, with OK.
/// </summary>
public sealed class AgreementForm : Component
{
    public const string Title = "隐私协议";

    public Button? agreeBtn;
    public Button? disagreeBtn;
    public Button? okBtn;
    public Text? title;
    public Text? content;
    public bool isOut;
    public string splashName = "SplashLandScape";

    /// <summary>The policy shown in <see cref="content"/> (a setting).</summary>
    public string policyText = "";

    protected override void OnEnable() => ConnectButtons();

    void ConnectButtons()
    {
        Connect(agreeBtn, Agree);
        Connect(disagreeBtn, Disagree);
        Connect(okBtn, Ok);
        ShowButtons();
    }

    protected override void OnStart()
    {
        // A form put together outside a scene build was enabled before its buttons were set.
        ConnectButtons();
        if (title != null)
            title.Value = Title;
        if (content != null)
            content.Value = policyText;
        ShowButtons();
    }

    void ShowButtons()
    {
        agreeBtn?.SceneObject.SetActive(isOut);
        disagreeBtn?.SceneObject.SetActive(isOut);
        okBtn?.SceneObject.SetActive(!isOut);
        var scope = GetComponent<FocusScope>();
        if (scope != null)
        {
            scope.FirstSelected = isOut ? agreeBtn : okBtn;
            scope.BackButton = isOut ? null : okBtn;
        }
    }

    static void Connect(Button? b, Action action)
    {
        if (b == null)
            return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }

    protected override void OnFrame()
    {
        // A long policy scrolls under the mouse wheel.
        if (content != null && content.Clip && Pointer.Wheel != 0f)
            content.ScrollY -= Pointer.Wheel * 60f;
    }

    public void Ok() => SceneObject.SetActive(false);

    public void Agree()
    {
        Publisher.Sdk.RecordConsent();
        Log.Message("Privacy agreement accepted.");
        SceneManager.LoadScene(splashName);
        SceneObject.SetActive(false);
    }

    public void Disagree()
    {
        Log.Message("Privacy agreement declined: quitting.");
        Publisher.Sdk.Quit();
        SceneObject.SetActive(false);
    }

    /// <summary>Scrolls the policy by one step up (−1) or down (+1).</summary>
    public void Scroll(int direction)
    {
        if (content != null)
            content.ScrollY += direction * 150f;
    }
}
