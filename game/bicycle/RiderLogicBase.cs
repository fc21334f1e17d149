/// <summary>
/// What the three rider versions (<see cref="BikerLogic"/>, <see cref="MvBikerLogic"/>,
/// <see cref="biker_logic"/>) share: the lean and pedalling blend, the look target, the foot-down
/// and backward-pedalling layers, the stunt triggers, the IK pass and the ragdoll swap. Each
/// version says where its inputs, speed and reverse flag come from and what a crash hides.
/// </summary>
public abstract class RiderLogicBase : Component
{
    // ---- Configuration (set in the scene) ----
    public Transform? camPoint;
    public Transform? poi01;
    public float distanceToPoi;
    public Transform? IK_rightHandTarget;
    public Transform? IK_leftHandTarget;
    public Transform? IK_rightLegTarget;
    public Transform? IK_leftLegTarget;
    public SceneObject? ragDoll;
    public Transform? fakeCharPhysJoint;
    public SceneObject? bikeRideOn;

    // ---- State ----
    public Animator? myAnimator;
    public int IK_rightWeight = 1;
    public int IK_leftWeight = 1;
    public float IK_rightLegWeight = 1f;
    public int IK_leftLegWeight = 1;
    public float bikerLeanAngle;
    public float bikerMoveAlong;
    public float reverseSpeed;
    public float legOffValue;
    public Transform? lookPoint;
    public bool ragdollLaunched;
    public SceneObject? riderhelmet;
    public Vector3 Temp;

    /// <summary>
    /// The rider of one bicycle: the rider that says it rides on it, else one on board (below
    /// it), else none. Never another bicycle's rider, so a second racer in the scene changes
    /// nothing for the first.
    /// </summary>
    public static T? RiderOf<T>(SceneObject? bike) where T : RiderLogicBase
    {
        if (bike == null)
            return null;
        foreach (var rider in SceneObject.FindAll<T>(true))
            if (rider.bikeRideOn == bike)
                return rider;
        return bike.GetComponentInChildren<T>(true);
    }

    /// <summary>Names of the eleven ragdoll bones, in the order the pose is read and written.</summary>
    public static readonly string[] RagdollBonePaths =
    [
        "Bip01/Bip01 Pelvis",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 Head",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 L Clavicle/Bip01 L UpperArm",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 L Clavicle/Bip01 L UpperArm/Bip01 L Forearm",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 R Clavicle/Bip01 R UpperArm",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 R Clavicle/Bip01 R UpperArm/Bip01 R Forearm",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 L Thigh",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 L Thigh/Bip01 L Calf",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 R Thigh",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 R Thigh/Bip01 R Calf",
    ];

    const int BackwardLayer = 2;
    const int FootDownLayer = 3;

    readonly Quaternion[] poseScratch = new Quaternion[RagdollBonePaths.Length];
    RigidBody? bikeBody;

    // ---- What each version reads ----

    /// <summary>Applies the lean steps of the frame (steering and, where there is one, the sideways mass shift).</summary>
    protected abstract void BlendLeanFromInputs(float dt);

    /// <summary>Applies the pedalling steps of the frame.</summary>
    protected abstract void BlendMoveAlongFromInputs(float dt);

    /// <summary>The steering input is centred (the lean comes back).</summary>
    protected abstract bool LeanInputIsZero { get; }

    /// <summary>The pedalling inputs are at rest (the pedalling blend comes back).</summary>
    protected abstract bool MoveAlongInputIsZero { get; }

    // The two riders of the player's bicycle read the input hub the same way.
    protected void BlendLeanFromHub(controlHub? hub, float dt)
    {
        if (hub == null)
            return;
        LeanTowards(hub.Horizontal, 8f, dt);
        LeanTowards(hub.HorizontalMassShift, 6f, dt);
    }

    protected void BlendMoveAlongFromHub(controlHub? hub, float dt)
    {
        if (hub == null)
            return;
        MoveAlongTowards(hub.Vertical, 3f, dt);
        MoveAlongTowards(hub.VerticalMassShift, 3f, dt);
    }

    protected static bool HubLeanIsZero(controlHub? hub) => hub != null && hub.Horizontal == 0f;

    protected static bool HubMoveAlongIsZero(controlHub? hub) =>
        hub != null && hub.Vertical == 0f && hub.VerticalMassShift == 0f;

    /// <summary>The ridden bicycle has crashed: the player's crash flag, for the riders of the player's bicycle.</summary>
    protected virtual bool RideCrashed => StaticVariables.sv_bcrashed;

    /// <summary>Whether a crash hides the helmet as well as the body.</summary>
    protected virtual bool HidesHelmet => true;

    /// <summary>Whether this version has the foot-down and backward layers at all.</summary>
    protected virtual bool HasReverseAndFootDown => true;

    /// <summary>The ridden body is in reverse mode.</summary>
    protected abstract bool IsReversing { get; }

    /// <summary>The body's own speed figure that the backward layer speed is taken from.</summary>
    protected abstract float ReverseSourceSpeed { get; }

    /// <summary>Restart handling of the frame (step 6), if the version has one.</summary>
    protected virtual void CheckRestartRequest()
    {
    }

    /// <summary>Reads the bones the ragdoll copies, in the order of <see cref="RagdollBonePaths"/>.</summary>
    protected abstract Transform? RiderBone(int index);

    /// <summary>Hides (or shows) what a crash hides.</summary>
    protected abstract void SetBodyVisible(bool visible);

    /// <summary>Shows or hides the first descendant of that name, if the rig has one.</summary>
    protected void SetDescendantVisible(string name, bool visible)
    {
        var part = Transform.FindDeep(name);
        if (part != null)
            part.SceneObject.SetActive(visible);
    }

    /// <summary>Keeps the made ragdoll so that a reset can remove it.</summary>
    protected abstract void KeepRagdoll(SceneObject copy);

    /// <summary>The marks a crash leaves (global flag, body) when the rider noticed it before the body did.</summary>
    protected abstract void MarkBikeCrashed();

    // ---- Lifecycle ----

    protected override void OnStart()
    {
        riderhelmet = FindHelmet();
        myAnimator = GetComponent<Animator>();
        lookPoint = camPoint;
        bikeBody = bikeRideOn.Exists() ? bikeRideOn!.GetComponent<RigidBody>() : null;
        myAnimator?.SetLayerWeight(BackwardLayer, 0f);
    }

    /// <summary>The helmet of this rider if it wears one, else the scene's object tagged "Helmet".</summary>
    SceneObject? FindHelmet() => FindTagged(Transform, "Helmet") ?? SceneObject.FindWithTag("Helmet");

    static SceneObject? FindTagged(Transform t, string tag)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Tag == tag)
                return c.SceneObject;
            var below = FindTagged(c, tag);
            if (below != null)
                return below;
        }
        return null;
    }

    protected override void OnFrame()
    {
        if (!fakeCharPhysJoint.Exists())
            return;
        float dt = Time.DeltaTime;
        var joint = fakeCharPhysJoint!.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(joint.X, joint.Y, Transform.LocalEulerAngles.Z);

        BlendLeanFromInputs(dt);
        BlendMoveAlongFromInputs(dt);
        CheckRestartRequest();

        if (LeanInputIsZero)
        {
            bikerLeanAngle = Mathf.Lerp(bikerLeanAngle, 0f, dt * 10f);
            SetLean();
        }
        if (MoveAlongInputIsZero)
        {
            if (bikerMoveAlong > 0f)
            {
                bikerMoveAlong -= 2f * dt;
                SetMoveAlong();
            }
            if (bikerMoveAlong < 0f)
            {
                bikerMoveAlong += 2f * dt;
                SetMoveAlong();
            }
        }

        if (RideCrashed && !ragdollLaunched)
            createRagDoll();

        lookPoint = poi01.Exists() && poi01!.SceneObject.ActiveInHierarchy &&
                    Vector3.Distance(Transform.Position, poi01.Position) < distanceToPoi
            ? poi01
            : camPoint;

        if (HasReverseAndFootDown)
            UpdateReverseAndFootDown();
    }

    void UpdateReverseAndFootDown()
    {
        var anim = myAnimator;
        float s = BodySpeedKmh();
        bool reversing = IsReversing;
        if (s <= 5f && !reversing)
        {
            reverseSpeed = 0f;
            anim?.SetFloat("reverseSpeed", 0f);
            if (BikeIsUpright())
            {
                legOffValue = (5f - s) / 5f;
                anim?.SetLayerWeight(FootDownLayer, legOffValue);
                IK_rightLegWeight = 0f;
            }
        }
        else if (IK_rightLegWeight < 1f)
        {
            // A hundredth per 1/60 s: the foot goes back to its pedal in the same time at any frame rate.
            IK_rightLegWeight = MathF.Min(1f, IK_rightLegWeight + 0.01f * Time.DeltaTime * 60f);
        }

        if (s <= 5f && reversing)
        {
            anim?.SetLayerWeight(FootDownLayer, legOffValue);
            anim?.SetLayerWeight(BackwardLayer, 1f);
            IK_rightLegWeight = 0f;
            IK_leftLegWeight = 0;
            reverseSpeed = ReverseSourceSpeed / 3f;
            anim?.SetFloat("reverseSpeed", reverseSpeed);
            if (reverseSpeed > 1f)
                reverseSpeed = 1f;
            if (anim != null)
                anim.Speed = reverseSpeed;
        }
        else if (s > 5f)
        {
            reverseSpeed = 0f;
            anim?.SetFloat("reverseSpeed", 0f);
            anim?.SetLayerWeight(FootDownLayer, legOffValue);
            anim?.SetLayerWeight(BackwardLayer, 0f);
            if (anim != null)
                anim.Speed = 1f;
            IK_rightLegWeight = 1f;
            IK_leftLegWeight = 1;
        }
    }

    /// <summary>The ridden body's speed in km/h to one decimal, from its rigid body.</summary>
    protected float BodySpeedKmh()
    {
        if (bikeBody == null || !bikeBody.Exists())
            bikeBody = bikeRideOn.Exists() ? bikeRideOn!.GetComponent<RigidBody>() : null;
        if (bikeBody == null)
            return 0f;
        return Mathf.Round(bikeBody.Velocity.Length() * 3.6f * 10f) * 0.1f;
    }

    bool BikeIsUpright()
    {
        if (!bikeRideOn.Exists())
            return true;
        var e = bikeRideOn!.Transform.LocalEulerAngles;
        bool rollOk = e.Z <= 15f || e.Z >= 345f;
        bool pitchOk = e.X <= 10f || e.X >= 350f;
        return rollOk && pitchOk;
    }

    // ---- Blending helpers shared by the versions ----

    /// <summary>Moves the lean towards a held input at a rate per second (never past the input).</summary>
    protected void LeanTowards(float input, float ratePerSecond, float dt)
    {
        if (input < 0f && bikerLeanAngle > -1f)
        {
            bikerLeanAngle = Math.Max(bikerLeanAngle - ratePerSecond * dt, input);
            SetLean();
        }
        if (input > 0f && bikerLeanAngle < 1f)
        {
            bikerLeanAngle = Math.Min(bikerLeanAngle + ratePerSecond * dt, input);
            SetLean();
        }
    }

    /// <summary>Moves the pedalling blend towards a held input at a rate per second (never past the input).</summary>
    protected void MoveAlongTowards(float input, float ratePerSecond, float dt)
    {
        if (input > 0f && bikerMoveAlong < 1f)
        {
            bikerMoveAlong = Math.Min(bikerMoveAlong + ratePerSecond * dt, input);
            SetMoveAlong();
        }
        if (input < 0f && bikerMoveAlong > -1f)
        {
            bikerMoveAlong = Math.Max(bikerMoveAlong - ratePerSecond * dt, input);
            SetMoveAlong();
        }
    }

    void SetLean() => myAnimator?.SetFloat("lean", bikerLeanAngle);

    void SetMoveAlong() => myAnimator?.SetFloat("moveAlong", bikerMoveAlong);

    // ---- Stunts ----

    /// <summary>Plays the rider animation of a stunt started by the pedal component.</summary>
    public void PlayA(string stunt)
    {
        if (myAnimator == null)
            return;
        if (stunt == "bannyhope")
            myAnimator.SetTrigger("bunnyHop");
        if (stunt == "manual")
            myAnimator.SetTrigger("manual");
        if (stunt == "backflip360")
            myAnimator.SetTrigger("backflip360");
        if (stunt == "rightflip180")
            myAnimator.SetTrigger("rightflip180");
    }

    // ---- IK pass ----

    protected override void OnIK(int layerIndex)
    {
        var anim = myAnimator;
        if (anim == null)
            return;
        // The feet's targets ride on the pedals: put them there for this pose, whenever it is made.
        FollowPedal(IK_rightLegTarget, ref rightFootMount);
        FollowPedal(IK_leftLegTarget, ref leftFootMount);
        Goal(anim, IKGoal.RightHand, IK_rightHandTarget, IK_rightWeight);
        Goal(anim, IKGoal.LeftHand, IK_leftHandTarget, IK_leftWeight);
        Goal(anim, IKGoal.RightFoot, IK_rightLegTarget, IK_rightLegWeight);
        Goal(anim, IKGoal.LeftFoot, IK_leftLegTarget, IK_leftLegWeight);
        if (lookPoint.Exists())
        {
            anim.SetLookAtPosition(lookPoint!.Position);
            anim.SetLookAtWeight(0.35f);
        }
    }

    RiderFootMount? rightFootMount, leftFootMount;

    static void FollowPedal(Transform? target, ref RiderFootMount? mount)
    {
        if (!target.Exists())
            return;
        if (mount == null || mount.Transform != target)
            mount = target!.SceneObject.GetComponent<RiderFootMount>();
        mount?.Follow();
    }

    static void Goal(Animator anim, IKGoal goal, Transform? target, float weight)
    {
        if (!target.Exists())
            return;
        anim.SetIKPositionWeight(goal, weight);
        anim.SetIKRotationWeight(goal, weight);
        anim.SetIKPosition(goal, target!.Position);
        anim.SetIKRotation(goal, target.Rotation);
    }

    // ---- Crash ----

    /// <summary>Swaps the animated rider for a ragdoll in the same pose, once per crash.</summary>
    public void createRagDoll()
    {
        if (ragdollLaunched)
            return;
        // The ragdoll starts from the rider's pose at this moment, made now: a run that draws
        // no frames has not posed the bones, and one that does gets the same pose this way.
        myAnimator?.EvaluatePose();
        for (int i = 0; i < poseScratch.Length; i++)
        {
            var b = RiderBone(i);
            poseScratch[i] = b != null ? b.LocalRotation : Quaternion.Identity;
        }
        var rig = Transform.Find(RiderSkeleton.Root);
        SetBodyVisible(false);
        if (HidesHelmet && riderhelmet.Exists())
            riderhelmet!.SetActive(false);

        if (ragDoll.Exists())
        {
            var copy = SceneObject.Instantiate(ragDoll!, Transform.Position, Transform.Rotation);
            KeepRagdoll(copy);
            var copyRig = copy.Transform.Find(RiderSkeleton.Root);
            if (rig != null && copyRig != null)
            {
                // The rig root carries the rider's height on the bicycle and its whole-body lean.
                copyRig.LocalPosition = rig.LocalPosition;
                copyRig.LocalRotation = rig.LocalRotation;
            }
            for (int i = 0; i < RagdollBonePaths.Length; i++)
            {
                var bone = copy.Transform.Find(RagdollBonePaths[i]);
                if (bone != null && RiderBone(i) != null)
                    bone.LocalRotation = poseScratch[i];
            }
            var copyAnimator = copy.GetComponent<Animator>();
            if (copyAnimator != null)
                copyAnimator.Enabled = false;
            RiderRagdoll.Launch(copy, bikeBody);
        }
        ragdollLaunched = true;

        if (!StaticVariables.sv_bcrashed)
            MarkBikeCrashed();
    }
}
