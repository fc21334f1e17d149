/*
 * Checks that PedalStunts.AddTorqueHeldBack limits the spin that queued torques can cause, yet
 * leaves small ones whole. Each test takes a floating body from FreeBike, runs one step, adds
 * torques and runs one more step to read the result.
 */
namespace Crankset.Game.Tests.Bicycle;

/// <summary>Flip torques are held back by the spin cap before they act, however many fall into one step.</summary>
public sealed class StuntTorqueTests : EngineTest
{
    /// <summary>
    /// With no gravity, no angular drag and nothing near it at 50 m, only the added torques change
    /// its spin. Mass, inertia and spin cap are the BMX's own.
    /// </summary>
    static RigidBody FreeBike()
    {
        var o = new SceneObject("Bike");
        o.Transform.Position = new Vector3(0f, 50f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.3f, 0.9f);
        var b = o.AddComponent<RigidBody>();
        b.Mass = BmxBuilder.Mass;
        b.InertiaTensor = BmxBuilder.Inertia;
        b.MaxAngularVelocity = BmxBuilder.MaxSpin;
        b.UseGravity = false;
        b.AngularDrag = 0f;
        return b;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Flip_torques_added_before_one_step_turn_the_bike_no_faster_than_the_cap(int torques)
    {
        var b = FreeBike();
        Engine.Frame(Time.FixedDeltaTime);
        var before = b.Transform.Rotation;
        for (int i = 0; i < torques; i++)
            PedalStunts.AddTorqueHeldBack(b, Vector3.UnitX * -2500000f);
        Engine.Frame(Time.FixedDeltaTime);
        float turned = VectorMath.Angle(before, b.Transform.Rotation) * Mathf.Deg2Rad;
        Assert.True(turned <= BmxBuilder.MaxSpin * Time.FixedDeltaTime * 1.01f, $"{turned} rad in one step");
        // The lower bound matters too: the torques must bring the spin up to the cap, not be
        // thrown away.
        Assert.InRange(b.AngularVelocity.Length(), BmxBuilder.MaxSpin * 0.99f, BmxBuilder.MaxSpin * 1.001f);
    }

    [Fact]
    public void A_small_torque_acts_in_full()
    {
        var b = FreeBike();
        Engine.Frame(Time.FixedDeltaTime);
        // Two calls before one step must add up, giving 2000 × 0.02 / 60, about 0.67 rad/s.
        PedalStunts.AddTorqueHeldBack(b, Vector3.UnitY * 1000f);
        PedalStunts.AddTorqueHeldBack(b, Vector3.UnitY * 1000f);
        Engine.Frame(Time.FixedDeltaTime);
        // 2,000 N·m for one step on 60 kg·m² about the vertical.
        Assert.Equal(2000f * Time.FixedDeltaTime / BmxBuilder.Inertia.Y, b.AngularVelocity.Y, 3);
    }
}
