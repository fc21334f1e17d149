/*
 * Tests the computer driver in steps: Sensors looks for obstacles and sets the flags and the
 * avoidance steering, NavigateAI turns the aim point, the speeds and that correction into motor,
 * brake and steering, and FeedInput is also called directly for reversing. MakeRacer builds the
 * driver and Block puts something in its way. Frames are run before the driver is called, and
 * values a frame could overwrite are set after them. Other tests let the engine run and watch the
 * timed behaviour: overtaking, backing up, nitro and brake zones.
 */
using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>
/// The computer driver on a racer of its own (statistics, a look-ahead point, optionally the
/// drive), with other racers and obstacles as real colliders its rays see.
/// </summary>
public sealed class OpponentControlTests : RaceTest
{
    /// <summary>
    /// Handles to one test racer. The aim is the same transform the racer's statistics hold as
    /// their target, so moving or turning it redirects the driver; it is no child of the racer and
    /// does not follow it.
    /// </summary>
    sealed class Racer
    {
        public required SceneObject obj;
        public required OpponentControl ai;
        public required Transform aim;
    }

    /// <summary>A racer at the origin facing +z whose look-ahead point is 20 m ahead on the route line.</summary>
    static Racer MakeRacer(bool drive = false, Action<OpponentControl>? configure = null, bool floatingBody = false)
    {
        var o = new SceneObject("Racer");
        // The body is there so that a test can give the racer a spin; without gravity it does not
        // fall away from the origin while frames run.
        if (floatingBody)
            o.AddComponent<RigidBody>().UseGravity = false;
        var stats = o.AddComponent<Statistics>();
        if (drive)
            o.AddComponent<Motorbike_Controller>()._speedUnit = Motorbike_Controller.SpeedUnit.KPH;
        var ai = o.AddComponent<OpponentControl>();
        // Set before the caller's configure runs, so a test can still turn it back on.
        ai.randomBehaviour = false;
        configure?.Invoke(ai);
        var aim = new SceneObject("pt").Transform;
        aim.Position = new Vector3(0f, 0f, 20f);
        stats.target = aim;
        return new Racer { obj = o, ai = ai, aim = aim };
    }

    /// <summary>Another racer (or, without statistics, an obstacle): a box the rays can hit.</summary>
    static SceneObject Block(Vector3 at, bool racer = true)
    {
        var o = new SceneObject(racer ? "Other" : "Wall");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.5f, 1.6f);
        // Apart from its name, the Statistics component is all that sets a racer apart from a wall
        // here; the collider is the same, so the rays hit both alike.
        if (racer)
            o.AddComponent<Statistics>();
        return o;
    }

    /// <summary>
    /// Writes the driver's speeds directly. Call it right before NavigateAI with no frame in
    /// between: on a racer with a drive, running frames sets topSpeed again from the drive.
    /// </summary>
    static void SetSpeeds(OpponentControl ai, float top, float current)
    {
        ai.topSpeed = top;
        ai.currentSpeed = current;
    }

    /// <summary>
    /// Full caution leaves 30% of the top speed, 45 of 150, and is reached at 45° of heading error
    /// or a spin of 1.5. Between the ends the speed falls in a straight line: 22.5° is half
    /// caution, so 150 - 0.5 * 105 = 97.5. At 70° the caution is capped, so the speed stays at 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 150f)]
    [InlineData(22.5f, 0f, 97.5f)]
    [InlineData(45f, 0f, 45f)]
    [InlineData(70f, 0f, 45f)]
    [InlineData(0f, 1.5f, 45f)]
    public void Caution_lowers_the_required_speed_with_the_heading_error_or_the_spin(float heading, float spin, float required)
    {
        var r = MakeRacer(floatingBody: true);
        var body = r.obj.GetComponent<RigidBody>()!;
        Frames(1);
        // The heading error comes from the aim point's rotation, not its position: the point stays
        // straight ahead while only its facing turns.
        r.aim.Rotation = VectorMath.Euler(0f, heading, 0f);
        body.AngularVelocity = new Vector3(0f, spin, 0f);
        SetSpeeds(r.ai, 150f, 0f);
        r.ai.NavigateAI();
        Assert.True(MathF.Abs(required - r.ai.requiredSpeed) < 0.01f, $"required {r.ai.requiredSpeed}, spin read {body.AngularVelocity}, caution {r.ai.cautionRequired}");
    }

    /// <summary>
    /// The throttle is the gap to the required speed times a gain, limited to 1. At 100 the gap of
    /// 50 times 0.8 is far above 1, so the motor gets 1; at 151 the gap of -1 times 0.5 gives a
    /// brake of 0.5; at 150 both are 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.8f, 1f, 1f, 0f)]
    [InlineData(151f, 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(150f, 1f, 1f, 0f, 0f)]
    public void A_positive_throttle_becomes_motor_and_a_negative_one_brake_never_both(float current, float accel, float brakeGain, float motor, float brake)
    {
        // Custom is assigned before the first frame, and the gains only after it, so no difficulty
        // preset replaces them. The wander is zeroed below to make the throttle exact.
        var r = MakeRacer(configure: ai => ai.difficulty = OpponentControl.AiDifficulty.Custom);
        Frames(1);
        r.ai.accelerationSensitivity = accel;
        r.ai.brakeSensitivity = brakeGain;
        r.ai.accelerationWander = 0f;
        SetSpeeds(r.ai, 150f, current);
        r.ai.NavigateAI();
        Assert.Equal(motor, r.ai.sentMotor, 4);
        Assert.Equal(brake, r.ai.sentBrake, 4);
    }

    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0f)]
    public void A_racer_on_the_diagonal_right_ray_takes_the_steering_back_twice_over(bool racerBeside, float sent)
    {
        var r = MakeRacer();
        r.ai.avoidanceSensitivity = 0.1f;
        r.ai.steerSensitivity = 0.01f;
        r.ai.maxWanderDistance = 0f;
        // The aim point 10° to the right.
        r.aim.Position = new Vector3(MathF.Sin(10f * MathF.PI / 180f), 0f, MathF.Cos(10f * MathF.PI / 180f)) * 20f;
        if (racerBeside)
            Block(VectorMath.AngleAxis(30f, Vector3.UnitY) * new Vector3(0f, 0f, 5f));
        Frames(2);
        r.ai.Sensors();
        SetSpeeds(r.ai, 150f, 150f);
        r.ai.NavigateAI();
        // 10° times the sensitivity of 0.01 steers 0.1. The racer on the right adds a correction
        // of -0.05, half the avoidance sensitivity, which counts twice in what is sent: 0.1 - 2 *
        // 0.05 = 0. The correction stays out of newSteer, which is 0.1 in both cases.
        Assert.Equal(0.1f, r.ai.newSteer, 3);
        Assert.Equal(racerBeside ? -0.05f : 0f, r.ai.avoidanceSteer, 4);
        Assert.True(racerBeside == r.ai.somethingRight);
        Assert.Equal(sent, r.ai.sentSteer, 3);
    }

    // Layout: which side rays have something in their way, R a racer and W a wall, in the order
    // diagonal right, diagonal left, side right, side left ("." for nothing).
    [Theory]
    [InlineData("R..R", 0.05f, true, true)]
    [InlineData("R..W", -0.05f, true, true)]
    [InlineData(".RR.", -0.05f, true, true)]
    [InlineData("RWW.", -0.05f, true, true)]
    [InlineData("...R", 0.05f, false, true)]
    [InlineData("W.W.", 0f, true, false)]
    [InlineData("....", 0f, false, false)]
    public void The_last_side_ray_that_sees_a_racer_decides_the_correction_and_every_hit_raises_its_flag(string layout, float steer, bool right, bool left)
    {
        var r = MakeRacer();
        r.ai.avoidanceSensitivity = 0.1f;
        // The places follow the order of the layout letters, so at[k] belongs to layout[k]. A
        // racer on the right gives -0.05 and one on the left +0.05, and a later one replaces an
        // earlier one: "R..R" ends at +0.05. A wall raises its flag but leaves the correction
        // alone, so "R..W" keeps -0.05.
        var at = new[]
        {
            VectorMath.AngleAxis(30f, Vector3.UnitY) * new Vector3(0f, 0f, 5f),
            VectorMath.AngleAxis(-30f, Vector3.UnitY) * new Vector3(0f, 0f, 5f),
            new Vector3(2f, 0f, 0f),
            new Vector3(-2f, 0f, 0f),
        };
        for (int k = 0; k < 4; k++)
            if (layout[k] != '.')
                Block(at[k], racer: layout[k] == 'R');
        Frames(2);
        r.ai.Sensors();
        Assert.Equal(steer, r.ai.avoidanceSteer, 4);
        Assert.Equal(right, r.ai.somethingRight);
        Assert.Equal(left, r.ai.somethingLeft);
        Assert.False(r.ai.somethingFront);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(-1.5f)]
    public void Something_on_any_of_the_three_front_rays_counts_as_ahead(float x)
    {
        var r = MakeRacer();
        // The box is 0.6 wide, so at x = 1.5 it covers 1.2 to 1.8 and a ray down the middle misses
        // it; the outer rays have to find it. It is a wall, so the front flag does not depend on
        // Statistics.
        Block(new Vector3(x, 0f, 10f), racer: false);
        Frames(2);
        r.ai.Sensors();
        Assert.True(r.ai.somethingFront);
        Assert.False(r.ai.somethingLeft || r.ai.somethingRight);
    }

    [Theory]
    [InlineData("stays ahead", 5.0f)]
    [InlineData("pulls away", 0.1f)]
    [InlineData("drops behind", 0.1f)]
    public void Overtaking_moves_the_aim_left_and_ends_after_5_s_or_when_the_other_is_gone(string what, float endsAfter)
    {
        var r = MakeRacer();
        var other = Block(new Vector3(0f, 0f, 10f));
        Frames(2);
        // Only this one sensor run: the repeating ones would start a new manoeuvre at once.
        r.ai.CancelInvoke();
        r.ai.Sensors();
        Frames(2);
        Assert.Equal(OpponentControl.AiState.Overtaking, r.ai.aiState);
        Assert.Equal(-1.5f, r.ai.avoidOffset);
        SetSpeeds(r.ai, 150f, 150f);
        r.ai.NavigateAI();
        // The offset of -1.5 shifts the aim sideways only: the point at (0, 0, 20) becomes (-1.5,
        // 0, 20), still 20 m ahead.
        Assert.Equal(new Vector3(-1.5f, 0f, 20f), r.ai.offsetTargetPos);

        // Neither racer moves by itself, so the gap changes only here: from 10 m ahead to 21 m
        // ahead or 6 m behind. In the remaining case the other stays put and the 5 s limit has to
        // end the manoeuvre.
        if (what == "pulls away")
            other.Transform.Position = new Vector3(0f, 0f, 21f);
        else if (what == "drops behind")
            other.Transform.Position = new Vector3(0f, 0f, -6f);
        float t = 0f;
        // The 8 s cap turns a manoeuvre that never ends into a failed check instead of an endless
        // loop.
        while (r.ai.aiState == OpponentControl.AiState.Overtaking && t < 8f)
        {
            Frames(1);
            t += 1f / 60f;
        }
        Assert.Equal(OpponentControl.AiState.FollowingPath, r.ai.aiState);
        Assert.InRange(t, endsAfter - 0.1f, endsAfter + 0.1f);
    }

    /// <summary>A race that has started (the stuck check only runs then): a race manager with nothing to spawn.</summary>
    static RaceManager StartedRace()
    {
        var race = new SceneObject("RaceManager").AddComponent<RaceManager>();
        // The manager gets its first frame before the flag is set by hand, so its start-up work is
        // done by then. Call this before MakeRacer, as both stuck tests do; they drop the result,
        // since nothing needs to be passed to the driver.
        Frames(1);
        race.raceStarted = true;
        return race;
    }

    [Fact]
    public void Standing_with_an_obstacle_ahead_backs_up_after_3_s_for_about_3_s()
    {
        StartedRace();
        var r = MakeRacer();
        Block(new Vector3(0f, 0f, 4f), racer: false);
        // -1 means not seen yet. The loop notes only the first start and the first end of
        // reversing, and 7.5 s covers the 3 s wait and the 3 s of backing up; if either never
        // happens, the ranges below fail.
        float t = 0f, reverseFrom = -1f, reverseTo = -1f;
        while (t < 7.5f)
        {
            Frames(1);
            t += 1f / 60f;
            if (r.ai.reverse && reverseFrom < 0f)
                reverseFrom = t;
            if (!r.ai.reverse && reverseFrom >= 0f && reverseTo < 0f)
                reverseTo = t;
        }
        Assert.True(r.ai.somethingFront);
        Assert.InRange(reverseFrom, 3f, 3.1f);
        Assert.InRange(reverseTo - reverseFrom, 2.9f, 3.2f);
        // Backing up: no motor, full brake (the drive's reverse), mirrored steering.
        r.ai.reverse = true;
        // While reversing, the given motor and brake of 0.4 are ignored in favour of 0 and 1, and
        // only the steering value still counts, with its sign turned.
        r.ai.FeedInput(0.4f, 0.4f, 0.3f);
        Assert.Equal((0f, 1f, -0.3f), (r.ai.sentMotor, r.ai.sentBrake, r.ai.sentSteer));
    }

    [Fact]
    public void Standing_with_nothing_ahead_never_backs_up_and_the_stuck_timer_starts_over_at_10()
    {
        StartedRace();
        var r = MakeRacer();
        float highest = 0f;
        bool reversed = false, wrapped = false;
        for (int f = 0; f < 60 * 12; f++)
        {
            Frames(1);
            reversed |= r.ai.reverse;
            // The timer only falls below its highest value when it starts over, and 12 s of frames
            // leave about 2 s after that point at 10.
            if (r.ai.stuckTimer < highest)
                wrapped = true;
            highest = MathF.Max(highest, r.ai.stuckTimer);
        }
        Assert.False(reversed);
        Assert.True(wrapped);
        Assert.InRange(highest, 9.9f, 10f);
    }

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 40, 40)]
    [InlineData(0.25f, 70, 130)]
    public void A_nitro_trigger_fires_the_nitro_with_the_drivers_probability(float probability, int least, int most)
    {
        var r = MakeRacer(drive: true);
        Frames(1);
        r.ai.nitroProbability = probability;
        var trigger = new SceneObject("Nitro") { Tag = "NitroTrigger" };
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Chances of 0 and 1 are certain, so 40 entries give an exact count. For 0.25, 400 entries
        // give 100 starts on average with a spread of about 8.7, so 70 to 130 leaves roughly three
        // and a half spreads on either side.
        int entries = probability is 0f or 1f ? 40 : 400;
        for (int k = 0; k < entries; k++)
            r.ai.EnterTrigger(box);
        Assert.InRange(r.ai.nitroStarts, least, most);
    }

    [Fact]
    public void A_fired_nitro_is_asked_of_the_drive_for_5_s_and_a_second_trigger_adds_nothing()
    {
        var r = MakeRacer(drive: true);
        Frames(1);
        r.ai.nitroProbability = 1f;
        var trigger = new SceneObject("Nitro") { Tag = "NitroTrigger" };
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var drive = r.obj.GetComponent<Motorbike_Controller>()!;
        r.ai.EnterTrigger(box);
        Frames(1);
        Assert.True(drive.usingNitro);
        Engine.RunSeconds(3f);
        r.ai.EnterTrigger(box);
        // This ends at about 4.8 s after the first trigger, just inside its 5 s, and the next step
        // ends at about 5.2 s. Had the trigger at 3 s started the time again, the nitro would last
        // until 8 s and the final check would fail.
        Engine.RunSeconds(1.8f);
        Assert.True(drive.usingNitro);
        Engine.RunSeconds(0.4f);
        Assert.False(drive.usingNitro);
    }

    [Fact]
    public void A_brake_zone_caps_the_aim_and_leaving_it_lifts_the_cap_and_a_knocked_out_racer_aims_at_50()
    {
        var r = MakeRacer(drive: true);
        var drive = r.obj.GetComponent<Motorbike_Controller>()!;
        drive.topSpeed = 150f;
        Frames(2);
        var zoneObj = new SceneObject("BrakeZone");
        var box = zoneObj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        zoneObj.AddComponent<Brakezone>().targetSpeed = 40f;

        r.ai.StayInTrigger(box);
        Engine.RunSeconds(0.1f);
        Assert.Equal(40f, r.ai.topSpeed);
        // The cap limits the top speed exactly, while the required speed may be lower still,
        // because caution can reduce it further.
        Assert.True(r.ai.requiredSpeed <= 40f);

        r.ai.LeaveTrigger(box);
        Engine.RunSeconds(0.1f);
        // With the zone left, the top speed comes back from the drive's own 150, so no earlier
        // value has to be restored by the test.
        Assert.Equal(150f, r.ai.topSpeed);

        var fresh = MakeRacer(drive: true);
        fresh.obj.GetComponent<Motorbike_Controller>()!.topSpeed = 150f;
        fresh.obj.GetComponent<Statistics>()!.knockedOut = true;
        Engine.RunSeconds(0.1f);
        // A knockout overrides the drive: its top speed is 150, yet the driver aims at 50.
        Assert.Equal(50f, fresh.ai.topSpeed);
    }

    [Theory]
    [InlineData(OpponentControl.AiDifficulty.Easy, 0.5f, 0.5f, 0.75f, 0f, 0.25f)]
    [InlineData(OpponentControl.AiDifficulty.Meduim, 0.8f, 0.1f, 0.25f, 0.25f, 0.75f)]
    [InlineData(OpponentControl.AiDifficulty.Hard, 1f, 0f, 0f, 0.5f, 1f)]
    public void Each_difficulty_sets_its_gains_and_draws_its_wander_and_nitro_chance(OpponentControl.AiDifficulty d,
        float gain, float wanderLow, float wanderHigh, float nitroLow, float nitroHigh)
    {
        var r = MakeRacer();
        // Wander and nitro chance are drawn anew on each call, so twenty calls give a wrong range
        // more chances to show. On Hard the wander range is 0 to 0, which makes it an exact check.
        for (int k = 0; k < 20; k++)
        {
            r.ai.SetDifficulty(d);
            Assert.Equal(d, r.ai.difficulty);
            Assert.Equal(gain, r.ai.accelerationSensitivity);
            Assert.Equal(gain, r.ai.brakeSensitivity);
            Assert.InRange(r.ai.accelerationWander, wanderLow, wanderHigh);
            Assert.InRange(r.ai.nitroProbability, nitroLow, nitroHigh);
        }
    }

    [Fact]
    public void Custom_changes_nothing_at_all()
    {
        var r = MakeRacer();
        // Hard comes first so that there are known settings to keep. Even the difficulty itself
        // stays Hard after asking for Custom, so a driver becomes Custom only by assigning the
        // field, as the throttle test does.
        r.ai.SetDifficulty(OpponentControl.AiDifficulty.Hard);
        var before = (r.ai.difficulty, r.ai.accelerationSensitivity, r.ai.brakeSensitivity, r.ai.accelerationWander, r.ai.nitroProbability);
        r.ai.SetDifficulty(OpponentControl.AiDifficulty.Custom);
        Assert.Equal(before, (r.ai.difficulty, r.ai.accelerationSensitivity, r.ai.brakeSensitivity, r.ai.accelerationWander, r.ai.nitroProbability));
    }
}
