/*
 * Checks that the drawn touch controls agree with the input layer, which does its own hit testing
 * apart from the UI. The view must be created after the rig is chosen here, and a frame has to run
 * before its widgets are looked up or compared.
 */
namespace Crankset.Platform.Tests.InputLayer;

public sealed class TouchControlsViewTests : EngineTest
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Each_drawn_control_lies_where_the_input_layer_hit_tests_it(int width, int height)
    {
        Screen.SetSize(width, height);
        TouchControls.UsePhoneRig();
        TouchControlsView.Create();
        Frames(1);
        foreach (var c in TouchControls.Controls)
        {
            // The UI finds the drawn widget by its "Touch " name, while c.HitTest below asks the
            // input layer. Both must agree at each screen shape.
            var hit = UI.HitTest(c.ScreenCenter);
            Assert.NotNull(hit);
            Assert.Equal("Touch " + c.Name, hit!.Name);
            // Just inside the rim, still this control.
            var edge = c.ScreenCenter + new Vector2(0, c.ScreenRadius * 0.9f);
            Assert.True(c.HitTest(edge));
        }
    }

    [Fact]
    public void A_button_lights_up_for_a_touch_and_for_its_key_and_the_view_follows_hiding()
    {
        TouchControls.UsePhoneRig();
        var view = TouchControlsView.Create();
        Frames(1);
        var jump = TouchControls.FindButton(KeyCode.Space)!;
        var pad = SceneObject.Find("Touch " + jump.Name)!.GetComponent<Image>()!;
        var idle = pad.Color;
        // No finger is involved: a key from the keyboard lights the pad as well.
        Input.SetKey(KeyCode.Space, true);
        Frames(1);
        Assert.NotEqual(idle, pad.Color);
        Input.SetKey(KeyCode.Space, false);
        Frames(1);
        Assert.Equal(idle, pad.Color);
        Input.SetPointer(jump.ScreenCenter, true);
        Frames(1);
        Assert.NotEqual(idle, pad.Color);
        TouchControls.Visible = false;
        Frames(1);
        Assert.False(pad.SceneObject.ActiveInHierarchy);
        Assert.NotNull(view);
    }
}
