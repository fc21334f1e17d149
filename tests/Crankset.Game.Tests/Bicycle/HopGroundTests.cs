using Xunit.Abstractions;

namespace Crankset.Game.Tests.Bicycle;

/// <summary>The hops push off the ground; pressed again in the air they lift nothing.</summary>
public sealed class HopGroundTests : EngineTest
{
    readonly ITestOutputHelper output;

    public HopGroundTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Taps the key four times a second for the given time; the highest the bicycle got above where it started.</summary>
    static float TapFourTimesASecond(BikeRig rig, KeyCode key, float seconds)
    {
        float y0 = rig.bike.Transform.Position.Y;
        float peak = 0f;
        for (int i = 0; i < seconds * 60; i++)
        {
            if (i % 15 == 0)
                Input.PressKey(key);
            Engine.Frame(1f / 60f);
            peak = MathF.Max(peak, rig.bike.Transform.Position.Y - y0);
        }
        return peak;
    }

    [Theory]
    [InlineData(KeyCode.Space, false)]
    [InlineData(KeyCode.B, false)]
    [InlineData(KeyCode.Space, true)]
    [InlineData(KeyCode.B, true)]
    public void Hops_pressed_four_times_a_second_for_ten_seconds_never_climb(KeyCode key, bool crashed)
    {
        var rig = BikeRig.InPark();
        if (crashed)
        {
            rig.bike.CrashBike();
            Engine.RunSeconds(2f);
        }
        float peak = TapFourTimesASecond(rig, key, 10f);
        output.WriteLine($"{key} crashed={crashed}: highest {peak:0.00} m above the start, {rig.pedals.stuntsStarted} hops");
        Assert.Equal(40, rig.pedals.stuntsStarted);
        Assert.True(peak < 1.5f, $"climbed {peak:0.0} m");
    }

    [Fact]
    public void A_hop_in_the_air_does_not_push_but_the_back_flip_still_turns()
    {
        var rig = BikeRig.InPark();
        rig.bike.Transform.Position += new Vector3(0f, 6f, 0f);
        rig.body.Velocity = Vector3.Zero;
        // The body follows a moved transform at its next step.
        Engine.Frame(1f / 60f);
        Engine.Frame(1f / 60f);
        Assert.False(rig.pedals.WheelOnGround());
        float vy = rig.body.Velocity.Y;
        Input.PressKey(KeyCode.Space);
        Engine.Frame(1f / 60f);
        Engine.Frame(1f / 60f);
        // Only gravity acted: two frames of it, nothing upward.
        Assert.True(rig.body.Velocity.Y < vy, $"vertical speed went from {vy} to {rig.body.Velocity.Y}");

        var before = rig.body.Rotation;
        Input.PressKey(KeyCode.N);
        Engine.RunSeconds(0.3f);
        Assert.True(VectorMath.Angle(before, rig.body.Rotation) > 20f);
    }

    [Fact]
    public void On_the_ground_the_hop_still_lifts_the_bicycle()
    {
        var rig = BikeRig.InPark();
        float peak = TapFourTimesASecond(rig, KeyCode.Space, 0.25f);
        output.WriteLine($"one hop from standing: {peak:0.00} m");
        Assert.True(peak > 0.1f, $"only {peak:0.00} m");
    }
}
