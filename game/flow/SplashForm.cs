/// <summary>The splash: the legal notice for a little over three seconds, then the menu.</summary>
public sealed class SplashForm : Component
{
    public Text? info;
    public float t;
    public string mainMenuName = "BaseScene";

    /// <summary>The two-line notice (rights holder, software registration number), a setting.</summary>
    public string notice = "";

    /// <summary>Seconds the splash stays up.</summary>
    public const float Duration = 3f;

    protected override void OnStart()
    {
        if (info != null)
            info.Value = notice;
        t = 0f;
    }

    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        if (t <= Duration)
            return;
        t = 0f;
        SceneManager.LoadScene(mainMenuName);
    }
}
