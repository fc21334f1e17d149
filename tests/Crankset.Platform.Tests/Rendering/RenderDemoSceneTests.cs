/*
 * Loads the demo scene without a window, checks that it holds one of each kind of object, then
 * clicks its Play button by writing the Pointer state by hand. The scene has to be registered
 * before it can be loaded by name.
 */
namespace Crankset.Platform.Tests.Rendering;

public sealed class RenderDemoSceneTests : EngineTest
{
    [Fact]
    public void The_demo_builds_headless_with_every_widget_and_its_button_works()
    {
        SceneBuilderAttribute.RegisterAll(typeof(RenderDemoScene).Assembly);
        SceneManager.LoadScene("RenderDemo");
        Frames(30);
        Assert.Equal(0, Log.Errors);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(Light.Sun);
        Assert.True(SceneObject.FindAll<MeshRenderer>().Length > 10);
        Assert.NotEmpty(SceneObject.FindAll<ParticleEmitter>());
        Assert.NotEmpty(SceneObject.FindAll<TextMesh>());
        Assert.NotEmpty(SceneObject.FindAll<LineRenderer>());
        // Compares exact types, so a derived widget cannot stand in for its base.
        foreach (var kind in new[] { typeof(Text), typeof(Image), typeof(Panel), typeof(Button), typeof(Toggle), typeof(Slider), typeof(Dropdown), typeof(InputField), typeof(Carousel) })
            Assert.Contains(SceneObject.FindAll<Widget>(), w => w.GetType() == kind);

        var play = SceneObject.Find("Play")!.GetComponent<Button>()!;
        var countdown = SceneObject.Find("Countdown")!.GetComponent<Text>()!;
        // With time stopped, the countdown must still start and shrink back, so it cannot depend
        // on scaled time.
        Time.TimeScale = 0;
        Pointer.Position = play.RectTransform.ScreenRect.Center;
        // WentDown and WentUp each hold for one frame only, as in a real click; left set, they
        // would read as new presses or releases.
        Pointer.WentDown = Pointer.IsDown = true;
        Frames(1);
        Pointer.WentDown = Pointer.IsDown = false;
        Pointer.WentUp = true;
        Frames(1);
        Pointer.WentUp = false;
        Assert.Equal("3", countdown.Value);
        Assert.True(countdown.Transform.LocalScale.X > 1.2f);
        Frames(30);
        Assert.Equal(1f, countdown.Transform.LocalScale.X, 2);
    }
}
