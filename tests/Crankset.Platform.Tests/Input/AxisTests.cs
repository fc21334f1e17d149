/*
 * Pins how named axes turn keys, values set from code and pointer movement into numbers. A key
 * moves GetAxis by 3 per second, which is 0.05 a frame at 1/60 s, while GetAxisRaw jumps straight
 * to the target. The ramped value carries over from frame to frame, so the expected numbers follow
 * from counting frames since the key changed.
 */
namespace Crankset.Platform.Tests.InputLayer;

public sealed class AxisTests : EngineTest
{
    [Theory]
    [InlineData(KeyCode.D, 1f)]
    [InlineData(KeyCode.RightArrow, 1f)]
    [InlineData(KeyCode.A, -1f)]
    [InlineData(KeyCode.LeftArrow, -1f)]
    public void Keys_ramp_the_horizontal_axis_at_three_per_second_and_back(KeyCode key, float sign)
    {
        InputSystem.Ensure();
        Input.SetKey(key, true);
        Frames(1);
        Assert.Equal(0.05f * sign, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(sign, Input.GetAxisRaw("Horizontal"));
        Frames(9);
        Assert.Equal(0.5f * sign, Input.GetAxis("Horizontal"), 4);
        Frames(20);
        // Thirty frames would make 1.5, but the ramp stops at 1.
        Assert.Equal(sign, Input.GetAxis("Horizontal"));

        Input.SetKey(key, false);
        Frames(1);
        Assert.Equal(0.95f * sign, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Frames(19);
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void A_named_button_read_as_an_axis_is_one_while_held_and_warns_nothing()
    {
        InputSystem.Ensure();
        Frames(1);
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Input.SetKey(KeyCode.Space, true);
        Frames(1);
        // A button has no ramp: it reads 1 after a single frame, where an axis key would give
        // 0.05.
        Assert.Equal(1f, Input.GetAxis("Jump"));
        Assert.False(Log.Contains("'Jump' is not set up"));
        Assert.Equal(0f, Input.GetAxis("NoSuchAxis"));
        Assert.True(Log.Contains("'NoSuchAxis' is not set up", LogLevel.Warning));
    }

    [Fact]
    public void Reversing_snaps_through_zero_before_ramping_the_other_way()
    {
        Input.SetKey(KeyCode.W, true);
        Frames(12); // 0.6
        Assert.Equal(0.6f, Input.GetAxis("Vertical"), 4);
        Input.SetKey(KeyCode.W, false);
        Input.SetKey(KeyCode.S, true);
        Frames(1);
        // The 0.6 is dropped to 0 first and one step is then taken; without the snap this would
        // read 0.55.
        Assert.Equal(-0.05f, Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void Opposite_keys_together_cancel_and_the_axis_returns_to_zero()
    {
        Input.SetKey(KeyCode.D, true);
        Frames(6); // 0.3
        Input.SetKey(KeyCode.A, true);
        Frames(1);
        // With both keys down the target is 0 and the value eases back, 0.3 to 0.25, with no snap.
        Assert.Equal(0.25f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void The_ramp_runs_on_unscaled_time_so_a_paused_game_still_steers()
    {
        Time.TimeScale = 0f;
        Input.SetKey(KeyCode.D, true);
        Frames(10);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void An_axis_set_from_code_combines_with_the_keys_by_largest_magnitude()
    {
        Input.SetAxis("Horizontal", -0.3f);
        Input.SetKey(KeyCode.D, true);
        Frames(2); // keys at 0.1
        // The larger magnitude wins and keeps its sign: 0.3 against 0.1 here, and 0.5 against 0.3
        // eight frames later. The key ramp goes on underneath while the set value hides it.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 4);
        Frames(8); // keys at 0.5
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 4);
        Input.ClearAxis("Horizontal");
        Input.SetKey(KeyCode.D, false);
        Frames(1);
        Assert.Equal(0.45f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_warns_once()
    {
        Frames(1);
        Assert.Equal(0f, Input.GetAxis("Nope"));
        Assert.Equal(0f, Input.GetAxis("Nope"));
        Assert.Equal(1, Log.Entries.Count(e => e.Text.Contains("'Nope'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Mouse_axes_follow_the_pointer_movement()
    {
        // The first position and its frame set the starting point, so the next frame measures just
        // the move of (30, -20).
        Input.SetPointer(new Vector2(100, 100), false);
        Frames(1);
        Input.SetPointer(new Vector2(130, 80), false);
        Frames(1);
        // Each pixel counts 0.1, so 30 pixels give 3. Pointer y grows downwards, so the -20 is
        // turned round into +2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4); // screen up is positive
        Assert.Equal(new Vector2(30, -20), Pointer.Delta);
    }
}
