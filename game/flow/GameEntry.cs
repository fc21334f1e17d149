/// <summary>
/// The publisher SDK's entry scene's one job for the game: with the SDK up, lead on, to the
/// privacy agreement on a first start, else to the splash (or straight to a developer scene
/// asked for on the command line).
/// </summary>
public sealed class GameEntry : Component
{
    public AgreementForm? agreement;
    public string splashName = "SplashLandScape";

    protected override void OnStart()
    {
        var target = LaunchScene.ContinueTo;
        if (target != null)
        {
            LaunchScene.ContinueTo = null;
            // Developer scenes carry no GameScene; the SDK's overlays must not cover them.
            Publisher.Sdk.HideLoadingPanel(false);
            Publisher.Sdk.HideLogCanvas(false);
            SceneManager.LoadScene(target);
            return;
        }
        if (!Publisher.Sdk.HasConsent && agreement != null)
        {
            agreement.isOut = true;
            agreement.SceneObject.SetActive(true);
            return;
        }
        SceneManager.LoadScene(splashName);
    }
}
