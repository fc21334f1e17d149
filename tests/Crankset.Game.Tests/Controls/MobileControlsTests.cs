/*
 * Tests the touch scheme by calling Drag, Press and Release with screen points and button names,
 * then reading the controlHub. The constructor lays out two sticks as images and hands them to
 * mobileControls before the first frame runs. The points used below depend on those positions and
 * sizes, so both must change together.
 */
namespace Crankset.Game.Tests.Controls;

public sealed class MobileControlsTests : EngineTest
{
    readonly controlHub hub;
    readonly mobileControls pad;

    public MobileControlsTests()
    {
        Flow.FreshState.Reset();
        hub = new SceneObject("gameScenario").AddComponent<controlHub>();
        var canvas = UI.CreateCanvas("Touch");
        // Right stick: 200×200 with its left edge on the screen's middle; left stick low on the left.
        var right = UI.CreateImage(canvas.Transform, "JoyRight", Color.Gray, Anchor.TopLeft, new Vector2(640f, 400f), new Vector2(200f, 200f));
        UI.CreateImage(right.Transform, "Stick", Color.White, Anchor.Center, Vector2.Zero, new Vector2(60f, 60f));
        var left = UI.CreateImage(canvas.Transform, "JoyLeft", Color.Gray, Anchor.TopLeft, new Vector2(100f, 480f), new Vector2(150f, 150f));
        UI.CreateImage(left.Transform, "StickL", Color.White, Anchor.Center, Vector2.Zero, new Vector2(50f, 50f));
        pad = canvas.SceneObject.AddComponent<mobileControls>();
        pad.bgImgJoyRight = right;
        pad.bgImgJoyLeft = left;
        Frames(1);
    }

    [Fact]
    public void Right_stick_pedals_and_steers_but_not_from_the_exact_middle()
    {
        // This point is on the stick's left edge and also exactly on the screen's middle, where
        // the drag is ignored.
        pad.Drag(new Vector2(640f, 500f));
        Assert.Equal(0f, hub.Vertical);
        Assert.Equal(Vector3.Zero, pad.inputVector);

        // Top-right corner: full right, full pedal (the vector is cut to length 1).
        pad.Drag(new Vector2(839f, 401f));
        Assert.True(hub.Horizontal > 0.6f && hub.Vertical > 0.6f, $"{hub.Horizontal}, {hub.Vertical}");
        Assert.Equal(1f, pad.inputVector.Length(), 2);

        // Bottom-left corner: full left, full brake.
        pad.Drag(new Vector2(642f, 599f));
        Assert.True(hub.Horizontal < -0.6f && hub.Vertical < -0.6f, $"{hub.Horizontal}, {hub.Vertical}");
    }

    [Fact]
    public void Left_stick_leans_only_low_on_the_screen()
    {
        // The point is inside the left stick's image, which spans 480 to 630 in height, but too
        // high on the screen to count.
        pad.Drag(new Vector2(249f, 500f));
        Assert.Equal(0f, hub.VerticalMassShift);
        pad.Drag(new Vector2(249f, 629f));
        Assert.True(hub.HorizontalMassShift > 0.6f && hub.VerticalMassShift < -0.6f, $"{hub.HorizontalMassShift}, {hub.VerticalMassShift}");
    }

    [Fact]
    public void Buttons_set_their_flags_and_release_clears_all_but_reverse_and_esp()
    {
        pad.Press("Button_X", default);
        pad.Press("Button_Rf", default);
        pad.Press("Button_E", default);
        pad.Press("Button_rev", default);
        // Gives the pedal a value, so that the zero after the release proves something.
        pad.Drag(new Vector2(839f, 401f));
        Assert.True(hub.rearBrakeOn && hub.fullRestartBike && hub.ESPMode && hub.reverse);
        pad.Release();
        Assert.False(hub.rearBrakeOn || hub.fullRestartBike);
        // These two act as lasting modes and survive lifting the finger.
        Assert.True(hub.ESPMode && hub.reverse);
        Assert.Equal(0f, hub.Vertical);
        Assert.Equal(Vector3.Zero, pad.inputVector);
    }
}
