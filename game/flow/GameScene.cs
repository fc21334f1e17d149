/// <summary>Placed in the game's own scenes: once one starts, the SDK's start-up overlays go away.</summary>
public sealed class GameScene : Component
{
    protected override void OnStart()
    {
        Publisher.Sdk.HideLoadingPanel(false);
        Publisher.Sdk.HideLogCanvas(false);
    }
}
