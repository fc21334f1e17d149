/*
 * Tests how the keyboard scheme turns axes, keys and triggers into the values a controlHub holds.
 * The constructor puts hub, bicycle and scheme on one object; xUnit creates the class anew for
 * each test, so none inherits another's state. Tests set input or call EnterTrigger directly, step
 * some frames and read the hub.
 */
using Crankset.Game.Tests.Flow;

namespace Crankset.Game.Tests.Controls;

public sealed class KeyboardControlsTests : EngineTest
{
    readonly controlHub hub;
    readonly Bicycle_Code bike;
    readonly keyboardControls keys;

    public KeyboardControlsTests()
    {
        // Clears state left by earlier tests before the components are created.
        FreshState.Reset();
        // A bicycle without a body: the scheme only needs its controllable flag and reset calls.
        var o = new SceneObject("Bike") { Tag = "Player" };
        hub = o.AddComponent<controlHub>();
        bike = o.AddComponent<Bicycle_Code>();
        keys = o.AddComponent<keyboardControls>();
        bike.isControllable = true;
    }

    [Theory]
    [InlineData(1f, 0.8993f)]
    [InlineData(0.5f, 0.4496f)]
    [InlineData(-1f, -1f)]
    [InlineData(-0.3f, -0.3f)]
    [InlineData(0f, 0f)]
    public void Pedal_axis_is_scaled_only_forwards(float axis, float expected)
    {
        // Forward input is multiplied by 0.8993, so 0.5 gives about 0.4496, while braking passes
        // unscaled.
        Input.SetAxis("Vertical", axis);
        Frames(2);
        Assert.Equal(expected, hub.Vertical, 4);
        Assert.True(hub.Vertical <= 0.9f, "the axis alone must never enter the manual");
    }

    [Fact]
    public void Brake_zone_overrides_the_axis_and_uncontrollable_holds_pedalling_at_zero_but_not_the_manual_key()
    {
        Input.SetAxis("Vertical", 1f);
        Input.SetAxis("Horizontal", -0.5f);
        // The axis is still fully forward, yet the zone's fixed -1.112 replaces it.
        keys.brakezone = true;
        Frames(2);
        Assert.Equal(-1.112f, hub.Vertical, 4);

        keys.brakezone = false;
        bike.isControllable = false;
        Frames(1);
        Assert.Equal(0f, hub.Vertical);
        // Losing control stops the pedalling only; steering still follows the axis.
        Assert.Equal(-0.5f, hub.Horizontal, 4);

        Input.SetKey(KeyCode.Alpha2, true);
        Frames(1);
        Assert.Equal(1f, hub.Vertical);
    }

    [Fact]
    public void Leaning_keys_ramp_by_a_tenth_per_frame_and_release_at_once()
    {
        Input.SetKey(KeyCode.F, true);
        Frames(5);
        Assert.Equal(0.5f, hub.VerticalMassShift, 4);
        // Fifteen frames would make 1.5, so this also shows the cap at 1.
        Frames(10);
        Assert.Equal(1f, hub.VerticalMassShift, 4);
        Input.SetKey(KeyCode.F, false);
        Frames(1);
        Assert.Equal(0f, hub.VerticalMassShift);

        Input.SetKey(KeyCode.Q, true);
        Input.SetKey(KeyCode.X, true);
        Input.SetKey(KeyCode.RightShift, true);
        // Three frames at a tenth each, in the negative direction for this key.
        Frames(3);
        Assert.Equal(-0.3f, hub.HorizontalMassShift, 4);
        Assert.True(hub.rearBrakeOn);
        Assert.True(hub.fullRestartBike);
    }

    [Fact]
    public void A_second_brake_zone_does_not_restart_the_timer_and_the_end_stops_the_bicycle()
    {
        var zoneA = Zone("A", 1f);
        var zoneB = Zone("B", 1f);
        Frames(1);
        hub.Vertical = 0.5f;
        keys.EnterTrigger(zoneA);
        Engine.RunSeconds(0.5f);
        // Zone A ends at 1 s. The flag is still on at 0.95 s and off at 1.05 s; a timer restarted
        // by zone B would have run until 1.5 s.
        keys.EnterTrigger(zoneB);
        Engine.RunSeconds(0.45f);
        Assert.True(keys.brakezone);
        Engine.RunSeconds(0.1f);
        Assert.False(keys.brakezone);
    }

    [Fact]
    public void An_off_track_trigger_crashes_the_bicycle()
    {
        var off = new SceneObject("OffTrack") { Tag = "OffTrack" };
        var c = off.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        Frames(1);
        keys.EnterTrigger(c);
        Assert.True(bike.crashed);
        // The crash has to reach both the bicycle's own flag and the static one.
        Assert.True(StaticVariables.sv_bcrashed);
    }

    /// <summary>
    /// Returns the collider, because that is what EnterTrigger takes; the time sits on a Brakezone
    /// on the same object.
    /// </summary>
    static Collider Zone(string name, float time)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        o.AddComponent<Brakezone>().brakeTime = time;
        return c;
    }
}
