/// <summary>Holds the "more games" pop-up's button for whoever needs it; no behaviour of its own.</summary>
public sealed class MoreGamesPopupHandler : Component
{
    public static MoreGamesPopupHandler? instance;
    public static bool isInstallingMoreGames;

    public SceneObject? MoreGameButton;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
