/// <summary>
/// The publisher SDK's entry scene (build index 0): the persistent game and ads managers, the
/// SDK set up with the game's settings and its loading overlay, and the privacy agreement form,
/// shown on a first start.
/// </summary>
public static class GameEntryScene
{
    [SceneBuilder(LaunchScene.EntryScene, 0)]
    static void Build()
    {
        var settings = GameSettings.Current;
        settings.ApplyTo(Publisher.Sdk.Settings);
        Publisher.Sdk.StartUp();
        if (GameManager.instance == null)
            new SceneObject("GameManager").AddComponent<GameManager>();
        if (AdsManager.instance == null)
            new SceneObject("AdsManager").AddComponent<AdsManager>();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();

        var canvas = UI.CreateCanvas("EntryCanvas", 50).Transform;
        var form = AgreementFormBuilder.Build(canvas, isOut: true, settings.privacyText);
        form.SceneObject.SetActive(false);

        var entry = new SceneObject("GameEntry").AddComponent<GameEntry>();
        entry.agreement = form;
    }
}
