/// <summary>
/// General IK for an animated character: while active it pulls the body, hands, feet and gaze
/// to target transforms with per-limb weights; while inactive it lets the animation run free
/// and moves the targets onto the animated pose, so switching it on again starts without a jump.
/// </summary>
public sealed class IK : Component
{
    public Animator? avatar;
    public bool ikActive;
    public Transform? bodyObj;
    public Transform? leftFootObj;
    public Transform? rightFootObj;
    public Transform? leftHandObj;
    public Transform? rightHandObj;
    public Transform? lookAtObj;
    public float leftFootWeightPosition = 1f;
    public float leftFootWeightRotation = 1f;
    public float rightFootWeightPosition = 1f;
    public float rightFootWeightRotation = 1f;
    public float leftHandWeightPosition = 1f;
    public float leftHandWeightRotation = 1f;
    public float rightHandWeightPosition = 1f;
    public float rightHandWeightRotation = 1f;
    public float lookAtWeight = 1f;

    protected override void OnStart() => avatar = GetComponent<Animator>();

    /// <summary>
    /// Data flows one of two ways: while active, the targets are written into the animator; while
    /// inactive, the animator's pose is written back into the targets. Missing targets are skipped
    /// in both.
    /// </summary>
    protected override void OnIK(int layerIndex)
    {
        var a = avatar;
        if (a == null)
            return;
        if (ikActive)
        {
            Weights(a, IKGoal.LeftFoot, leftFootWeightPosition, leftFootWeightRotation);
            Weights(a, IKGoal.RightFoot, rightFootWeightPosition, rightFootWeightRotation);
            Weights(a, IKGoal.LeftHand, leftHandWeightPosition, leftHandWeightRotation);
            Weights(a, IKGoal.RightHand, rightHandWeightPosition, rightHandWeightRotation);
            a.SetLookAtWeight(lookAtWeight, 0.3f, 0.6f, 1f, 0.5f);
            // The body has no weight field, so it takes the target's full pose as soon as IK is
            // active, whereas limbs and gaze can be blended.
            if (bodyObj.Exists())
            {
                a.BodyPosition = bodyObj!.Position;
                a.BodyRotation = bodyObj.Rotation;
            }
            Place(a, IKGoal.LeftFoot, leftFootObj);
            Place(a, IKGoal.RightFoot, rightFootObj);
            Place(a, IKGoal.LeftHand, leftHandObj);
            Place(a, IKGoal.RightHand, rightHandObj);
            if (lookAtObj.Exists())
                a.SetLookAtPosition(lookAtObj!.Position);
            // Leaving here keeps the inactive half below from zeroing the weights just set and
            // from overwriting the targets.
            return;
        }

        // Zero weights give the limbs and gaze back to the animation before the targets are moved
        // onto it.
        Weights(a, IKGoal.LeftFoot, 0f, 0f);
        Weights(a, IKGoal.RightFoot, 0f, 0f);
        Weights(a, IKGoal.LeftHand, 0f, 0f);
        Weights(a, IKGoal.RightHand, 0f, 0f);
        a.SetLookAtWeight(0f);
        if (bodyObj.Exists())
            bodyObj!.SetPositionAndRotation(a.BodyPosition, a.BodyRotation);
        Follow(a, IKGoal.LeftFoot, leftFootObj);
        Follow(a, IKGoal.RightFoot, rightFootObj);
        Follow(a, IKGoal.LeftHand, leftHandObj);
        Follow(a, IKGoal.RightHand, rightHandObj);
        // There is no gaze goal to copy, so a point is built in the body's own frame, 0.5 up and 1
        // along Z. An unrotated body at (0, 1, 0) puts the target at (0, 1.5, 1).
        if (lookAtObj.Exists())
            lookAtObj!.Position = a.BodyPosition + a.BodyRotation * new Vector3(0f, 0.5f, 1f);
    }

    static void Weights(Animator a, IKGoal goal, float position, float rotation)
    {
        a.SetIKPositionWeight(goal, position);
        a.SetIKRotationWeight(goal, rotation);
    }

    /// <summary>
    /// Without a target the goal keeps whatever pose the animator already has for it; the weight is
    /// set separately by Weights.
    /// </summary>
    static void Place(Animator a, IKGoal goal, Transform? target)
    {
        if (!target.Exists())
            return;
        a.SetIKPosition(goal, target!.Position);
        a.SetIKRotation(goal, target.Rotation);
    }

    /// <summary>
    /// The reverse of Place: the target is moved to the goal's pose, which is what makes a later
    /// switch to active start from the current pose.
    /// </summary>
    static void Follow(Animator a, IKGoal goal, Transform? target)
    {
        if (target.Exists())
            target!.SetPositionAndRotation(a.GetIKPosition(goal), a.GetIKRotation(goal));
    }
}
