namespace Crankset.Platform.Tests.InputLayer;

/// <summary>
/// Presses that begin and end between two frames (a tap at 20 fps, every click a test tool
/// sends): the window reports them only afterwards, and each still counts as one press.
/// </summary>
public sealed class QuickInputTests : EngineTest
{
    sealed class KeyProbe : Component
    {
        public KeyCode key;
        public readonly List<int> down = new(), held = new(), up = new();

        protected internal override void OnFrame()
        {
            if (Input.GetKeyDown(key))
                down.Add(Time.FrameCount);
            if (Input.GetKey(key))
                held.Add(Time.FrameCount);
            if (Input.GetKeyUp(key))
                up.Add(Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(KeyCode.Space, 20)]
    [InlineData(KeyCode.R, 20)]
    [InlineData(KeyCode.Escape, 60)]
    public void A_tap_shorter_than_a_frame_is_one_press(KeyCode key, int fps)
    {
        var p = new SceneObject("probe").AddComponent<KeyProbe>();
        p.key = key;
        Engine.Frame(1f / fps);
        int tapped = Time.FrameCount + 1;
        Input.Sys.NoteQuickKeyTap(key);
        for (int i = 0; i < 4; i++)
            Engine.Frame(1f / fps);
        Assert.Equal(new[] { tapped }, p.down);
        Assert.Equal(new[] { tapped }, p.held);
        Assert.Equal(new[] { tapped + 1 }, p.up);
    }

    [Fact]
    public void Two_taps_in_two_frames_are_two_presses()
    {
        var p = new SceneObject("probe").AddComponent<KeyProbe>();
        p.key = KeyCode.N;
        Engine.Frame(0.05f);
        Input.Sys.NoteQuickKeyTap(KeyCode.N);
        Engine.Frame(0.05f);
        Engine.Frame(0.05f);
        Input.Sys.NoteQuickKeyTap(KeyCode.N);
        Engine.Frame(0.05f);
        Engine.Frame(0.05f);
        Assert.Equal(2, p.down.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_without_a_prior_hover_frame_acts(bool quickerThanAFrame)
    {
        var canvas = UI.CreateCanvas();
        var button = UI.CreateButton(canvas.Transform, "Go", "开始比赛", Anchor.Center, Vector2.Zero, new Vector2(300, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The pointer rests away from the button, then jumps onto it and presses in one read.
        Input.SetPointer(new Vector2(100, 100), false);
        Engine.Frame(0.05f);
        Engine.Frame(0.05f);
        Assert.False(button.IsHovered);
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        if (quickerThanAFrame)
        {
            // Down and up again before the next read: the window shows the button up both times.
            Input.SetPointer(centre, false);
            Input.Sys.NoteQuickClick();
        }
        else
            Input.SetPointer(centre, true);
        Engine.Frame(0.05f);
        Input.SetPointer(centre, false);
        Engine.Frame(0.05f);
        Engine.Frame(0.05f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_whose_hand_moves_on_as_it_lets_go_acts_and_a_drag_off_does_not()
    {
        var canvas = UI.CreateCanvas();
        var button = UI.CreateButton(canvas.Transform, "Go", "开始比赛", Anchor.Center, Vector2.Zero, new Vector2(300, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var away = new Vector2(100, 100);
        Input.SetPointer(centre, false);
        Engine.Frame(0.05f);
        Input.SetPointer(centre, true);
        Engine.Frame(0.05f);
        // Let go and moved away before the next read.
        Input.SetPointer(away, false);
        Engine.Frame(0.05f);
        Engine.Frame(0.05f);
        Assert.Equal(1, clicks);
        Assert.Equal(away, Pointer.Position);

        // Dragged off the button while held, then let go: no click.
        Input.SetPointer(centre, true);
        Engine.Frame(0.05f);
        Input.SetPointer(away, true);
        Engine.Frame(0.05f);
        Input.SetPointer(away, false);
        Engine.Frame(0.05f);
        Assert.Equal(1, clicks);
    }
}
