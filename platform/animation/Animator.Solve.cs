/*
 * Runs one IK pass over an already animated pose. RunIK first refills the goals, look-at and body
 * fields from the current bones with the weights at zero, then lets components overwrite them in
 * OnIK, and only afterwards writes to bones. The order of those writes matters: moving the hips
 * carries the whole body and turning the spine carries the arms, so the limbs are solved last to
 * meet their world-space goals. BindLimbs must have filled lookAxis from the rest pose before any
 * look-at is applied.
 */
namespace Crankset.Platform;

// The IK pass: OnIK callbacks, then the body, the look-at and the four limbs.
public sealed partial class Animator
{
    /// <summary>
    /// The row is the goal index and also casts to IKGoal; columns run upper, middle, end. Legs
    /// must stay in rows 0 and 1, because ApplyLimb picks the bend direction with g &lt; 2.
    /// </summary>
    static readonly HumanBone[][] limbBones =
    [
        [HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot],
        [HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot],
        [HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand],
        [HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand],
    ];

    /// <summary>
    /// Parents come first, as TurnChain relies on each turn carrying down to the later bones.
    /// </summary>
    static readonly HumanBone[] spineBones = [HumanBone.Spine, HumanBone.Chest, HumanBone.UpperChest];
    static readonly HumanBone[] headBones = [HumanBone.Neck, HumanBone.Head];
    static readonly HumanBone[] eyeBones = [HumanBone.LeftEye, HumanBone.RightEye];

    // For each bone of the table, the direction in its own space that faced the character's forward at rest.
    [NonSerialized] readonly Vector3[] lookAxis = new Vector3[HumanBones.Count];

    void BindLimbs()
    {
        var rootRot = Transform.Rotation;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = humanBones[i];
            // Undoing the bone's rotation expresses the character's forward in bone space, so
            // later t.Rotation * lookAxis[i] tells where that bone now faces.
            lookAxis[i] = t == null ? Vector3.UnitZ : Vector3.Normalize(Quaternion.Inverse(t.Rotation) * rootRot * Vector3.UnitZ);
        }
    }

    Transform? Bone(HumanBone b) => humanBones[(int)b];

    void RunIK()
    {
        var ctrl = controller!;
        for (int g = 0; g < 4; g++)
        {
            var end = Bone(limbBones[g][2]);
            var mid = Bone(limbBones[g][1]);
            ref var s = ref goals[g];
            // Starting at the animated pose means a callback that sets only a weight holds the
            // limb where it is. Weights restart at zero, so OnIK has to set them on every pass.
            s.position = end?.Position ?? Transform.Position;
            s.rotation = end?.Rotation ?? Transform.Rotation;
            s.positionWeight = 0f;
            s.rotationWeight = 0f;
            s.hint = mid?.Position ?? Transform.Position;
            s.hintWeight = 0f;
            // Kept separately because callbacks may overwrite the hint, and ApplyLimb still blends
            // from the animated knee or elbow.
            animatedMid[g] = s.hint;
        }
        var head = Bone(HumanBone.Head);
        lookAtPosition = head != null ? head.Position + Transform.Rotation * Vector3.UnitZ : Transform.Position;
        lookAtWeight = 0f;
        lookAtBody = 0f;
        lookAtHead = 1f;
        lookAtEyes = 0f;
        lookAtClamp = 0.5f;
        var hips = Bone(HumanBone.Hips);
        bodyPosition = hips?.Position ?? Transform.Position;
        bodyRotation = hips?.Rotation ?? Transform.Rotation;
        bodyMoved = false;

        InIKPass = true;
        try
        {
            // A callback can assign another controller; the remaining layers of the old one are
            // then skipped.
            for (int li = 0; li < ctrl.layers.Count && controller == ctrl; li++)
            {
                if (!ctrl.layers[li].IKPass)
                    continue;
                var comps = SceneObject.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if ((c.kind & ComponentKind.IK) != 0 && c.started && c.IsActiveAndEnabled)
                        Callback.Run(c, "OnIK", li, static (x, l) => x.OnIK(l));
                }
            }
        }
        finally
        {
            InIKPass = false;
        }

        if (bodyMoved && hips != null)
            hips.SetPositionAndRotation(bodyPosition, bodyRotation);
        ApplyLookAt();
        for (int g = 0; g < 4; g++)
            ApplyLimb(g);
    }

    [NonSerialized] readonly Vector3[] animatedMid = new Vector3[4];

    void ApplyLimb(int g)
    {
        ref var s = ref goals[g];
        if (s.positionWeight <= 0f && s.rotationWeight <= 0f)
            return;
        var upper = Bone(limbBones[g][0]);
        var lower = Bone(limbBones[g][1]);
        var end = Bone(limbBones[g][2]);
        if (upper == null || lower == null || end == null)
        {
            if (FirstWarning("limb", "", g))
                Log.Warning($"{Name}: the rig has no {(IKGoal)g} chain for IK.");
            return;
        }
        if (s.positionWeight > 0f)
        {
            var bendPoint = Vector3.Lerp(animatedMid[g], s.hint, s.hintWeight);
            // Knees bend forward, elbows back, when the animated limb is too straight to tell.
            var fallback = Transform.Rotation * (g < 2 ? Vector3.UnitZ : -Vector3.UnitZ);
            LimbIK.Solve(upper, lower, end, s.position, bendPoint, fallback, s.positionWeight);
        }
        // Comes after the position solve, since turning the upper and lower bones also carries the
        // end bone's rotation.
        if (s.rotationWeight > 0f)
            end.Rotation = s.rotationWeight >= 1f ? s.rotation : Quaternion.Slerp(end.Rotation, s.rotation, s.rotationWeight);
    }

    void ApplyLookAt()
    {
        if (lookAtWeight <= 0f)
            return;
        var head = Bone(HumanBone.Head);
        if (head == null)
            return;
        var to = lookAtPosition - head.Position;
        // A target practically at the head gives no usable direction to normalise.
        if (to.LengthSquared() < 1e-10f)
            return;
        to = Vector3.Normalize(to);
        var forward = Transform.Rotation * Vector3.UnitZ;
        // A clamp of 0 allows 180 degrees, 0.5 allows 90 and 1 allows none. With 0.5, a target 120
        // degrees off is pulled back to 90 in the same plane.
        float maxAngle = 180f * (1f - lookAtClamp);
        float angle = VectorMath.Angle(forward, to);
        if (angle > maxAngle)
        {
            var axis = Vector3.Cross(forward, to);
            // A target straight behind has no unique turning plane, so the turn goes around the
            // character's up axis.
            if (axis.LengthSquared() < 1e-10f)
                axis = Transform.Rotation * Vector3.UnitY;
            to = VectorMath.AngleAxis(maxAngle, axis) * forward;
        }
        TurnChain(spineBones, to, lookAtWeight * lookAtBody);
        // Measured after the spine has turned, so the neck and head only cover what remains.
        TurnChain(headBones, to, lookAtWeight * lookAtHead);
        float we = lookAtWeight * lookAtEyes;
        if (we > 0f)
        {
            foreach (var e in eyeBones)
            {
                var t = Bone(e);
                if (t == null)
                    continue;
                // Each eye aims from its own position at the actual point, not along the clamped
                // direction.
                var d = lookAtPosition - t.Position;
                var q = LimbIK.FromTo(t.Rotation * lookAxis[(int)e], d);
                t.Rotation = Quaternion.Slerp(Quaternion.Identity, q, we) * t.Rotation;
            }
        }
    }

    /// <summary>Turns a chain (parents first) so that its last bone faces dir by weight, each bone taking an equal share.</summary>
    void TurnChain(HumanBone[] chain, Vector3 dir, float weight)
    {
        if (weight <= 0f)
            return;
        int count = 0;
        HumanBone last = chain[0];
        foreach (var b in chain)
        {
            if (Bone(b) != null)
            {
                count++;
                last = b;
            }
        }
        if (count == 0)
            return;
        var lastBone = Bone(last)!;
        var total = LimbIK.FromTo(lastBone.Rotation * lookAxis[(int)last], dir);
        // Shares add up down the hierarchy: with 60 degrees to go, weight 0.5 and three bones,
        // each adds 10 and the last ends up turned by 30. Counting only existing bones keeps that
        // sum right on rigs lacking some.
        var share = Quaternion.Slerp(Quaternion.Identity, total, weight / count);
        foreach (var b in chain)
        {
            var t = Bone(b);
            if (t != null)
                t.Rotation = share * t.Rotation;
        }
    }
}
