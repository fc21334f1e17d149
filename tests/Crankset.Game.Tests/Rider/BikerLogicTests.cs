/*
 * Puts a built rider on a test bicycle, sets speed, inputs and the crash flag by hand, and checks
 * the animator values, bone positions and ragdoll that follow. Ride assembles the body, hub,
 * bicycle code and rider; a test then changes an input, runs frames and reads the rider, which
 * picks most changes up in its frame update. The crash flag is static and shared by all bicycles.
 * Expected timings count 60 frames to the second.
 */
namespace Crankset.Game.Tests.Rider;

/// <summary>The rider of the player's bicycle: blends, foot down, reverse, stunts and the crash swap.</summary>
public sealed class BikerLogicTests : EngineTest
{
    sealed class Ride
    {
        public readonly RiderTestBike Bike = new();
        public readonly RigidBody Body;
        public readonly controlHub Hub;
        public readonly Bicycle_Code Code;
        public readonly BikerLogic Rider;

        public Ride()
        {
            // Cleared before the rider exists: a flag left true by an earlier test would swap in a
            // ragdoll on the first frame.
            StaticVariables.sv_bcrashed = false;
            (Body, Hub, Code) = Bike.MakeRideable();
            Rider = RiderBuilder.Build(Bike.Bike, Bike.Mounts);
            // Lets the rider update once, so that tests start from a settled rider.
            Frames(1);
        }

        public Animator Animator => Rider.myAnimator!;

        /// <summary>
        /// Converts km/h to m/s (3.6 gives 1) and replaces the whole velocity, so any sideways or
        /// falling motion is lost.
        /// </summary>
        public void Speed(float kmh) => Body.Velocity = Bike.Bike.Transform.Forward * (kmh / 3.6f);

        /// <summary>
        /// Gives the world position as of the last frame. An unknown bone name ends in a null
        /// reference.
        /// </summary>
        public Vector3 Bone(string name) => Rider.Transform.Find(RiderSkeleton.PathOf(name))!.Position;

        /// <summary>
        /// Counts ragdolls in the whole scene, whichever rider they belong to.
        /// </summary>
        public static int RagdollCount() => SceneObject.FindAll<RiderRagdoll>().Length;
    }

    [Fact]
    public void Held_steering_leans_at_eight_per_second_up_to_the_input_and_comes_back_when_released()
    {
        var r = new Ride();
        r.Hub.Horizontal = 0.5f;
        Frames(3);
        // Three frames at eight per second: 3 / 60 × 8 = 0.4, still short of the input of 0.5.
        Assert.Equal(0.4f, r.Rider.bikerLeanAngle, 3);
        Frames(1); // 4/60 s > 0.0625 s
        Assert.Equal(0.5f, r.Rider.bikerLeanAngle, 4);
        Frames(30);
        Assert.Equal(0.5f, r.Rider.bikerLeanAngle, 4);
        Assert.Equal(0.5f, r.Animator.GetFloat("lean"), 4);
        r.Hub.Horizontal = 0f;
        Frames(30);
        // The lower bound of 0 means that the lean may not swing past upright on its way back.
        Assert.InRange(r.Rider.bikerLeanAngle, 0f, 0.01f);
    }

    [Fact]
    public void Pedal_and_mass_shift_drive_moveAlong_at_three_per_second_and_it_runs_back_at_two()
    {
        var r = new Ride();
        r.Hub.Vertical = 0.8f;
        Frames(12); // 0.2 s × 3/s = 0.6
        Assert.Equal(0.6f, r.Rider.bikerMoveAlong, 3);
        Frames(30);
        Assert.Equal(0.8f, r.Rider.bikerMoveAlong, 4);
        r.Hub.Vertical = 0f;
        // With the pedal input at zero the mass shift alone sets the goal. From 0.8 to -1 is 1.8,
        // which takes 0.9 s even at two per second, so 60 frames are enough.
        r.Hub.VerticalMassShift = -1f;
        Frames(60);
        Assert.Equal(-1f, r.Rider.bikerMoveAlong, 4);
        r.Hub.VerticalMassShift = 0f;
        Frames(15); // 0.25 s × 2/s
        Assert.Equal(-0.5f, r.Rider.bikerMoveAlong, 2);
        Assert.Equal(r.Rider.bikerMoveAlong, r.Animator.GetFloat("moveAlong"), 4);
    }

    [Fact]
    public void Stopping_upright_puts_the_right_foot_down_and_riding_on_puts_it_back_on_the_pedal()
    {
        var r = new Ride();
        r.Speed(3f);
        Frames(3);
        Assert.Equal(0.4f, r.Animator.GetLayerWeight(RiderAnimations.FootDownLayer), 4);
        // With its IK weight at zero the right leg follows the animation and leaves the pedal by
        // more than 5 cm, while the left foot stays within 2 cm of its own.
        Assert.Equal(0f, r.Rider.IK_rightLegWeight);
        Assert.True(Vector3.Distance(r.Bone(RiderSkeleton.RFoot), r.Rider.IK_rightLegTarget!.Position) > 0.05f,
            "the right foot stayed on its pedal at 3 km/h");
        Assert.InRange(Vector3.Distance(r.Bone(RiderSkeleton.LFoot), r.Rider.IK_leftLegTarget!.Position), 0f, 0.02f);

        // At 6 km/h the rider counts as riding again; the limit for the foot lies somewhere
        // between the two speeds tested here.
        r.Speed(6f);
        Frames(2);
        Assert.Equal(1f, r.Rider.IK_rightLegWeight);
        Assert.Equal(1, r.Rider.IK_leftLegWeight);
        Assert.Equal(0f, r.Animator.GetLayerWeight(RiderAnimations.BackwardLayer));
        Assert.Equal(1f, r.Animator.Speed);
        Assert.InRange(Vector3.Distance(r.Bone(RiderSkeleton.RFoot), r.Rider.IK_rightLegTarget.Position), 0f, 0.02f);
    }

    /// <summary>
    /// At 4.5 km/h a third is 1.5: playback stops at 1 while the parameter keeps 1.5. At 1.5 km/h
    /// both are 0.5, below the cap.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 1f, 1.5f)]
    [InlineData(1.5f, 0.5f, 0.5f)]
    public void Reverse_plays_the_backward_layer_at_a_third_of_the_speed_capped_at_one(float kmh, float playback, float parameter)
    {
        var r = new Ride();
        r.Code.isReverseOn = true;
        // Set to match the body's velocity, so the two sources of speed do not contradict each
        // other.
        r.Code.bikeSpeed = kmh;
        r.Speed(kmh);
        Frames(2);
        Assert.Equal(1f, r.Animator.GetLayerWeight(RiderAnimations.BackwardLayer));
        Assert.Equal(playback, r.Animator.Speed, 4);
        Assert.Equal(parameter, r.Animator.GetFloat("reverseSpeed"), 4);
        // Both legs are released in reverse, leaving the feet to the backward animation.
        Assert.Equal(0f, r.Rider.IK_rightLegWeight);
        Assert.Equal(0, r.Rider.IK_leftLegWeight);
    }

    /// <summary>
    /// Names are matched exactly as spelled: "bannyhope" starts the bunny hop, while "bunnyHop"
    /// matches nothing and leaves the next state empty. Callers have to pass the odd spelling.
    /// </summary>
    [Theory]
    [InlineData("bannyhope", "BunnyHop")]
    [InlineData("manual", "Manual")]
    [InlineData("backflip360", "Backflip360")]
    [InlineData("rightflip180", "Rightflip180")]
    [InlineData("bunnyHop", "")]
    public void PlayA_maps_the_pedal_names_to_the_stunt_triggers(string name, string state)
    {
        var r = new Ride();
        r.Rider.PlayA(name);
        // The trigger takes effect when the animator updates, and the stunt is then the state
        // being blended into.
        Frames(1);
        Assert.Equal(state, r.Animator.GetNextStateName(RiderAnimations.StuntLayer));
    }

    [Fact]
    public void A_crash_swaps_in_one_ragdoll_until_ResetRider_brings_the_rider_back()
    {
        var r = new Ride();
        // Fetched before the crash, so the same two objects can be followed through hiding and
        // return.
        var body = r.Rider.riderBodyVis!.SceneObject;
        var helmet = r.Rider.riderhelmet!;
        StaticVariables.sv_bcrashed = true;
        Frames(1);
        Assert.Equal(1, Ride.RagdollCount());
        Assert.False(body.ActiveSelf);
        Assert.False(helmet.ActiveSelf);
        Assert.NotNull(r.Rider.RagdollInst);

        // The bicycle crashing again (the flag going off and on, or the rider asked directly) makes no second ragdoll.
        StaticVariables.sv_bcrashed = false;
        Frames(1);
        StaticVariables.sv_bcrashed = true;
        Frames(2);
        r.Rider.createRagDoll();
        Frames(1);
        Assert.Equal(1, Ride.RagdollCount());

        // No frame runs between the reset and the clearing of the flag. A frame with the flag
        // still true would count as a new crash and swap in another ragdoll.
        r.Rider.ResetRider();
        StaticVariables.sv_bcrashed = false;
        Frames(1);
        Assert.Equal(0, Ride.RagdollCount());
        Assert.True(body.ActiveSelf);
        Assert.True(helmet.ActiveSelf);
        Assert.False(r.Rider.ragdollLaunched);
    }

    [Fact]
    public void The_head_turns_to_a_near_point_of_interest_and_otherwise_to_the_look_target()
    {
        var r = new Ride();
        var poi = new SceneObject("poi").Transform;
        r.Rider.poi01 = poi;
        r.Rider.distanceToPoi = 10f;
        // The offset is about 5.1 m long, inside the 10 m limit; the 40 m used further down is
        // outside it.
        poi.Position = r.Rider.Transform.Position + new Vector3(4f, 1f, 3f);
        Frames(1);
        Assert.Same(poi, r.Rider.lookPoint);
        Assert.Equal(0.35f, r.Animator.LookAtWeight, 4);
        Assert.Equal(poi.Position, r.Animator.LookAtPosition);

        poi.Position = r.Rider.Transform.Position + new Vector3(40f, 0f, 0f);
        Frames(1);
        Assert.Same(r.Rider.camPoint, r.Rider.lookPoint);
        // Only 2 m away but switched off: an inactive point is passed over however near it is.
        poi.Position = r.Rider.Transform.Position + new Vector3(2f, 0f, 0f);
        poi.SceneObject.SetActive(false);
        Frames(1);
        Assert.Same(r.Rider.camPoint, r.Rider.lookPoint);
        Assert.Equal(r.Rider.camPoint!.Position, r.Animator.LookAtPosition);
    }

    [Fact]
    public void Each_rider_wears_its_own_helmet()
    {
        // The other rider is built first, so a helmet looked up across the whole scene could turn
        // out to be the wrong one.
        var other = new RiderTestBike("OtherBike");
        var first = RiderBuilder.Build(other.Bike, other.Mounts);
        var r = new Ride();
        Assert.True(r.Rider.riderhelmet!.Transform.IsChildOf(r.Rider.Transform));
        Assert.True(first.riderhelmet!.Transform.IsChildOf(first.Transform));
    }

    [Fact]
    public void A_ragdoll_the_rider_starts_marks_the_bicycle_crashed()
    {
        var r = new Ride();
        // The reverse of the usual path: here the rider starts the crash, and it must pass it on
        // to the shared flag, the bicycle code and the body's centre of mass at once, with no
        // frame in between.
        r.Rider.createRagDoll();
        Assert.True(StaticVariables.sv_bcrashed);
        Assert.True(r.Code.crashed);
        Assert.Equal(new Vector3(0f, -0.2f, 0f), r.Body.CenterOfMass);
    }

    [Fact]
    public void The_ragdoll_starts_in_the_riders_pose()
    {
        var r = new Ride();
        r.Hub.Horizontal = 1f;
        // Twenty frames of full steering bring the rider well into a lean, so a ragdoll that
        // started in its rest pose would show up as an offset.
        Frames(20);
        // Positions are taken before the swap and no frame runs until they are compared, so
        // neither animation nor physics can move either skeleton meanwhile.
        var riderBones = RiderLogicBase.RagdollBonePaths.Select(p => r.Rider.Transform.Find(p)!.Position).ToArray();
        r.Rider.createRagDoll();
        var copy = r.Rider.RagdollInst!.Transform;
        for (int i = 0; i < riderBones.Length; i++)
        {
            float d = Vector3.Distance(copy.Find(RiderLogicBase.RagdollBonePaths[i])!.Position, riderBones[i]);
            Assert.True(d < 0.06f, $"{RiderLogicBase.RagdollBonePaths[i]} is {d:0.000} m off");
        }
    }

    [Fact]
    public void The_restart_request_resets_the_rider()
    {
        var r = new Ride();
        r.Rider.createRagDoll();
        // What the bicycle's reset does alongside: the crash is over.
        StaticVariables.sv_bcrashed = false;
        // The rider reads this request in its next frame. The crash flag has to be down by then,
        // or the rider would crash again.
        r.Hub.restartBike = true;
        Frames(1);
        Assert.False(r.Rider.ragdollLaunched);
        Assert.Equal(0, Ride.RagdollCount());
        Assert.True(r.Rider.riderBodyVis!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Riding_at_25_kmh_keeps_hands_on_the_grips_and_feet_on_the_pedals()
    {
        var r = new Ride();
        // The largest distances are kept over all measured frames, so one bad frame is enough to
        // fail.
        float worstHand = 0f, worstFoot = 0f;
        for (int f = 0; f < 240; f++)
        {
            float t = f / 60f;
            // Away from a standstill up to 25 km/h in the first second, as the bicycle would.
            float kmh = MathF.Min(25f, 25f * t);
            r.Speed(kmh);
            r.Code.bikeSpeed = kmh;
            // Pedalling hard, weaving, shifting weight; the crank and the handlebar turn as on the bicycle.
            r.Hub.Vertical = 0.85f;
            r.Hub.Horizontal = 0.8f * MathF.Sin(t * 2.2f);
            r.Hub.HorizontalMassShift = 0.5f * MathF.Sin(t * 1.3f);
            // From 2 s on the weight goes back while the pedal input stays up, so the run covers
            // pedalling with and without a shift.
            r.Hub.VerticalMassShift = t > 2f ? -0.6f : 0f;
            // The crank turns with the speed: at 25 km/h each frame gets 25 × 0.25 × 50 / 60,
            // about 5.2.
            r.Bike.TurnCrank(kmh * 0.25f * 50f / 60f);
            r.Bike.Handlebar.LocalRotation = VectorMath.Euler(0f, 20f * r.Hub.Horizontal, 0f);
            r.Rider.Transform.LocalEulerAngles = new Vector3(0f, 0f, 3f * MathF.Sin(t * 9f));
            Frames(1);
            // The first second is left out, because at walking pace the right foot is rightly off
            // its pedal.
            if (f < 60)
                continue;
            worstHand = MathF.Max(worstHand, Vector3.Distance(r.Bone(RiderSkeleton.LHand), r.Rider.IK_leftHandTarget!.Position));
            worstHand = MathF.Max(worstHand, Vector3.Distance(r.Bone(RiderSkeleton.RHand), r.Rider.IK_rightHandTarget!.Position));
            worstFoot = MathF.Max(worstFoot, Vector3.Distance(r.Bone(RiderSkeleton.LFoot), r.Rider.IK_leftLegTarget!.Position));
            worstFoot = MathF.Max(worstFoot, Vector3.Distance(r.Bone(RiderSkeleton.RFoot), r.Rider.IK_rightLegTarget!.Position));
        }
        Assert.True(worstHand < 0.02f, $"a hand came {worstHand:0.000} m off its grip");
        Assert.True(worstFoot < 0.02f, $"a foot came {worstFoot:0.000} m off its pedal");
    }
}
