/*
 * Opens each demo scene, presses Escape or the on-screen back button and checks that the start
 * screen becomes the active scene.
 */
namespace Crankset.Game.Tests.Flow;

public sealed class DemoSceneTests : EngineTest
{
    public DemoSceneTests()
    {
        FreshState.Reset();
        InputSystem.Ensure();
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
    }

    [Theory]
    [InlineData("RenderDemo", false)]
    [InlineData("RenderDemo", true)]
    [InlineData(InputAudioDemoScene.Name, false)]
    [InlineData(InputAudioDemoScene.Name, true)]
    public void Escape_or_the_back_button_returns_to_the_start_screen(string scene, bool useButton)
    {
        SceneManager.LoadScene(scene);
        // Three frames let the scene's objects start before they are searched; the later three let
        // the scene change take effect.
        Frames(3);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        var back = SceneObject.FindFirst<BackToStart>()!;
        Assert.Equal("返回", back.BackButton!.Label!.Value);
        if (useButton)
            back.BackButton.Press();
        else
            Input.PressKey(KeyCode.Escape);
        Frames(3);
        Assert.Equal(StartScene.Name, SceneManager.ActiveSceneName);
    }
}
