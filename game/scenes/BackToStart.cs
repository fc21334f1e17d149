/// <summary>
/// The way out of a demo scene: Escape, or the small "返回" button it puts in a corner of the
/// scene's canvas, goes back to the start screen.
/// </summary>
public sealed class BackToStart : Component
{
    /// <summary>Adds the component and its corner button to a demo scene.</summary>
    public static BackToStart Add(Transform canvas, Anchor corner, Vector2 offset)
    {
        var back = new SceneObject("BackToStart").AddComponent<BackToStart>();
        var button = UI.CreateButton(canvas, "Back", "返回", corner, offset, new Vector2(96, 44), 20);
        button.CornerRadius = 12f;
        button.OnClick.AddListener(back.Leave);
        back.button = button;
        return back;
    }

    Button? button;
    bool leaving;

    /// <summary>The corner button.</summary>
    public Button? BackButton => button;

    protected override void OnFrame()
    {
        // Asking for a key would start the input system; where nothing reads the keyboard (a
        // test driving the pointer by hand) there is no key to wait for.
        if (Engine.GetSystem<InputSystem>() != null && Input.GetKeyDown(KeyCode.Escape))
            Leave();
    }

    public void Leave()
    {
        if (leaving)
            return;
        leaving = true;
        SceneManager.LoadScene(StartScene.Name);
    }
}
