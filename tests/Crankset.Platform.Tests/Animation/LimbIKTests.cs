/*
 * Checks limb IK and look-at on the test rig by reading world-space bone positions and rotations
 * after a frame. Small driver components set goals from OnIK, which the animator calls during its
 * evaluation; goals must be set again in each pass because they do not carry over. The arm tests
 * share Rig and HandDriver: one frame at weight 0 gives the rest pose, then the driver's fields
 * are changed and the next frame shows the result. The look-at tests use their own drivers, with
 * forward being +Z.
 */
namespace Crankset.Platform.Tests.Animation;

public sealed class LimbIKTests : EngineTest
{
    /// <summary>Sets the right-hand goal (and optionally more) in every IK pass, as the rider does.</summary>
    sealed class HandDriver : Component
    {
        public Vector3 target;
        public float positionWeight;
        /// <summary>
        /// Null leaves the rotation goal unset, so the pass touches position alone; the hint below
        /// works the same way.
        /// </summary>
        public Quaternion? rotation;
        public Vector3? hint;
        public int passes;

        protected internal override void OnIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            passes++;
            a.SetIKPosition(IKGoal.RightHand, target);
            a.SetIKPositionWeight(IKGoal.RightHand, positionWeight);
            if (rotation is { } r)
            {
                a.SetIKRotation(IKGoal.RightHand, r);
                a.SetIKRotationWeight(IKGoal.RightHand, 1f);
            }
            if (hint is { } h)
            {
                a.SetIKHintPosition(IKGoal.RightHand, h);
                a.SetIKHintPositionWeight(IKGoal.RightHand, 1f);
            }
        }
    }

    static (Animator animator, HandDriver driver) Rig()
    {
        // An empty controller plays no clips, so the limbs stay in their rest pose and any
        // movement comes from IK.
        var animator = TestRig.BuildAnimated("Rider", new AnimatorController());
        // Moves and turns the rider away from the origin, so that a mix-up of local and world
        // space would make the goals miss.
        animator.SceneObject.Transform.SetPositionAndRotation(new Vector3(2f, 0f, -3f), VectorMath.Euler(0f, 30f, 0f));
        var driver = animator.SceneObject.AddComponent<HandDriver>();
        return (animator, driver);
    }

    static Vector3 Shoulder(Animator a) => a.GetBoneTransform(HumanBone.RightUpperArm)!.Position;

    static Vector3 Hand(Animator a) => a.GetBoneTransform(HumanBone.RightHand)!.Position;

    /// <summary>
    /// The farthest the hand can get from the shoulder, with the elbow straight.
    /// </summary>
    static float Reach => TestRig.UpperArmLength + TestRig.ForearmLength;

    /// <summary>
    /// Directions are normalized in the test, so their length is irrelevant. The fractions run from
    /// a tightly folded arm (0.3) to an almost straight one (0.999), where the elbow angle is most
    /// sensitive to rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0.95f)]
    [InlineData(0f, 0f, 1f, 0.6f)]
    [InlineData(1f, 0.5f, 0.3f, 0.8f)]
    [InlineData(-0.3f, -0.2f, 1f, 0.999f)]
    [InlineData(0.2f, 1f, -0.5f, 0.3f)]
    public void A_reachable_goal_puts_the_hand_on_it_within_a_millimetre(float dx, float dy, float dz, float fractionOfReach)
    {
        var (animator, driver) = Rig();
        // Poses the rig once with position weight 0, because the goal is built from the shoulder's
        // world position.
        Frames(1);
        var shoulder = Shoulder(animator);
        driver.target = shoulder + Vector3.Normalize(new Vector3(dx, dy, dz)) * (Reach * fractionOfReach);
        driver.positionWeight = 1f;

        Frames(1);

        Assert.True(Vector3.Distance(Hand(animator), driver.target) < 0.001f,
            $"hand {Hand(animator)} goal {driver.target}");
        // The arm keeps its length: IK turns bones, it never stretches them.
        var elbow = animator.GetBoneTransform(HumanBone.RightLowerArm)!.Position;
        Assert.Equal(TestRig.UpperArmLength, Vector3.Distance(Shoulder(animator), elbow), 4);
        Assert.Equal(TestRig.ForearmLength, Vector3.Distance(elbow, Hand(animator)), 4);
    }

    [Fact]
    public void An_unreachable_goal_leaves_the_arm_straight_and_pointing_at_it()
    {
        var (animator, driver) = Rig();
        Frames(1);
        var shoulder = Shoulder(animator);
        var dir = Vector3.Normalize(new Vector3(1f, 0.2f, 0.6f));
        // At 2.5 times the reach the solver cannot arrive; the hand must stop one arm length along
        // the same direction.
        driver.target = shoulder + dir * (Reach * 2.5f);
        driver.positionWeight = 1f;

        Frames(1);

        var hand = Hand(animator);
        Assert.True(Vector3.Distance(hand, shoulder + dir * Reach) < 0.001f, $"hand {hand}");
        var elbow = animator.GetBoneTransform(HumanBone.RightLowerArm)!.Position;
        // Upper arm and forearm must point the same way, which shows that the elbow is straight
        // and not merely that the hand lies on the line.
        Assert.True(VectorMath.Angle(elbow - shoulder, hand - elbow) < 0.2f);
    }

    [Fact]
    public void The_elbow_bends_towards_the_hint()
    {
        var (animator, driver) = Rig();
        Frames(1);
        var shoulder = Shoulder(animator);
        // Offsets are turned by the rider's rotation, so "down" and "side" refer to the rider and
        // not to world axes.
        driver.target = shoulder + animator.Transform.Rotation * new Vector3(0f, -0.4f, 0f);
        driver.positionWeight = 1f;
        var side = animator.Transform.Rotation * Vector3.UnitX;
        // The hand goal stays put while the hint changes sides. The elbow has to follow it to the
        // right and then to the left, so a solver that ignored the hint would fail one of the two.
        foreach (float s in new[] { 1f, -1f })
        {
            driver.hint = shoulder + side * s + animator.Transform.Rotation * new Vector3(0f, -0.2f, 0f);
            Frames(1);
            var elbow = animator.GetBoneTransform(HumanBone.RightLowerArm)!.Position;
            Assert.True(Vector3.Distance(Hand(animator), driver.target) < 0.001f);
            Assert.True(Vector3.Dot(elbow - shoulder, side * s) > 0.1f, $"elbow {elbow} for side {s}");
        }
    }

    [Fact]
    public void Weights_move_the_hand_part_way_and_turn_it_to_the_goal_rotation()
    {
        var (animator, driver) = Rig();
        Frames(1);
        // Read before the goal is set, because weight 0.5 is measured from this position: the hand
        // must end at the midpoint between rest and target.
        var rest = Hand(animator);
        var shoulder = Shoulder(animator);
        driver.target = shoulder + animator.Transform.Rotation * new Vector3(0.2f, -0.2f, 0.3f);
        driver.positionWeight = 0.5f;
        driver.rotation = VectorMath.Euler(10f, 70f, -20f);

        Frames(1);

        Assert.True(Vector3.Distance(Hand(animator), Vector3.Lerp(rest, driver.target, 0.5f)) < 0.001f);
        // Rotation has its own weight, set to 1 by the driver, so the hand turns fully although it
        // moves only halfway.
        Assert.True(VectorMath.Angle(animator.GetBoneTransform(HumanBone.RightHand)!.Rotation, driver.rotation.Value) < 0.05f);
    }

    [Fact]
    public void Goals_last_one_frame_so_the_pose_returns_when_no_one_sets_them()
    {
        var (animator, driver) = Rig();
        Frames(1);
        var rest = Hand(animator);
        driver.target = Shoulder(animator) + new Vector3(0f, 0f, 0.4f);
        driver.positionWeight = 1f;
        Frames(1);
        // Confirms that the goal moved the hand noticeably; otherwise the return to rest below
        // would be trivial.
        Assert.True(Vector3.Distance(rest, Hand(animator)) > 0.1f);

        // A disabled driver gets no OnIK call, so nothing renews the goal. The weight must then
        // read 0 and the hand must be back at rest.
        driver.Enabled = false;
        Frames(1);
        Assert.True(Vector3.Distance(rest, Hand(animator)) < 1e-4f);
        Assert.Equal(0f, animator.GetIKPositionWeight(IKGoal.RightHand));
    }

    [Fact]
    public void Feet_reach_pedal_goals_and_the_look_at_turns_the_head()
    {
        var animator = TestRig.BuildAnimated("Rider", TestRig.CreateRiderController());
        var lookAt = new Vector3(3f, 1.65f, 0f);
        // Pedal goals are in world space at unequal heights, as with turned cranks, so the two
        // legs need different knee bends.
        var pedals = new[] { new Vector3(-0.1f, 0.25f, 0.25f), new Vector3(0.1f, 0.45f, 0.05f) };
        animator.SceneObject.AddComponent<FootAndLookDriver>().Set(pedals, lookAt);

        Frames(5);

        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBone.LeftFoot)!.Position, pedals[0]) < 0.001f);
        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBone.RightFoot)!.Position, pedals[1]) < 0.001f);
        var head = animator.GetBoneTransform(HumanBone.Head)!;
        // The head bone looks along its own +Z axis.
        var facing = head.Rotation * Vector3.UnitZ;
        // Weight 1, head 1: the head faces the point, which is 90° to the right (the clamp's limit at 0.5).
        Assert.True(VectorMath.Angle(facing, lookAt - head.Position) < 1f, $"facing {facing}");
    }

    sealed class FootAndLookDriver : Component
    {
        Vector3[] pedals = [];
        Vector3 look;

        public void Set(Vector3[] p, Vector3 l)
        {
            pedals = p;
            look = l;
        }

        protected internal override void OnIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(IKGoal.LeftFoot, pedals[0]);
            a.SetIKPositionWeight(IKGoal.LeftFoot, 1f);
            a.SetIKPosition(IKGoal.RightFoot, pedals[1]);
            a.SetIKPositionWeight(IKGoal.RightFoot, 1f);
            a.SetLookAtPosition(look);
            // Full overall weight, none for the body, full for the head, and a clamp of 0.5 as the
            // last argument. With the body at 0 the turn has to come from the head.
            a.SetLookAtWeight(1f, 0f, 1f, 0f, 0.5f);
        }
    }

    /// <summary>
    /// The limit follows (1 - clamp) * 180°: 0.5 allows 90°, 0.75 allows 45°, and 0 allows the full
    /// 180°.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 90f)]
    [InlineData(0.75f, 45f)]
    [InlineData(0f, 180f)]
    public void The_look_at_clamp_limits_the_turn_from_the_character_forward(float clamp, float expectedMaxAngle)
    {
        var animator = TestRig.BuildAnimated("Rider", new AnimatorController());
        var look = animator.SceneObject.AddComponent<LookDriver>();
        look.clamp = clamp;
        look.point = new Vector3(-0.5f, 1.65f, -3f); // behind and a little to the left
        Frames(1);
        var head = animator.GetBoneTransform(HumanBone.Head)!;
        float turned = VectorMath.Angle(head.Rotation * Vector3.UnitZ, Vector3.UnitZ);
        float wanted = VectorMath.Angle(look.point - head.Position, Vector3.UnitZ);
        // The smaller of limit and wanted angle applies. At clamp 0 the limit does not bind, and
        // the head should face the point itself.
        Assert.Equal(MathF.Min(expectedMaxAngle, wanted), turned, 0.5f);
    }

    sealed class LookDriver : Component
    {
        public Vector3 point;
        public float clamp;

        protected internal override void OnIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetLookAtPosition(point);
            a.SetLookAtWeight(1f, 0f, 1f, 0f, clamp);
        }
    }

    [Fact]
    public void A_partial_look_at_weight_turns_the_head_part_of_the_way()
    {
        var animator = TestRig.BuildAnimated("Rider", new AnimatorController());
        var look = animator.SceneObject.AddComponent<LookDriver>();
        look.clamp = 0f;
        var head = animator.GetBoneTransform(HumanBone.Head)!;
        look.point = head.Position + new Vector3(1f, 0f, 1f); // 45° to the right
        // Must be added after the look driver: OnIK then runs in that order, and the later call
        // replaces the weight while the point stays.
        animator.SceneObject.AddComponent<WeightOverride>();
        Frames(1);
        // 35% of the 45° turn is 15.75°.
        Assert.Equal(45f * 0.35f, VectorMath.Angle(head.Rotation * Vector3.UnitZ, Vector3.UnitZ), 0.5f);
    }

    sealed class BodyLook : Component
    {
        public Vector3 point;

        protected internal override void OnIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetLookAtPosition(point);
            // Body weight 1 and head weight 0, the reverse of the other look-at drivers, so the
            // head can turn only by being carried.
            a.SetLookAtWeight(1f, 1f, 0f, 0f, 0f);
        }
    }

    [Fact]
    public void A_body_look_at_turns_the_spine_chain_and_carries_the_head_with_it()
    {
        var animator = TestRig.BuildAnimated("Rider", new AnimatorController());
        var head = animator.GetBoneTransform(HumanBone.Head)!;
        var look = animator.SceneObject.AddComponent<BodyLook>();
        // The point lies 45° to the left at head height. The top of the chain must cover the whole
        // angle, while the lowest bone takes a share of 10° to 20°.
        look.point = head.Position + new Vector3(-2f, 0f, 2f);
        Frames(1);
        var chest = animator.GetBoneTransform(HumanBone.UpperChest)!;
        var spine = animator.GetBoneTransform(HumanBone.Spine)!;
        Assert.True(VectorMath.Angle(chest.Rotation * Vector3.UnitZ, look.point - head.Position) < 1f);
        // Shared along the chain: the lowest spine bone turns only part of the way.
        Assert.InRange(VectorMath.Angle(spine.Rotation * Vector3.UnitZ, Vector3.UnitZ), 10f, 20f);
        // Exact equality holds because the head adds no rotation of its own on top of the chest.
        Assert.Equal(chest.Rotation, head.Rotation);
    }

    /// <summary>Runs after the look driver (added later) and lowers the weight to the rider's 0.35.</summary>
    sealed class WeightOverride : Component
    {
        protected internal override void OnIK(int layerIndex) => GetComponent<Animator>()!.SetLookAtWeight(0.35f, 0f, 1f, 0f, 0f);
    }
}
