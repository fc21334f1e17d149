/// <summary>The scene the game opens in until the start-up chain of scenes exists.</summary>
public static class StartScene
{
    public const string Name = "Start";

    [SceneBuilder(Name)]
    static void Build()
    {
        new SceneObject("Start");
        PlaceholderView.Show("Crankset", "BMX");
    }
}
