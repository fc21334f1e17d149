using Mivo;

/// <summary>
/// The menu scene (build index 1): a lit stage with the bicycles on a turntable, the title
/// camera move, and every menu panel, run by <see cref="MenuManager"/>.
/// </summary>
public static class MenuScene
{
    public const string Name = "BaseScene";
    public const int BuildIndex = 1;

    [SceneBuilder(Name, BuildIndex)]
    static void Build()
    {
        if (!GameManager.instance.Exists())
            new SceneObject("GameManager").AddComponent<GameManager>();
        BmxBuilder.Register();
        var menuObject = new SceneObject("MenuManager");
        var menu = menuObject.AddComponent<MenuManager>();
        menu.menuTracks = MenuTrackList.Load().ToMenuTracks();
        menu.menuVehicles = MenuStage.Build(out var opening);
        MenuSound.Build();
        MenuPanels.Build(menu, opening);
        MenuServiceButtons.Build(menu);
    }
}
