/// <summary>The splash scene: the game's title over a dusk sky and the legal notice, then the menu.</summary>
public static class SplashScene
{
    public const string Name = "SplashLandScape";

    [SceneBuilder(Name, 2)]
    static void Build()
    {
        new SceneObject("GameScene").AddComponent<GameScene>();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();

        var canvas = UI.CreateCanvas("SplashCanvas").Transform;
        var bg = UI.CreateImage(canvas, "Background", Color.White, Anchor.Center, Vector2.Zero, Vector2.Zero,
            Texture.Generate(4, 256, (u, v) => Color.Lerp(new Color(0.98f, 0.62f, 0.3f), new Color(0.1f, 0.14f, 0.32f), v), "SplashSky"));
        bg.RectTransform.Stretch();
        UI.CreateText(canvas, "Title", "Crankset", 120f, Anchor.Center, new Vector2(0, -80), new Vector2(1000, 150)).WithOutline(5f);
        UI.CreateText(canvas, "Subtitle", "BMX 越野竞速", 44f, Anchor.Center, new Vector2(0, 30), new Vector2(900, 60)).WithShadow();
        var info = UI.CreateText(canvas, "info", "", 22f, Anchor.Bottom, new Vector2(0, -40), new Vector2(1000, 70));
        info.WithShadow();
        info.Color = new Color(0.92f, 0.94f, 1f);

        var splash = new SceneObject("SplashForm").AddComponent<SplashForm>();
        splash.info = info;
        splash.notice = GameSettings.Current.splashNotice;
        // Until the menu scene is in the build the splash leads to the start screen.
        if (!SceneManager.Has(splash.mainMenuName))
            splash.mainMenuName = StartScene.Name;
    }
}
