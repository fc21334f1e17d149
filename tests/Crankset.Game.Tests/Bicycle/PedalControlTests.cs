/*
 * Tests the pedal crank of the newer and the older bicycle without a physics body, so speed is a
 * plain value that each test sets. The constructor wires hub, body script, crank, pedals, rider
 * and marker by hand, and each test steps once before taking its first reading. Crank tests
 * advance one physics step at a time; stunt tests start routines and watch the shared stuntIsOn
 * flag over seconds. The older crank has its own class because it reads its speed from a static
 * field.
 */
namespace Crankset.Game.Tests.Bicycle;

public sealed class PedalControlTests : EngineTest
{
    readonly controlHub hub;
    readonly Bicycle_Code bike;
    readonly Pedal_Control pedals;
    readonly Transform marker;

    public PedalControlTests()
    {
        Flow.FreshState.Reset();
        // Crank wiring without a body: the body's speed is whatever the test sets.
        var o = new SceneObject("Bike");
        hub = o.AddComponent<controlHub>();
        bike = o.AddComponent<Bicycle_Code>();
        marker = new SceneObject("CoM", o.Transform).Transform;
        var crank = new SceneObject("bicycle_pedals", o.Transform);
        pedals = crank.AddComponent<Pedal_Control>();
        pedals.CoM = marker;
        pedals.pedalLeft = new SceneObject("pedal_L", crank.Transform);
        pedals.pedalRight = new SceneObject("pedal_R", crank.Transform);
        pedals.pedalRight.Transform.LocalRotation = VectorMath.Euler(0f, 180f, 0f);
        pedals.veloMan = new SceneObject("rider_root", o.Transform).Transform;
        pedals.energyQuota = 1f;
    }

    /// <summary>
    /// One frame as long as a physics step, so each call advances the physics by one step and
    /// per-step figures can be checked exactly.
    /// </summary>
    static void Step() => Engine.Frame(Time.FixedDeltaTime);

    [Theory]
    [InlineData(40f, 10f)]
    [InlineData(0f, 0f)]
    [InlineData(12f, 3f)]
    public void Pedalling_turns_the_crank_a_quarter_degree_per_kmh_each_step(float kmh, float degrees)
    {
        Step();
        bike.bikeSpeed = kmh;
        hub.Vertical = 0.5f;
        var before = pedals.Transform.LocalRotation;
        Step();
        Assert.Equal(degrees, VectorMath.Angle(before, pedals.Transform.LocalRotation), 2);
    }

    [Fact]
    public void Pedals_stay_level_while_the_crank_turns()
    {
        Step();
        bike.bikeSpeed = 30f;
        hub.Vertical = 0.5f;
        // At 30 km/h the crank turns 7.5 degrees a step, so 17 steps make 127.5 degrees. Pedals
        // fixed to the crank would be far from level there.
        for (int i = 0; i < 17; i++)
            Step();
        foreach (var p in new[] { pedals.pedalLeft!, pedals.pedalRight! })
            Assert.True(VectorMath.Angle(p.Transform.Up, Vector3.UnitY) < 0.5f, p.Name);
    }

    [Fact]
    public void Energy_lets_the_crank_coast_about_34_steps()
    {
        Step();
        bike.bikeSpeed = 20f;
        hub.Vertical = 0.5f;
        for (int i = 0; i < 30; i++)
            Step();
        Assert.True(pedals.energy >= 1f);
        hub.Vertical = 0f;
        // The speed stays at 20, so a step that still turns the crank moves it 5 degrees, far
        // above the threshold. Sixty steps outlast the expected coast, which shows that it ends.
        int coasting = 0;
        for (int i = 0; i < 60; i++)
        {
            var before = pedals.Transform.LocalRotation;
            Step();
            if (VectorMath.Angle(before, pedals.Transform.LocalRotation) > 1e-3f)
                coasting++;
        }
        Assert.InRange(coasting, 33, 35);
    }

    [Fact]
    public void The_marker_swings_with_the_crank_and_the_rider_sways()
    {
        Step();
        bike.bikeSpeed = 30f;
        hub.Vertical = 0.5f;
        hub.Horizontal = 1f;
        float min = float.MaxValue, max = float.MinValue;
        // Sixty steps of 7.5 degrees make 450, more than a full turn, so the marker passes both
        // ends of its swing.
        for (int i = 0; i < 60; i++)
        {
            Step();
            min = MathF.Min(min, marker.LocalPosition.X);
            max = MathF.Max(max, marker.LocalPosition.X);
        }
        Assert.InRange(min, -0.0201f, -0.015f);
        Assert.InRange(max, 0.015f, 0.0201f);
        Assert.Equal(0.1f, pedals.veloMan!.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void Two_back_flips_half_a_second_apart_clear_the_protection_at_the_first_ones_end()
    {
        Step();
        pedals.StartRoutine(pedals.StuntBackFlip360());
        // No frame has run since the start, so the routine must set the flag and the marker before
        // its first wait.
        Assert.True(pedals.stuntIsOn);
        Assert.Equal(0f, marker.LocalPosition.Y);
        Engine.RunSeconds(0.5f);
        pedals.StartRoutine(pedals.StuntBackFlip360());
        // This is 1.65 s after the first flip began. It ends before 1.75 s and clears the flag,
        // although the second, begun at 0.5 s, is still running; that one is gone by 2.25 s.
        Engine.RunSeconds(1.15f);
        Assert.True(pedals.stuntIsOn);
        Engine.RunSeconds(0.1f);
        Assert.False(pedals.stuntIsOn);
        Assert.Equal(1, Routines.Count);
        Engine.RunSeconds(0.5f);
        Assert.Equal(0, Routines.Count);
    }

    [Fact]
    public void The_hold_key_protects_half_a_second_alone_and_never_ends_a_flip()
    {
        Step();
        Input.PressKey(KeyCode.Slash);
        Frames(1);
        Assert.True(pedals.stuntIsOn);
        Engine.RunSeconds(0.45f);
        Assert.True(pedals.stuntIsOn);
        Engine.RunSeconds(0.1f);
        Assert.False(pedals.stuntIsOn);

        pedals.StartRoutine(pedals.StuntTurnLeft180());
        Engine.RunSeconds(0.2f);
        // The hold starts 0.2 s into the turn and would run out at 0.7 s. The flag must still be
        // up at 0.8 s, so the hold's end may not clear it; the turn does so before 1.3 s.
        pedals.StartRoutine(pedals.StuntHoldForOneSecond());
        Engine.RunSeconds(0.6f);
        Assert.True(pedals.stuntIsOn);
        Engine.RunSeconds(0.5f);
        Assert.False(pedals.stuntIsOn);
    }
}

public sealed class OlderPedalTests : EngineTest
{
    /// <summary>
    /// A hundred steps bring the energy to 1, or 0.01 a step, and ten use it up, or 0.1 a step. The
    /// loop's bound of 100 turns endless coasting into a failed count.
    /// </summary>
    [Fact]
    public void The_older_crank_fills_ten_units_of_energy_slowly_and_spends_it_fast()
    {
        Flow.FreshState.Reset();
        var hub = new SceneObject("gameScenario").AddComponent<controlHub>();
        var crank = new SceneObject("bicycle_pedals").AddComponent<pedalControls>();
        Engine.Frame(Time.FixedDeltaTime);
        bicycle_code.bikeSpeed = 20f;
        hub.Vertical = 0.5f;
        for (int i = 0; i < 100; i++)
            Engine.Frame(Time.FixedDeltaTime);
        Assert.Equal(1f, crank.energy, 3);
        hub.Vertical = 0f;
        int coasting = 0;
        while (crank.energy > 0f && coasting < 100)
        {
            Engine.Frame(Time.FixedDeltaTime);
            coasting++;
        }
        Assert.Equal(10, coasting);
    }
}
