/*
 * Loads the complete TestRide scene by name and checks how a ride is interrupted: falling off the
 * park, crashing, pausing and leaving. Load returns the settled bicycle, and the tests then act
 * through key presses, clicks or direct changes to the bicycle. Pausing works through the global
 * time scale, so these tests check that value as well as the pause card.
 */
using Crankset.Game.Tests.Flow;

namespace Crankset.Game.Tests.Scenes;

/// <summary>The park has an edge: a bicycle ridden off it comes back, and Escape leaves the ride.</summary>
public sealed class TestRideEdgeTests : EngineTest
{
    /// <summary>
    /// Scene builders must be registered before the scene can be loaded by name. The 90 frames, 1.5
    /// s, let the bicycle settle, so its position afterwards can serve as the start point.
    /// </summary>
    static Bicycle_Code Load()
    {
        FreshState.Reset();
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene("TestRide");
        Frames(90);
        return SceneObject.FindFirst<Bicycle_Code>()!;
    }

    [Fact]
    public void A_bicycle_that_falls_off_the_park_is_put_back_on_its_ground()
    {
        var bike = Load();
        var start = bike.Transform.Position;
        // Past the ground's far edge and already falling.
        bike.Transform.Position = new Vector3(start.X, -30f, start.Z + 500f);
        Frames(2);
        var back = bike.Transform.Position;
        Assert.True(back.Y > 0f && Vector3.Distance(back, start) < 20f, $"bicycle at {back}, started at {start}");
        // A good position alone is not enough: another second shows there is ground beneath it and
        // the bicycle does not drop again.
        Frames(60);
        Assert.True(bike.Transform.Position.Y > 0f, $"fell again to {bike.Transform.Position}");
        Assert.False(bike.crashed);
    }

    [Fact]
    public void After_a_crash_R_brings_the_whole_rider_back()
    {
        var bike = Load();
        // The shapes are looked up once, before the crash, so the later checks demand that these
        // same objects come back and not replacements.
        var shapes = bike.GetComponentInChildren<RiderBodyShapes>()!;
        Assert.NotEmpty(shapes.shapes);
        Assert.All(shapes.shapes, s => Assert.True(s.ActiveInHierarchy, s.Name));
        bike.CrashBike();
        // Two seconds after the crash the body is still hidden, so nothing but the key press
        // brings it back.
        Frames(120);
        Assert.All(shapes.shapes, s => Assert.False(s.ActiveInHierarchy, s.Name));
        Input.PressKey(KeyCode.R);
        Frames(60);
        Assert.False(bike.crashed);
        Assert.All(shapes.shapes, s => Assert.True(s.ActiveInHierarchy, s.Name));
        Assert.True(shapes.SceneObject.ActiveInHierarchy);
    }

    static Vector2 CentreOf(Button b)
    {
        // Clicks take a screen point, so the rectangle's corner is moved by half its size: x = 100
        // and width 40 give 120.
        var r = b.RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_the_pause_button_pauses_the_ride_and_the_card_resumes_it(bool onScreenButton)
    {
        var bike = Load();
        var pause = SceneObject.FindFirst<TestRidePause>()!;
        // The throttle stays held for the whole test. Standing still is then due to the pause, and
        // moving again needs nothing more than the resume.
        Input.SetAxis("Vertical", 1f);
        Frames(60);
        if (onScreenButton)
            Input.Click(TouchControls.FindButton(KeyCode.Escape)!.ScreenCenter);
        else
            Input.PressKey(KeyCode.Escape);
        Frames(3);
        Assert.Equal("TestRide", SceneManager.ActiveSceneName);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(pause.card!.ActiveInHierarchy);
        var at = bike.Transform.Position;
        Frames(60);
        // Exact equality holds because no game time passes while paused; even a slow roll would
        // break it.
        Assert.Equal(at, bike.Transform.Position);

        // The card's resume button rides on; Escape pauses and resumes again.
        Input.Click(CentreOf(pause.resume!));
        Frames(3);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(pause.card.ActiveInHierarchy);
        Frames(30);
        Assert.NotEqual(at, bike.Transform.Position);
        Input.PressKey(KeyCode.Escape);
        Frames(2);
        Assert.True(pause.IsPaused);
        Input.PressKey(KeyCode.Escape);
        Frames(2);
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void The_pause_card_leaves_for_the_start_screen_unpaused()
    {
        Load();
        var pause = SceneObject.FindFirst<TestRidePause>()!;
        Input.PressKey(KeyCode.Escape);
        Frames(2);
        // Leaves while still paused. The time scale is global, so if it stayed at 0 the start
        // screen would come up frozen.
        Input.Click(CentreOf(pause.leave!));
        Frames(3);
        Assert.Equal(StartScene.Name, SceneManager.ActiveSceneName);
        Assert.Equal(1f, Time.TimeScale);
    }
}
