/*
 * Pins down in which frame a key, button, pointer or typed character is seen as pressed, held and
 * released. Input is set between frames and shows in the next one; a probe component notes the
 * frame numbers at which each query answered true, and the key tests compare those lists with
 * exact numbers. The numbers count from the start of the test, so adding or removing a frame
 * before the input shifts them.
 */
namespace Crankset.Platform.Tests.InputLayer;

public sealed class EdgeTests : EngineTest
{
    /// <summary>Records per frame (and per physics step) what the input layer answers for one key.</summary>
    sealed class KeyProbe : Component
    {
        public KeyCode key;
        public string button = "Jump";
        public readonly List<int> downFrames = new(), upFrames = new(), heldFrames = new(), buttonDownFrames = new();
        public int downInSteps;

        protected internal override void OnFrame()
        {
            if (Input.GetKeyDown(key))
                downFrames.Add(Time.FrameCount);
            if (Input.GetKeyUp(key))
                upFrames.Add(Time.FrameCount);
            if (Input.GetKey(key))
                heldFrames.Add(Time.FrameCount);
            if (Input.GetButtonDown(button))
                buttonDownFrames.Add(Time.FrameCount);
        }

        protected internal override void OnPhysicsStep()
        {
            if (Input.GetKeyDown(key))
                downInSteps++;
        }
    }

    static KeyProbe Probe(KeyCode key) => new SceneObject("probe").AddComponent<KeyProbe>().Also(p => p.key = key);

    [Fact]
    public void A_held_key_is_down_for_exactly_one_frame_and_up_for_exactly_one()
    {
        var p = Probe(KeyCode.N);
        // Frames 1 and 2 run idle, the press shows in frame 3, the key is held through 7, and the
        // release shows in 8, where held is already false.
        Frames(2);
        Input.SetKey(KeyCode.N, true);
        Frames(5);
        Input.SetKey(KeyCode.N, false);
        Frames(5);
        Assert.Equal(new[] { 3 }, p.downFrames);
        Assert.Equal(new[] { 8 }, p.upFrames);
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, p.heldFrames);
    }

    [Fact]
    public void A_press_from_code_is_one_frame_down_also_inside_that_frames_physics_steps()
    {
        var p = Probe(KeyCode.Space);
        Frames(1);
        Input.PressKey(KeyCode.Space);
        long before = Time.StepCount;
        Engine.Frame(0.05f); // several physics steps in this frame
        long steps = Time.StepCount - before;
        Frames(3);
        Assert.Equal(new[] { 2 }, p.downFrames);
        Assert.Equal(new[] { 2 }, p.heldFrames);
        Assert.Equal(new[] { 3 }, p.upFrames);
        Assert.True(steps >= 2);
        // Each step inside frame 2 must see the press, so the number of down answers equals the
        // number of steps run.
        Assert.Equal(steps, p.downInSteps);
        Assert.Equal(new[] { 2 }, p.buttonDownFrames); // Space is "Jump"
    }

    [Fact]
    public void Hold_and_release_between_two_reads_still_gives_one_down_frame()
    {
        var p = Probe(KeyCode.M);
        Frames(1);
        // Both calls fall between frames 1 and 2, so the key is already up again when frame 2
        // reads it; the press must still be reported there and the release one frame later.
        Input.SetKey(KeyCode.M, true);
        Input.SetKey(KeyCode.M, false);
        Frames(3);
        Assert.Equal(new[] { 2 }, p.downFrames);
        Assert.Equal(new[] { 3 }, p.upFrames);
    }

    [Fact]
    public void A_key_held_by_two_sources_stays_down_until_both_let_go()
    {
        var p = Probe(KeyCode.Space);
        TouchControls.UsePhoneRig();
        var jump = TouchControls.FindButton(KeyCode.Space)!;
        // Key down in frame 1, pointer added in 2 and 3, key let go in 4 and 5 while the pointer
        // still holds, pointer lifted in 6. Only then does the release show, and the second source
        // gives no second down.
        Input.SetKey(KeyCode.Space, true);
        Frames(1);
        Input.SetPointer(Screen.ReferenceToScreen(jump.Center), true);
        Frames(2);
        Input.SetKey(KeyCode.Space, false);
        Frames(2);
        Assert.True(Input.GetKey(KeyCode.Space));
        Input.SetPointer(Screen.ReferenceToScreen(jump.Center), false);
        Frames(1);
        Assert.Equal(new[] { 1 }, p.downFrames);
        Assert.Equal(new[] { 6 }, p.upFrames);
    }

    [Fact]
    public void A_click_moves_the_pointer_and_presses_it_for_one_frame()
    {
        Frames(1);
        Input.Click(new Vector2(300, 200));
        Frames(1);
        Assert.Equal(new Vector2(300, 200), Pointer.Position);
        Assert.True(Pointer.WentDown);
        Assert.True(Pointer.IsDown);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetButtonDown("Fire1"));
        Frames(1);
        Assert.True(Pointer.WentUp);
        Assert.False(Pointer.IsDown);
        Assert.True(Input.GetButtonUp("Fire1"));
        Frames(1);
        Assert.False(Pointer.WentUp);
        Assert.Equal(new Vector2(300, 200), Pointer.Position);
    }

    [Fact]
    public void Backspace_enter_and_escape_reach_text_fields_as_characters_for_one_frame()
    {
        Frames(1);
        Input.PressKey(KeyCode.Backspace);
        // Return stays held from here on, so the empty list a frame later shows that holding a key
        // does not repeat its character.
        Input.SetKey(KeyCode.Return, true);
        Frames(1);
        Assert.Equal(new[] { 8, 13 }, Pointer.TypedCharacters);
        Frames(1);
        Assert.Empty(Pointer.TypedCharacters);
        Input.PressKey(KeyCode.Escape);
        Frames(1);
        Assert.Equal(new[] { 27 }, Pointer.TypedCharacters);
    }

    [Fact]
    public void Input_is_auto_registered_once_and_again_after_a_reset()
    {
        // The values are thrown away; the calls matter because reading input adds the input system
        // to the engine, and the second read must not add another.
        _ = Input.GetKey(KeyCode.A);
        _ = Input.GetAxis("Horizontal");
        Assert.Single(Engine.Systems.OfType<InputSystem>());
        Engine.Reset();
        Assert.Empty(Engine.Systems.OfType<InputSystem>());
        _ = Input.GetKey(KeyCode.A);
        Assert.Single(Engine.Systems.OfType<InputSystem>());
    }
}

static class TestExtensions
{
    public static T Also<T>(this T t, Action<T> a)
    {
        a(t);
        return t;
    }
}
