/*
 * Drives simulated vehicles on wheel colliders and checks suspension, tyre grip, steering, load
 * sharing and balance against hand-worked physics. Most tests build their vehicle with Rig, let it
 * settle for some steps so the springs carry the weight, then apply torque, brake or steer through
 * the wheels and read back the body's motion and the ground hits. Input and stepping alternate
 * inside loops where a value must be renewed or sampled after each step. A second class covers
 * wheels on a triangle mesh and on objects copied from a template.
 */
namespace Crankset.Platform.Tests.PhysicsLayer;

public sealed class WheelColliderTests : EngineTest
{
    /// <summary>
    /// These feed the expected values below. On two wheels each carries 20 kg, or 196.2 N, so the
    /// spring gives 196.2 / 20000 = 0.0098 m beyond its rest point; changing one constant shifts
    /// the predicted compression and ride height.
    /// </summary>
    const float Mass = 40f, Spring = 20000f, Travel = 0.2f, Radius = 0.33f;

    /// <summary>A box chassis on two inline wheels (roll locked, as a bicycle held upright) or on four.</summary>
    static (RigidBody body, WheelCollider[] wheels) Rig(int wheelCount, Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject("Rig");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.AddComponent<BoxCollider>().Size = new Vector3(wheelCount == 2 ? 0.2f : 1f, 0.2f, 1.4f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = Mass;
        rb.AngularDrag = 0.05f;
        if (wheelCount == 2)
            rb.Constraints = RigidBodyConstraints.FreezeRotationZ;
        // Front wheels come first in both layouts: index 0 of two, or 0 and 1 of four. The tests
        // steer and drive by these indices, and the lever rule further down relies on the wheels
        // being 0.6 m ahead of and behind the origin.
        Vector3[] at = wheelCount == 2
            ? [new(0f, 0f, 0.6f), new(0f, 0f, -0.6f)]
            : [new(-0.45f, 0f, 0.6f), new(0.45f, 0f, 0.6f), new(-0.45f, 0f, -0.6f), new(0.45f, 0f, -0.6f)];
        var wheels = new WheelCollider[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var w = new SceneObject(i < at.Length / 2 ? "Front" + i : "Rear" + i, o.Transform);
            w.Transform.LocalPosition = at[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = Radius;
            wc.SuspensionDistance = Travel;
            // The third value, 0.5, puts the spring's rest point at half of the travel, which is
            // where the 0.5 * Travel term in the settling test comes from.
            wc.SuspensionSpring = new JointSpring(Spring, 2500f, 0.5f);
            wheels[i] = wc;
        }
        return (rb, wheels);
    }

    /// <summary>
    /// Predicts the resting state from statics alone: equal shares of the mass, a contact force
    /// equal to that share's weight, and a spring pushed in until it balances it.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_rig_settles_at_the_compression_that_spring_and_load_predict(int wheelCount)
    {
        Kit.Ground();
        // At 0.6 m the hanging wheel's centre is at 0.4 and its bottom at 0.07, so the rig drops a
        // little and has to damp out before anything is measured.
        var (rb, wheels) = Rig(wheelCount, new Vector3(0f, 0.6f, 0f));
        Kit.Steps(200);
        foreach (var w in wheels)
        {
            Assert.Equal(Mass / wheelCount, w.SprungMass, 2);
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(Mass / wheelCount * 9.81f, hit.Force, 0);
            // Compression counts from full droop. For two wheels this is 0.1 + 0.0098 = 0.1098 m,
            // for four 0.1 + 0.0049 = 0.1049 m.
            float expected = 0.5f * Travel + Mass / wheelCount * 9.81f / Spring;
            Assert.Equal(expected, w.Compression, 3);
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(Radius, pos.Y, 2); // the drawn wheel sits on the ground
        }
        Assert.True(rb.Velocity.Length() < 0.01f);
    }

    /// <summary>
    /// Drives the rear only, so the front wheels show that an unpowered wheel is spun up by the
    /// road to the same rolling speed.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Motor_torque_drives_the_rig_with_rpm_matching_speed_over_radius(int wheelCount)
    {
        Kit.Ground(0f, 200f);
        var (rb, wheels) = Rig(wheelCount, new Vector3(0f, 0.5f, 0f));
        // The wheels must be loaded before torque arrives, as tyre grip depends on the contact
        // force.
        Kit.Steps(50);
        var rear = wheels[^1];
        for (int i = 0; i < 100; i++)
        {
            rear.MotorTorque = 30f;
            if (wheelCount == 4)
                wheels[^2].MotorTorque = 30f;
            Kit.Steps(1);
        }
        float speed = Vector3.Dot(rb.Velocity, rb.Transform.Forward);
        Assert.True(speed > 1f, $"speed {speed}");
        foreach (var w in wheels)
        {
            // Turns revolutions per minute into metres per second at the tread: 100 rpm is 10.47
            // rad/s, times 0.33 m gives 3.46 m/s. It is compared with the body's speed to one
            // decimal.
            float rolling = w.Rpm * 2f * MathF.PI / 60f * Radius;
            Assert.Equal(speed, rolling, 1);
            Assert.True(w.GetGroundHit(out var hit));
            // Gripping: the slip stays on the rising part of the curve.
            Assert.True(MathF.Abs(hit.ForwardSlip) < w.ForwardFriction.ExtremumSlip, $"slip {hit.ForwardSlip}");
        }
        // Driving straight: no sideways drift.
        Assert.True(MathF.Abs(rb.Transform.Position.X) < 0.05f);
    }

    [Fact]
    public void Brake_torque_stops_a_rolling_rig_and_holds_it()
    {
        Kit.Ground(0f, 200f);
        var (rb, wheels) = Rig(2, new Vector3(0f, 0.5f, 0f));
        Kit.Steps(50);
        // Sets the body moving without touching the wheels. Rolling at 6 m/s means 6 / 0.33 = 18.2
        // rad/s, or about 174 rpm, so the check for more than 100 rpm after 20 steps proves the
        // ground has spun the wheel up.
        rb.Velocity = new Vector3(0f, 0f, 6f);
        Kit.Steps(20);
        Assert.True(wheels[0].Rpm > 100f);
        foreach (var w in wheels)
            w.BrakeTorque = 300f;
        Kit.Steps(150);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still {rb.Velocity}");
        Assert.Equal(0f, wheels[0].Rpm, 1);
        // Remembers where the rig stopped; with the brakes still on, 50 further steps may not move
        // it, which a low speed at a single moment would not prove.
        float z = rb.Transform.Position.Z;
        Kit.Steps(50);
        Assert.Equal(z, rb.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_huge_motor_torque_spins_the_tyre_and_reports_forward_slip()
    {
        Kit.Ground(0f, 200f);
        var (rb, wheels) = Rig(2, new Vector3(0f, 0.5f, 0f));
        Kit.Steps(50);
        var rear = wheels[1];
        // 2000 Nm at a radius of 0.33 m asks for about 6060 N at the tread, some fifteen times the
        // rig's whole weight of 392 N, so the tyre breaks loose.
        rear.MotorTorque = 2000f;
        Kit.Steps(10);
        Assert.True(rear.GetGroundHit(out var hit));
        // Slip is negative when the tread runs faster than the ground beneath it, as under drive.
        Assert.True(hit.ForwardSlip < -0.4f, $"slip {hit.ForwardSlip}");
        float speed = rb.Velocity.Z;
        Assert.True(rear.Rpm * 2f * MathF.PI / 60f * Radius > speed * 2f);
        // The front wheel has no torque and simply rolls, so its slip stays near zero while the
        // rear one spins.
        Assert.True(wheels[0].GetGroundHit(out var front));
        Assert.True(MathF.Abs(front.ForwardSlip) < 0.1f);
    }

    /// <summary>
    /// Ground and rig are turned by the same rotation, so the rig starts square to the surface and
    /// gravity alone pulls it sideways.
    /// </summary>
    [Fact]
    public void On_a_side_slope_the_tyres_report_sideways_slip_towards_the_downhill_side()
    {
        // The slope falls towards +x (the rig's right).
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -20f * Mathf.Deg2Rad);
        var ground = Kit.Ground(0f, 40f);
        ground.Transform.Rotation = tilt;
        ground.Transform.Position = tilt * new Vector3(0f, -0.5f, 0f);
        var (rb, wheels) = Rig(2, tilt * new Vector3(0f, 0.5f, 0f), tilt);
        Kit.Steps(100);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // Positive sideways slip points to the rig's right, which is downhill here.
            Assert.True(hit.SidewaysSlip > 0.01f, $"slip {hit.SidewaysSlip}");
            // A surface tilted by 20 degrees has a normal with X = sin 20° = 0.34, so 0.3 confirms
            // that the hit reports the slope and not a flat floor.
            Assert.True(hit.Normal.X > 0.3f);
        }
        // The tyres hold it: it creeps at most a little down the slope.
        Assert.True(rb.Velocity.Length() < 0.2f, $"{rb.Velocity}");
    }

    /// <summary>
    /// Runs both signs, so a steering direction that is mirrored or ignored fails one case.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void Steering_turns_the_rig_towards_the_steer_angle(float steer)
    {
        Kit.Ground(0f, 200f);
        var (rb, wheels) = Rig(4, new Vector3(0f, 0.5f, 0f));
        Kit.Steps(30);
        for (int i = 0; i < 150; i++)
        {
            wheels[0].SteerAngle = wheels[1].SteerAngle = steer;
            wheels[2].MotorTorque = wheels[3].MotorTorque = 25f;
            Kit.Steps(1);
        }
        var f = rb.Transform.Forward;
        // Heading from the forward vector: 0 along +z and positive towards +x, so a forward of (1,
        // 0, 1) gives 45 degrees. The result wraps at 180, so a much longer run could flip the
        // sign that is checked next.
        float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        Assert.True(MathF.Sign(yaw) == MathF.Sign(steer) && MathF.Abs(yaw) > 30f, $"yaw {yaw}");
        Assert.True(MathF.Abs(rb.Transform.Up.Y) > 0.95f);
    }

    /// <summary>
    /// Renews motor and steering in each physics step and then overwrites the rotation, so the
    /// wheels must cope with a pose set from outside the solver. Both wheel fields have to be
    /// assigned before the first step, since the callback uses them without a null check.
    /// </summary>
    sealed class Upright : Component
    {
        public WheelCollider front = null!, rear = null!;

        protected internal override void OnPhysicsStep()
        {
            rear.MotorTorque = 30f;
            front.SteerAngle = 10f;
            // As the opponents' drive does: rewrite the body's rotation without roll every step.
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
        }
    }

    [Fact]
    public void A_roll_locked_rig_whose_rotation_is_rewritten_every_step_still_drives_and_turns()
    {
        Kit.Ground(0f, 200f);
        var (rb, wheels) = Rig(2, new Vector3(0f, 0.5f, 0f));
        var u = rb.SceneObject.AddComponent<Upright>();
        u.front = wheels[0];
        u.rear = wheels[1];
        Kit.Steps(200);
        var f = rb.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        Assert.True(yaw > 20f, $"yaw {yaw}");
        Assert.True(rb.Velocity.Length() > 1f);
        // 0.99 is the cosine of about 8 degrees, a bound on pitch and roll together.
        Assert.True(rb.Transform.Up.Y > 0.99f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }

    /// <summary>
    /// Two phases on one rig: first small shifts of the centre of mass must not make it creep, then
    /// one large shift must move load to the front by the lever rule.
    /// </summary>
    [Fact]
    public void Moving_the_centre_of_mass_every_step_leaves_a_standing_rig_in_place_and_leaning_shifts_the_load()
    {
        Kit.Ground();
        var (rb, wheels) = Rig(2, new Vector3(0f, 0.5f, 0f));
        Kit.Steps(100);
        var start = rb.Transform.Position;
        for (int i = 0; i < 500; i++)
        {
            // Height cycles through -0.2, -0.18 and -0.16 while the fore-and-aft position swings
            // by up to 5 cm, so the load shares change from step to step.
            rb.CenterOfMass = new Vector3(0f, -0.2f + 0.02f * (i % 3), 0.05f * MathF.Sin(i * 0.3f));
            wheels[0].BrakeTorque = wheels[1].BrakeTorque = 50f;
            Kit.Steps(1);
        }
        Assert.True(Vector3.Distance(start, rb.Transform.Position) < 0.01f, $"moved {Vector3.Distance(start, rb.Transform.Position)} m");
        // Forward lean puts more of the weight on the front wheel.
        rb.CenterOfMass = new Vector3(0f, -0.2f, 0.3f);
        Kit.Steps(100);
        wheels[0].GetGroundHit(out var front);
        wheels[1].GetGroundHit(out var rear);
        // Leaning redistributes the weight but cannot change its total, 392.4 N.
        Assert.Equal(Mass * 9.81f, front.Force + rear.Force, 0);
        // Lever rule: 0.9 / 1.2 of the weight on the front (within 1 %).
        Assert.InRange(front.Force, Mass * 9.81f * 0.75f * 0.99f, Mass * 9.81f * 0.75f * 1.01f);
        // The centre of mass is 0.3 ahead, so 0.9 m from the rear axle on a 1.2 m wheelbase: 40 *
        // 0.75 = 30 kg rests on the front and 10 kg on the rear.
        Assert.Equal(Mass * 0.9f / 1.2f, wheels[0].SprungMass, 1);
    }

    /// <summary>
    /// No roll lock here: balance comes only from where the tyre forces act. Above the centre of
    /// mass, a sideways force turns the body back upright; below it, the same force tips it
    /// further.
    /// </summary>
    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0f, false)]
    public void A_free_two_wheeler_stays_upright_only_while_its_tyre_forces_act_above_its_centre_of_mass(float appPoint, bool upright)
    {
        Kit.Ground(0f, 400f);
        var o = new SceneObject("Bike");
        o.Transform.Position = new Vector3(0f, 0.45f, 0f);
        // Starts with a 3 degree lean, giving the tyre forces something to correct or to amplify.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 3f * Mathf.Deg2Rad);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.3f, 1f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 60f;
        rb.AngularDrag = 2f;
        var wheels = new WheelCollider[2];
        for (int i = 0; i < 2; i++)
        {
            var w = new SceneObject("W" + i, o.Transform);
            w.Transform.LocalPosition = new Vector3(0f, 0f, i == 0 ? 0.5f : -0.5f);
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].SuspensionDistance = 0.15f;
            wheels[i].SuspensionSpring = new JointSpring(30000f, 3000f, 0.5f);
            wheels[i].ForceAppPointDistance = appPoint; // 0.6 puts it 0.27 m above the axle
        }
        // Lowers the centre of mass to 0.3 m below the body's origin, under the raised force point
        // but still above the tyre's contact with the ground.
        rb.CenterOfMass = new Vector3(0f, -0.3f, 0f);
        float worstRoll = 0f;
        for (int i = 0; i < 300; i++)
        {
            // Cuts the motor at 5 m/s and restores it below that, so the speed levels off instead
            // of growing for all 300 steps.
            wheels[1].MotorTorque = rb.Velocity.Length() < 5f ? 40f : 0f;
            Kit.Steps(1);
            // The right vector's Y is the sine of the roll: 0.052 means 3 degrees. The clamp
            // matters because rounding could push it just past 1, where Asin returns NaN. The
            // maximum is kept, so a fall counts even if the body later swings back.
            worstRoll = MathF.Max(worstRoll, MathF.Abs(MathF.Asin(Math.Clamp(rb.Transform.Right.Y, -1f, 1f)) * Mathf.Rad2Deg));
        }
        if (upright)
        {
            Assert.True(worstRoll < 5f, $"rolled to {worstRoll}°");
            Assert.True(rb.Velocity.Length() > 4f);
        }
        else
        {
            Assert.True(worstRoll > 45f, $"only rolled to {worstRoll}°");
        }
    }

    [Fact]
    public void A_wheel_in_the_air_is_not_grounded_and_hangs_at_full_travel()
    {
        var (rb, wheels) = Rig(4, new Vector3(0f, 5f, 0f));
        // Without gravity the body stays at 5 m, so the wheel's height can be checked exactly: 5 -
        // 0.2 = 4.8 at full droop.
        rb.UseGravity = false;
        wheels[0].MotorTorque = 10f;
        Kit.Steps(5);
        Assert.False(wheels[0].IsGrounded);
        Assert.False(wheels[0].GetGroundHit(out _));
        Assert.Equal(0f, wheels[0].Compression);
        wheels[0].GetWorldPose(out var pos, out _);
        Assert.Equal(5f - Travel, pos.Y, 3);
        // Torque spins a wheel even when no ground resists it.
        Assert.True(wheels[0].Rpm > 0f);
    }
}

/// <summary>
/// Covers the ground query on a mesh and the binding of wheels to bodies when objects are copied.
/// </summary>
public sealed class WheelOnMeshTests : EngineTest
{
    [Fact]
    public void A_rig_rolling_along_the_edges_of_a_track_mesh_never_loses_the_ground()
    {
        // Wheels at x = 0 run exactly along the grid's vertex line, where plain rays slip through.
        Kit.Grid(40, 1f);
        var o = new SceneObject("Rig");
        o.Transform.Position = new Vector3(0f, 0.55f, -15f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 1.2f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 30f;
        rb.Constraints = RigidBodyConstraints.FreezeRotationZ;
        var wheels = new WheelCollider[2];
        for (int i = 0; i < 2; i++)
        {
            var w = new SceneObject("W" + i, o.Transform);
            w.Transform.LocalPosition = new Vector3(0f, 0f, i == 0 ? 0.5f : -0.5f);
            wheels[i] = w.AddComponent<WheelCollider>();
        }
        // Lets the drop from 0.55 m finish first, as the wheels may rightly be airborne during it.
        Kit.Steps(50);
        // Counts misses over 250 steps and two wheels; a single lost contact out of 500 fails the
        // test.
        int airborne = 0;
        for (int i = 0; i < 250; i++)
        {
            wheels[1].MotorTorque = 25f;
            Kit.Steps(1);
            foreach (var w in wheels)
                if (!w.IsGrounded)
                    airborne++;
        }
        Assert.Equal(0, airborne);
        // Starting from z = -15, this demands over 5 m of travel, so that the contact check is not
        // passed by standing still.
        Assert.True(rb.Transform.Position.Z > -10f, $"z {rb.Transform.Position.Z}");
        Assert.InRange(rb.Transform.Position.Y, 0.2f, 0.6f);
    }

    [Fact]
    public void Wheels_on_a_template_do_nothing_and_an_instantiated_rig_rolls_on_its_own()
    {
        Kit.Ground();
        var t = SceneObject.CreateTemplate("RigTemplate");
        t.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.2f, 1.2f);
        t.AddComponent<RigidBody>().Mass = 20f;
        foreach (float z in new[] { 0.5f, -0.5f })
            foreach (float x in new[] { -0.3f, 0.3f })
            {
                var w = new SceneObject("W", t.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.SuspensionSpring = new JointSpring(15000f, 1500f, 0.5f);
            }
        // The copies stand 4 m apart and are 0.6 m wide, so neither can disturb the other.
        var a = SceneObject.Instantiate(t, new Vector3(-2f, 0.6f, 0f), Quaternion.Identity);
        var b = SceneObject.Instantiate(t, new Vector3(2f, 0.6f, 0f), Quaternion.Identity);
        Kit.Steps(100);
        foreach (var w in t.GetComponentsInChildren<WheelCollider>(true))
            Assert.False(w.IsGrounded);
        foreach (var copy in new[] { a, b })
            foreach (var w in copy.GetComponentsInChildren<WheelCollider>())
            {
                Assert.True(w.IsGrounded);
                // Each copied wheel must bind to the body of its own copy, not to the template's
                // or its twin's; the 5 kg below is that body's 20 kg over four wheels.
                Assert.Same(copy.GetComponent<RigidBody>(), w.AttachedRigidBody);
                Assert.Equal(5f, w.SprungMass, 2);
            }
        Assert.Equal(a.Transform.Position.Y, b.Transform.Position.Y, 4);
    }
}
