/// <summary>
/// A code-built biped with the rider's bone names and nesting ("Bip01/Bip01 Pelvis/Bip01 Spine/..."),
/// for tests, the animation demo and as a stand-in rider. About 1.75 m tall, facing +z, feet on
/// the object's origin; every bone's rest rotation is identity, so a bone's world rotation at
/// rest is the rig's. Elbows rest slightly back and knees slightly forward, which sets the IK's
/// bend directions.
/// </summary>
public static class TestRig
{
    /// <summary>
    /// These are full paths from the rig object, unlike RiderSkeleton's bare bone names. Clip keys,
    /// layer masks and Find below take them, so each segment must match the name that Build gives
    /// the bone; a rename has to be made in both places.
    /// </summary>
    public const string Root = "Bip01";
    public const string Pelvis = Root + "/Bip01 Pelvis";
    public const string Spine = Pelvis + "/Bip01 Spine";
    public const string Spine1 = Spine + "/Bip01 Spine1";
    public const string Spine2 = Spine1 + "/Bip01 Spine2";
    public const string Neck = Spine2 + "/Bip01 Neck";
    public const string Head = Neck + "/Bip01 Head";
    /// <summary>
    /// Both clavicles hang from the neck, so a turn of Spine1 or Spine2 carries the arms along as
    /// well as the head.
    /// </summary>
    public const string LClavicle = Neck + "/Bip01 L Clavicle";
    public const string LUpperArm = LClavicle + "/Bip01 L UpperArm";
    public const string LForearm = LUpperArm + "/Bip01 L Forearm";
    public const string LHand = LForearm + "/Bip01 L Hand";
    public const string RClavicle = Neck + "/Bip01 R Clavicle";
    public const string RUpperArm = RClavicle + "/Bip01 R UpperArm";
    public const string RForearm = RUpperArm + "/Bip01 R Forearm";
    public const string RHand = RForearm + "/Bip01 R Hand";
    /// <summary>
    /// The thighs hang from Spine, not Pelvis. A key on Pelvis therefore swings the legs too, while
    /// a key on Spine1 or Spine2 bends the back and leaves them alone.
    /// </summary>
    public const string LThigh = Spine + "/Bip01 L Thigh";
    public const string LCalf = LThigh + "/Bip01 L Calf";
    public const string LFoot = LCalf + "/Bip01 L Foot";
    public const string RThigh = Spine + "/Bip01 R Thigh";
    public const string RCalf = RThigh + "/Bip01 R Calf";
    public const string RFoot = RCalf + "/Bip01 R Foot";

    /// <summary>Upper arm and forearm lengths (m), so tests know the reach.</summary>
    public static readonly float UpperArmLength = new Vector3(0.02f, -0.28f, -0.04f).Length();

    /// <summary>
    /// The vector repeats the hand offset in Build, so change both together. The mirrored x sign
    /// does not alter the length. Upper arm 0.284 plus forearm 0.264 gives a full reach of about
    /// 0.547 m, slightly more than the 0.54 m from shoulder to wrist at rest.
    /// </summary>
    public static readonly float ForearmLength = new Vector3(-0.02f, -0.26f, 0.04f).Length();

    /// <summary>
    /// Repeats the calf offset in Build and must follow it. Thigh and calf are each about 0.422 m,
    /// so a straight leg spans 0.844 m against 0.84 m at rest.
    /// </summary>
    public static readonly float ThighLength = new Vector3(0f, -0.42f, 0.04f).Length();

    public static readonly float CalfLength = new Vector3(0f, -0.42f, -0.04f).Length();

    /// <summary>Builds the bone hierarchy under a new object (no animator).</summary>
    public static SceneObject Build(string name = "TestRig", Transform? parent = null)
    {
        var rig = new SceneObject(name, parent);
        // The root height puts the ankles just above the origin: 0.97 + 0.08 - 0.1 - 0.42 - 0.42 =
        // 0.11 m. Changing a spine or leg offset means working this height out again.
        var root = Bone(rig.Transform, "Bip01", new Vector3(0f, 0.97f, 0f));
        var pelvis = Bone(root, "Bip01 Pelvis", Vector3.Zero);
        var spine = Bone(pelvis, "Bip01 Spine", new Vector3(0f, 0.08f, 0f));
        var spine1 = Bone(spine, "Bip01 Spine1", new Vector3(0f, 0.14f, 0f));
        var spine2 = Bone(spine1, "Bip01 Spine2", new Vector3(0f, 0.14f, 0f));
        var neck = Bone(spine2, "Bip01 Neck", new Vector3(0f, 0.16f, 0f));
        Bone(neck, "Bip01 Head", new Vector3(0f, 0.1f, 0f));
        // x mirrors the sideways offsets: -1 puts the left side at negative x, +1 the right side
        // at positive x.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var clavicle = Bone(neck, $"Bip01 {side} Clavicle", new Vector3(0.04f * x, -0.03f, 0f));
            var upper = Bone(clavicle, $"Bip01 {side} UpperArm", new Vector3(0.14f * x, 0f, 0f));
            // The elbow sits 0.02 outward and 0.04 back, and the hand offset undoes both, so the
            // wrist ends straight below the shoulder with the arm already bent the right way.
            var fore = Bone(upper, $"Bip01 {side} Forearm", new Vector3(0.02f * x, -0.28f, -0.04f));
            Bone(fore, $"Bip01 {side} Hand", new Vector3(-0.02f * x, -0.26f, 0.04f));
            var thigh = Bone(spine, $"Bip01 {side} Thigh", new Vector3(0.1f * x, -0.1f, 0f));
            // The knee sits 0.04 forward and the foot offset takes it back, leaving the ankle
            // directly under the hip.
            var calf = Bone(thigh, $"Bip01 {side} Calf", new Vector3(0f, -0.42f, 0.04f));
            Bone(calf, $"Bip01 {side} Foot", new Vector3(0f, -0.42f, -0.04f));
        }
        return rig;
    }

    /// <summary>Builds the rig with an animator playing controller (the rider-like one when null).</summary>
    public static Animator BuildAnimated(string name = "TestRig", AnimatorController? controller = null, Transform? parent = null)
    {
        var rig = Build(name, parent);
        var animator = rig.AddComponent<Animator>();
        // Without a controller argument each call builds a fresh one, so rigs made that way do not
        // share a controller.
        animator.Controller = controller ?? CreateRiderController();
        return animator;
    }

    /// <summary>
    /// A controller with the rider's parameters and layers: the base layer blends leaning by
    /// "lean" and plays the stunt triggers once; layer 1 pedals by "moveAlong"; layer 2
    /// pedals backwards (weight 0 until reversing); layer 3 puts the right foot down (weight 0).
    /// </summary>
    public static AnimatorController CreateRiderController()
    {
        var c = new AnimatorController("Rider");
        // The blend trees below look up "lean" and "moveAlong" by these exact strings.
        c.AddFloat("lean").AddFloat("moveAlong").AddFloat("reverseSpeed").AddFloat("Delay");
        c.AddTrigger("BlinkMode");

        var lean = new BlendTree1D("Lean", "lean")
            .Add(-1f, Pose("LeanLeft", new Vector3(0f, 0f, 18f), new Vector3(0f, 0f, 10f)))
            .Add(0f, Pose("Upright", Vector3.Zero, Vector3.Zero))
            .Add(1f, Pose("LeanRight", new Vector3(0f, 0f, -18f), new Vector3(0f, 0f, -10f)));
        var baseLayer = c.BaseLayer;
        // Ride has to exist before the one-shots, because each of them is given it as an argument.
        var ride = baseLayer.AddState("Ride", lean);
        baseLayer.AddOneShot("BunnyHop", Stunt("BunnyHop", 0.6f, new Vector3(-25f, 0f, 0f)), "bunnyHop", ride);
        baseLayer.AddOneShot("Manual", Stunt("Manual", 1.2f, new Vector3(20f, 0f, 0f)), "manual", ride);
        baseLayer.AddOneShot("Backflip360", Stunt("Backflip360", 1.0f, new Vector3(-35f, 0f, 0f)), "backflip360", ride);
        baseLayer.AddOneShot("Rightflip180", Stunt("Rightflip180", 0.8f, new Vector3(0f, 30f, 0f)), "rightflip180", ride);

        // Only the thigh paths are listed; the pedalling clips also key the calves, which are
        // children of these bones.
        var legs = new[] { LThigh, RThigh };
        var pedal = c.AddLayer("Pedal", 1f).SetMask(legs);
        // Both ends of the blend pedal forwards: -1 takes 1.2 s per turn and 1 takes 0.6 s, with
        // still legs at 0. Backward pedalling comes from the next layer, not from a negative
        // moveAlong.
        pedal.AddState("Pedal", new BlendTree1D("Pedalling", "moveAlong")
            .Add(-1f, Pedalling("PedalSlow", 1.2f))
            .Add(0f, LegsStill("LegsStill"))
            .Add(1f, Pedalling("PedalFast", 0.6f)));

        var backward = c.AddLayer("Backward", 0f).SetMask(legs);
        backward.AddState("PedalBackward", Pedalling("PedalBackward", 0.8f, backwards: true));

        // The mask names the right thigh alone, so the left leg stays with the layers before this
        // one. Layers are numbered in the order they are added, so a new one belongs after this to
        // keep the existing indices.
        var footDown = c.AddLayer("FootDown", 0f).SetMask([RThigh]);
        footDown.AddState("RightFootDown", new AnimationClip("RightFootDown", 0.5f)
            .AddRotationKey(RThigh, 0f, new Vector3(-10f, 0f, 8f))
            .AddRotationKey(RCalf, 0f, new Vector3(5f, 0f, 0f)));
        return c;
    }

    /// <summary>The rig's bones as parent-child pairs (for drawing it as lines); build once and keep.</summary>
    public static (Transform from, Transform to)[] Segments(SceneObject rig)
    {
        // The pairs hold transforms rather than positions, so a kept array follows the animation,
        // but bones added later are missing from it. The rig object itself is not paired with the
        // root: 21 bones give 20 segments. Without a root bone the array is empty.
        var list = new List<(Transform, Transform)>();
        var root = rig.Transform.Find(Root);
        if (root != null)
            Collect(root, list);
        return list.ToArray();
    }

    static void Collect(Transform t, List<(Transform, Transform)> into)
    {
        // Walks depth first, adding each link before those below it; a bone without children ends
        // the recursion.
        foreach (var c in t.Children)
        {
            into.Add((t, c));
            Collect(c, into);
        }
    }

    /// <summary>
    /// Holds the rig's hands and feet on target objects and looks at a point, in the animator's IK
    /// pass (a missing target leaves that limb to the animation).
    /// </summary>
    public sealed class LimbTargets : Component
    {
        public Transform? leftHand;
        public Transform? rightHand;
        public Transform? leftFoot;
        public Transform? rightFoot;
        public Transform? lookAt;
        public float positionWeight = 1f;
        /// <summary>
        /// Starts at 0, so a held hand or foot reaches its target's position but keeps its animated
        /// orientation until this is raised.
        /// </summary>
        public float rotationWeight;
        public float lookAtWeight = 0.35f;

        /// <summary>
        /// The layer index is ignored, so the same goals are written on every call. The animator
        /// must be on the same object as this component; otherwise nothing is held.
        /// </summary>
        protected override void OnIK(int layerIndex)
        {
            var animator = GetComponent<Animator>();
            if (animator == null)
                return;
            Hold(animator, IKGoal.LeftHand, leftHand);
            Hold(animator, IKGoal.RightHand, rightHand);
            Hold(animator, IKGoal.LeftFoot, leftFoot);
            Hold(animator, IKGoal.RightFoot, rightFoot);
            if (lookAt.Exists())
            {
                animator.SetLookAtPosition(lookAt!.Position);
                animator.SetLookAtWeight(lookAtWeight);
            }
        }

        void Hold(Animator animator, IKGoal goal, Transform? target)
        {
            // Returning here writes neither a goal nor a weight for this limb.
            if (!target.Exists())
                return;
            animator.SetIKPosition(goal, target!.Position);
            animator.SetIKPositionWeight(goal, positionWeight);
            animator.SetIKRotation(goal, target.Rotation);
            animator.SetIKRotationWeight(goal, rotationWeight);
        }
    }

    static Transform Bone(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        // The offset is in the parent's frame, and no rotation is set, which keeps the rest pose
        // free of turns.
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    /// <summary>
    /// One key per bone at time 0 makes a constant pose. The turns add up along the chain: for
    /// LeanLeft the pelvis gives 10 degrees, Spine1 18 and Spine2 9, so the neck tilts 37 in all.
    /// </summary>
    static AnimationClip Pose(string name, Vector3 spineEuler, Vector3 pelvisEuler) =>
        new AnimationClip(name, 1f, loop: true)
            .AddRotationKey(Pelvis, 0f, pelvisEuler)
            .AddRotationKey(Spine1, 0f, spineEuler)
            .AddRotationKey(Spine2, 0f, spineEuler * 0.5f);

    /// <summary>
    /// Spine and thighs start and end at zero and peak halfway, so the move leaves from and returns
    /// to the neutral pose. BunnyHop, 0.6 s long, reaches its -25 degrees at 0.3 s.
    /// </summary>
    static AnimationClip Stunt(string name, float length, Vector3 spineEuler) =>
        new AnimationClip(name, length)
            .AddRotationKey(Spine1, 0f, Vector3.Zero)
            .AddRotationKey(Spine1, length * 0.5f, spineEuler)
            .AddRotationKey(Spine1, length, Vector3.Zero)
            .AddRotationKey(LThigh, 0f, Vector3.Zero)
            .AddRotationKey(LThigh, length * 0.5f, new Vector3(-30f, 0f, 0f))
            .AddRotationKey(LThigh, length, Vector3.Zero)
            .AddRotationKey(RThigh, 0f, Vector3.Zero)
            .AddRotationKey(RThigh, length * 0.5f, new Vector3(-30f, 0f, 0f))
            .AddRotationKey(RThigh, length, Vector3.Zero);

    /// <summary>
    /// Thigh and calf turn about the same axis, so -20 and +30 leave the shin 10 degrees from its
    /// rest direction.
    /// </summary>
    static AnimationClip LegsStill(string name) =>
        new AnimationClip(name, 1f, loop: true)
            .AddRotationKey(LThigh, 0f, new Vector3(-20f, 0f, 0f))
            .AddRotationKey(RThigh, 0f, new Vector3(-20f, 0f, 0f))
            .AddRotationKey(LCalf, 0f, new Vector3(30f, 0f, 0f))
            .AddRotationKey(RCalf, 0f, new Vector3(30f, 0f, 0f));

    /// <summary>One crank turn: the legs swing half a turn apart.</summary>
    static AnimationClip Pedalling(string name, float length, bool backwards = false)
    {
        var clip = new AnimationClip(name, length, loop: true);
        const int keys = 8;
        // The loop includes k = 8, making nine keys: the last lies at the clip's end, a full turn
        // on, and equals the first, so the cycle repeats without a jump.
        for (int k = 0; k <= keys; k++)
        {
            // The cast prevents integer division, which would give 0 for every key but the last. A
            // negative phase flips the sine but not the cosine, so the thighs swap their swing
            // while the calves keep theirs, and the cycle runs in reverse.
            float phase = k / (float)keys * MathF.Tau * (backwards ? -1f : 1f);
            float t = k / (float)keys * length;
            // Opposite signs put the legs half a turn apart, and sine against cosine puts each
            // calf a quarter turn from its thigh. At k = 0 both thighs are at -35 with calves at
            // 20 left and 70 right; at k = 2, forwards, the thighs are at -15 and -55 and both
            // calves at 45.
            clip.AddRotationKey(LThigh, t, new Vector3(-35f + 20f * MathF.Sin(phase), 0f, 0f));
            clip.AddRotationKey(RThigh, t, new Vector3(-35f - 20f * MathF.Sin(phase), 0f, 0f));
            clip.AddRotationKey(LCalf, t, new Vector3(45f - 25f * MathF.Cos(phase), 0f, 0f));
            clip.AddRotationKey(RCalf, t, new Vector3(45f + 25f * MathF.Cos(phase), 0f, 0f));
        }
        return clip;
    }
}
