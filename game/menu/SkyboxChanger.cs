/// <summary>Puts one of its skies, picked at random, over the scene when it starts.</summary>
public sealed class SkyboxChanger : Component
{
    public Sky[] Skyboxes = [];

    protected override void OnStart()
    {
        if (Skyboxes.Length > 0)
            RenderSettings.Sky = Skyboxes[GameRandom.Range(0, Skyboxes.Length)];
    }
}
