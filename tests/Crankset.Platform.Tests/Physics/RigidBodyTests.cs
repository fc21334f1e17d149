/*
 * Checks how a RigidBody moves, turns, rests and sleeps by setting up a small scene, advancing
 * whole steps through Kit.Steps and comparing the result with a value worked out by hand. Most
 * scenes switch gravity off, so that the effect under test is the main thing acting on the body.
 * Forces and poses are given before a step and take effect in it, so the order of setting,
 * stepping and asserting matters. The expected numbers assume a step of 0.02 s. StepProbe records
 * the position a component sees during a physics step, for the interpolation test.
 */
namespace Crankset.Platform.Tests.PhysicsLayer;

public sealed class RigidBodyTests : EngineTest
{
    [Fact]
    public void A_box_falls_onto_the_ground_and_rests_with_its_transform_following()
    {
        Kit.Ground();
        var rb = Kit.Box(new Vector3(0f, 2f, 0f), Vector3.One);
        Kit.Steps(150);
        // A unit box resting on ground at y = 0 has its centre at 0.5; the range allows 0.03
        // either way.
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.53f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.Equal(rb.Position, rb.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Drag_multiplies_velocity_by_one_minus_drag_times_step_each_step(float drag)
    {
        var rb = Kit.Box(new Vector3(0f, 10f, 0f), Vector3.One);
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.AngularDrag = drag;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 2f, 0f);
        Kit.Steps(50);
        // For drag 0.5 the factor is 0.99^50, about 0.605, so 10 becomes 6.05; for drag 3 it is
        // 0.94^50, about 0.045, leaving 0.45. A continuous decay e^(-drag · t) would leave 6.07
        // and 0.50, which two decimals tell apart.
        float factor = MathF.Pow(1f - drag * Kit.Dt, 50);
        Assert.Equal(10f * factor, rb.Velocity.X, 2);
        Assert.Equal(2f * factor, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Moving_the_centre_of_mass_sideways_tips_a_body_balanced_on_a_ridge_to_that_side()
    {
        // A plank resting on a thin ridge along z: balanced while the centre is above it.
        var ridge = new SceneObject("Ridge");
        ridge.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ridge.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 1f, 2f);
        Kit.Ground(0f);
        // The ridge's top is at y = 1 and the plank is 0.1 thick, so a centre at 1.05 starts it
        // just touching.
        var plank = Kit.Box(new Vector3(0f, 1.05f, 0f), new Vector3(2f, 0.1f, 1f), 10f, "Plank");
        Kit.Steps(20);
        var before = plank.Transform.Position;
        // The ridge reaches only 0.025 to either side, so a centre of mass at 0.6 is far outside
        // its support. The two checks before the next step show that the change itself does not
        // move the transform.
        plank.CenterOfMass = new Vector3(0.6f, 0f, 0f);
        Assert.Equal(before, plank.Transform.Position);
        Assert.Equal(new Vector3(0.6f, 0f, 0f), plank.CenterOfMass);
        Kit.Steps(100);
        // It rolled towards +x: its right end went down.
        var right = plank.Transform.TransformPoint(new Vector3(1f, 0f, 0f));
        var left = plank.Transform.TransformPoint(new Vector3(-1f, 0f, 0f));
        Assert.True(right.Y < left.Y - 0.3f, $"right {right.Y} left {left.Y}");
    }

    [Fact]
    public void Setting_the_centre_of_mass_keeps_an_explicit_inertia_and_keeps_the_transform_when_free()
    {
        var rb = Kit.Box(new Vector3(0f, 5f, 0f), new Vector3(1f, 0.5f, 2f), 4f);
        rb.UseGravity = false;
        var derived = rb.InertiaTensor;
        // Solid box: m (b² + c²) / 12 about each axis.
        Assert.Equal(4f * (0.25f + 4f) / 12f, derived.X, 3);
        // With the numbers in, X is 4 · 4.25 / 12 ≈ 1.417 and Y is 4 · 5 / 12 ≈ 1.667.
        Assert.Equal(4f * (1f + 4f) / 12f, derived.Y, 3);
        rb.InertiaTensor = new Vector3(1f, 2f, 3f);
        for (int i = 0; i < 20; i++)
        {
            // Y cycles through 0, 0.1 and 0.2 while Z climbs to 0.95. With no gravity or velocity
            // the body should stay put, so a small error in converting between centre and
            // transform would add up over the 20 changes and show in the distance check.
            rb.CenterOfMass = new Vector3(0f, 0.1f * (i % 3), 0.05f * i);
            Kit.Steps(1);
        }
        Assert.Equal(new Vector3(1f, 2f, 3f), rb.InertiaTensor);
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 0f), rb.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_rotation_lock_about_the_bodys_own_axis_holds_under_torque()
    {
        var rb = Kit.Box(new Vector3(0f, 5f, 0f), Vector3.One);
        rb.UseGravity = false;
        // Turned 0.7 rad about y, the body's own z axis no longer matches the world's, so a lock
        // applied about world z would fail here.
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        rb.Constraints = RigidBodyConstraints.FreezeRotationZ;
        var localZ = rb.Transform.Forward;
        for (int i = 0; i < 100; i++)
        {
            // The largest part of the torque, 5, acts about the locked axis; the small x and y
            // parts keep the body turning so that the axis itself moves.
            rb.AddRelativeTorque(new Vector3(0.3f, 0.5f, 5f));
            Kit.Steps(1);
        }
        // Turning about x and y moved the z axis, but no roll about it built up.
        float roll = Vector3.Dot(rb.AngularVelocity, rb.Transform.Forward);
        Assert.True(MathF.Abs(roll) < 1e-3f, $"roll rate {roll}");
        // Rules out passing because the body did not turn at all.
        Assert.True(rb.AngularVelocity.Length() > 0.1f);
        Assert.NotEqual(localZ, rb.Transform.Forward);
    }

    [Fact]
    public void The_angular_velocity_cap_holds_under_a_huge_torque()
    {
        var rb = Kit.Box(new Vector3(0f, 5f, 0f), Vector3.One);
        rb.UseGravity = false;
        Assert.Equal(7f, rb.MaxAngularVelocity);
        for (int i = 0; i < 30; i++)
        {
            // A 1 kg unit cube has an inertia of 1/6, so one step of 1e5 would add about 1e5 ·
            // 0.02 · 6 = 12000 rad/s without the cap.
            rb.AddTorque(new Vector3(1e5f, 2e4f, 0f));
            Kit.Steps(1);
            Assert.True(rb.AngularVelocity.Length() <= 7.001f, $"{rb.AngularVelocity.Length()}");
        }
        // The speed must sit at the cap, not merely somewhere under it.
        Assert.True(rb.AngularVelocity.Length() > 6.9f);
        // A lowered cap also slows a body that is already spinning faster, within one step.
        rb.MaxAngularVelocity = 2f;
        Kit.Steps(1);
        Assert.True(rb.AngularVelocity.Length() <= 2.001f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 5f)]
    public void Force_modes_change_the_velocity_of_a_2_kg_body_as_expected_in_one_step(ForceMode mode, float amount, float expectedDv)
    {
        var rb = Kit.Box(new Vector3(0f, 5f, 0f), Vector3.One, 2f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        Kit.Steps(1);
        // For amount 10, mass 2 and step 0.02: Force gives 10 · 0.02 / 2 = 0.1, Acceleration 10 ·
        // 0.02 = 0.2 and Impulse 10 / 2 = 5.
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        // Shows that two calls before one step add up: 10 - 5 = 5, where the first call alone
        // would give 10.
        if (mode == ForceMode.VelocityChange)
            rb.AddForce(new Vector3(-amount / 2f, 0f, 0f), mode);
        Kit.Steps(1);
        Assert.Equal(expectedDv, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_force_at_a_point_off_the_centre_turns_the_body()
    {
        var rb = Kit.Box(new Vector3(0f, 5f, 0f), Vector3.One, 1f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 5f, 0f), ForceMode.Impulse);
        Kit.Steps(1);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        // ω = I⁻¹ (r × J) = 6 · (0.5 x̂ × ẑ) = −3 ŷ for a unit cube of 1 kg.
        Assert.Equal(-3f, rb.AngularVelocity.Y, 2);
        // One unit along z from the centre, the spin adds (-3 ŷ) × ẑ = -3 x̂ to the body's own
        // velocity of 1 along z.
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, new Vector3(0f, 0f, 1f)), rb.GetPointVelocity(rb.WorldCenterOfMass + Vector3.UnitZ));
    }

    [Fact]
    public void A_kinematic_body_moved_to_a_pose_reaches_it_and_carries_a_box_standing_on_it()
    {
        // The platform's top is at 0.1, so the unit rider rests with its centre at 0.6.
        var platform = Kit.Box(new Vector3(0f, 0f, 0f), new Vector3(4f, 0.2f, 4f), 1f, "Platform");
        platform.IsKinematic = true;
        var rider = Kit.Box(new Vector3(0f, 0.6f, 0f), Vector3.One, 1f, "Rider");
        Kit.Steps(20);
        for (int i = 1; i <= 100; i++)
        {
            // The targets are absolute poses, 0.01 and 0.003 rad further on each step, ending at x
            // = 1 and 0.3 rad. The platform must arrive within the same step, as the distance
            // check in the loop demands.
            platform.MovePosition(new Vector3(0.01f * i, 0f, 0f));
            platform.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.003f * i));
            Kit.Steps(1);
            Assert.True(Vector3.Distance(platform.Transform.Position, new Vector3(0.01f * i, 0f, 0f)) < 1e-4f);
        }
        Assert.True(Quaternion.Dot(platform.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)) > 0.99999f);
        // Nothing but contact with the platform moves the rider, so it may lag or slip by up to
        // 0.2 from x = 1.
        Assert.InRange(rider.Transform.Position.X, 0.8f, 1.2f);
        Assert.InRange(rider.Transform.Position.Y, 0.55f, 0.65f);
    }

    [Fact]
    public void Writing_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        var rb = Kit.Box(new Vector3(0f, 5f, 0f), Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        Kit.Steps(5);
        rb.Transform.Position = new Vector3(10f, 3f, 0f);
        Kit.Steps(1);
        // The step starts from the written position and adds 1 · 0.02, giving 10.02; a lost
        // velocity would leave it at 10.
        Assert.Equal(10.02f, rb.Transform.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Interpolation_blends_the_drawn_pose_but_physics_steps_read_the_real_one()
    {
        var rb = Kit.Box(new Vector3(0f, 5f, 0f), Vector3.One);
        rb.UseGravity = false;
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        var probe = rb.SceneObject.AddComponent<StepProbe>();
        rb.Velocity = new Vector3(1f, 0f, 0f);
        Kit.Steps(3); // real x = 0.06 after three steps
        Engine.Frame(0.03f); // one step (x = 0.08) and half a step left over
        // Half a step left over puts the drawn pose midway between the last two real ones, 0.06
        // and 0.08.
        Assert.Equal(0.07f, rb.Transform.Position.X, 4);
        Engine.Frame(0.01f); // completes a step: the step saw x = 0.08, not the blend
        Assert.Equal(0.08f, probe.lastSeenX, 4);
    }

    sealed class StepProbe : Component
    {
        public float lastSeenX;

        /// <summary>
        /// Runs before the step moves the body: in the test it reads 0.08, the result of the step
        /// before, not 0.10.
        /// </summary>
        protected internal override void OnPhysicsStep() => lastSeenX = Transform.Position.X;
    }

    [Fact]
    public void Sleep_stops_a_body_and_a_force_wakes_it()
    {
        Kit.Ground();
        var rb = Kit.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        Kit.Steps(5);
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        Kit.Steps(3);
        Assert.True(rb.IsSleeping);
        // 400 on 1 kg for one 0.02 s step gives about 8 units per second upwards, enough to clear
        // the 0.55 checked below within three steps.
        rb.AddForce(new Vector3(0f, 400f, 0f));
        Kit.Steps(3);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y > 0.55f);
    }

    [Fact]
    public void A_body_come_to_rest_falls_asleep_still_and_a_layer_change_wakes_it()
    {
        Kit.Ground();
        var rb = Kit.Box(new Vector3(0f, 1.5f, 0f), Vector3.One);
        Kit.Steps(60);
        Assert.False(rb.IsSleeping);
        // Gravity is given before every step; resting on the ground must still count as rest.
        Kit.Steps(100);
        Assert.True(rb.IsSleeping);
        // Asleep means exactly still: the velocity is zero without tolerance, and the height must
        // not change by a bit over the next 50 steps.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var y = rb.Transform.Position.Y;
        Kit.Steps(50);
        Assert.Equal(y, rb.Transform.Position.Y);
        rb.SceneObject.Layer = "IgnoreCollision";
        Kit.Steps(1);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void A_body_on_a_template_stays_out_of_the_world_and_its_copies_simulate()
    {
        var template = SceneObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        var rb = template.AddComponent<RigidBody>();
        rb.Mass = 3f;
        // A body that was in the world would fall during these steps; the template must still be
        // at height 0.
        Kit.Steps(5);
        Assert.Equal(0f, template.Transform.Position.Y);
        var copy = SceneObject.Instantiate(template, new Vector3(0f, 10f, 0f), Quaternion.Identity);
        Kit.Steps(10);
        var crb = copy.GetComponent<RigidBody>()!;
        Assert.Equal(3f, crb.Mass);
        // The copy starts at 10 and falls for 0.2 s, while the template it came from stays where
        // it was.
        Assert.True(copy.Transform.Position.Y < 9.9f);
        Assert.Equal(0f, template.Transform.Position.Y);
    }
}
