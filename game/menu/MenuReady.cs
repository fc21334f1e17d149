/// <summary>Hides the menu's "ready" line once the opening has played.</summary>
public sealed class MenuReady : Component
{
    public Text? readyText;

    public void HideReadyText() => readyText?.SceneObject.SetActive(false);
}
