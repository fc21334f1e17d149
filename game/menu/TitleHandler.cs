/// <summary>A title card scene's only job: go on to the scene "MenuScene" when it starts.</summary>
public sealed class TitleHandler : Component
{
    public string sceneName = "MenuScene";

    protected override void OnStart() => SceneManager.LoadScene(sceneName);
}
