/// <summary>
/// Pausing the test ride as a race pauses: Escape (or the on-screen 暂停) stops game time and
/// the sound and shows a card to ride on, start again or leave for the start screen; Escape
/// again, or 继续骑行, rides on.
/// </summary>
public sealed class TestRidePause : Component
{
    public SceneObject? card;
    public Button? resume;
    public Button? restart;
    public Button? leave;

    float volumeBefore = 1f;

    public bool IsPaused { get; private set; }

    /// <summary>The card, hidden, on the scene's canvas, and the component that runs it.</summary>
    public static TestRidePause Build(Transform canvas)
    {
        var pause = new SceneObject("TestRidePause").AddComponent<TestRidePause>();
        var panel = UI.CreatePanel(canvas, "PausePanel", Anchor.Center, Vector2.Zero, new Vector2(480, 400));
        panel.Color = new Color(0.07f, 0.09f, 0.14f, 0.94f);
        panel.CornerRadius = 22f;
        var title = UI.CreateText(panel.Transform, "Title", "暂停", 44f, Anchor.Top, new Vector2(0, 22), new Vector2(440, 60));
        title.Color = new Color(1f, 0.8f, 0.25f);
        pause.resume = CardButton(panel.Transform, "Resume", "继续骑行", 110f);
        pause.restart = CardButton(panel.Transform, "Restart", "重新开始", 200f);
        pause.leave = CardButton(panel.Transform, "Home", "返回主页", 290f);
        pause.resume.OnClick.AddListener(pause.Resume);
        pause.restart.OnClick.AddListener(pause.Restart);
        pause.leave.OnClick.AddListener(pause.Leave);
        pause.card = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        return pause;
    }

    static Button CardButton(Transform parent, string name, string label, float y)
    {
        var b = UI.CreateButton(parent, name, label, Anchor.Top, new Vector2(0, y), new Vector2(320, 68), 30f);
        b.CornerRadius = 14f;
        return b;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (IsPaused)
                Resume();
            else
                Pause();
        }
    }

    public void Pause()
    {
        if (IsPaused)
            return;
        IsPaused = true;
        volumeBefore = AudioListener.Volume;
        Time.TimeScale = 0f;
        AudioListener.Volume = 0f;
        card?.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        Time.TimeScale = 1f;
        AudioListener.Volume = volumeBefore;
        card?.SetActive(false);
    }

    public void Restart()
    {
        Resume();
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    public void Leave()
    {
        Resume();
        if (SceneManager.Has(StartScene.Name))
            SceneManager.LoadScene(StartScene.Name);
    }

    // A scene left while paused (closing the window, a test) must not leave the game frozen.
    protected override void OnDestroy() => Resume();
}
