/// <summary>
/// Poses a rider rig from a few body targets (hip, torso angles, hand and foot points) and reads
/// the result back as bone local rotations. Clips are authored with it, so the keyed poses fit
/// the bicycle the rider sits on and the runtime IK only has small corrections to make.
/// All points are in the rig object's frame (the rig is expected at the identity pose).
/// </summary>
public sealed class RiderPoseSolver
{
    readonly Dictionary<string, Transform> bones;
    readonly Dictionary<string, Vector3> restOffsets = new();

    public RiderPoseSolver(Dictionary<string, Transform> bones)
    {
        this.bones = bones;
        foreach (var b in RiderSkeleton.Bones)
            restOffsets[b.Name] = bones[b.Name].LocalPosition;
    }

    public Transform this[string bone] => bones[bone];

    /// <summary>Puts every bone back to the rest pose.</summary>
    public void Reset()
    {
        foreach (var b in RiderSkeleton.Bones)
        {
            bones[b.Name].LocalRotation = Quaternion.Identity;
            bones[b.Name].LocalPosition = restOffsets[b.Name];
        }
    }

    /// <summary>Applies a full pose description.</summary>
    public void Apply(in RiderPoseTargets p)
    {
        Reset();
        var root = bones[RiderSkeleton.Root];
        root.LocalPosition = p.Hip;
        root.LocalRotation = VectorMath.Euler(0f, p.BodyYaw, p.BodyRoll);
        bones[RiderSkeleton.Pelvis].LocalRotation = VectorMath.Euler(p.PelvisPitch, 0f, 0f);
        // The back bends in the second spine bone and the neck in the head, so that the eleven
        // bones a crash copies onto the ragdoll carry the whole pose.
        bones[RiderSkeleton.Spine1].LocalRotation = VectorMath.Euler(p.SpinePitch, p.SpineYaw, p.SpineRoll);
        bones[RiderSkeleton.Head].LocalRotation = VectorMath.Euler(p.NeckPitch, p.HeadYaw, 0f);

        var up = root.Rotation * Vector3.UnitY;
        var fwd = root.Rotation * Vector3.UnitZ;
        var right = root.Rotation * Vector3.UnitX;
        // Knees point forward and a little out; elbows back and out.
        SolveLimb(RiderSkeleton.LThigh, RiderSkeleton.LCalf, RiderSkeleton.LFoot, p.LeftFoot,
            fwd - right * p.KneeSpread, jointFacesPole: true);
        SolveLimb(RiderSkeleton.RThigh, RiderSkeleton.RCalf, RiderSkeleton.RFoot, p.RightFoot,
            fwd + right * p.KneeSpread, jointFacesPole: true);
        SolveLimb(RiderSkeleton.LUpperArm, RiderSkeleton.LForearm, RiderSkeleton.LHand, p.LeftHand,
            -fwd * 0.6f - right * 0.8f - up * 0.3f, jointFacesPole: false);
        SolveLimb(RiderSkeleton.RUpperArm, RiderSkeleton.RForearm, RiderSkeleton.RHand, p.RightHand,
            -fwd * 0.6f + right * 0.8f - up * 0.3f, jointFacesPole: false);

        // Feet flat along the pedal (or the ground), hands closed around the grips.
        bones[RiderSkeleton.LFoot].Rotation = root.Rotation * VectorMath.Euler(p.FootPitch, 0f, 0f);
        bones[RiderSkeleton.RFoot].Rotation = root.Rotation * VectorMath.Euler(p.FootPitch, 0f, 0f);
        bones[RiderSkeleton.LHand].Rotation = root.Rotation * RiderSkeleton.GripHandRotation;
        bones[RiderSkeleton.RHand].Rotation = root.Rotation * RiderSkeleton.GripHandRotation;
    }

    /// <summary>Reads the current local rotations of every bone and the root's position.</summary>
    public RiderPose Capture()
    {
        var rot = new Quaternion[RiderSkeleton.Bones.Length];
        for (int i = 0; i < rot.Length; i++)
            rot[i] = bones[RiderSkeleton.Bones[i].Name].LocalRotation;
        return new RiderPose(bones[RiderSkeleton.Root].LocalPosition, rot);
    }

    /// <summary>
    /// Two-bone limb: the joint lies in the plane of the chain and the pole. A target out of
    /// reach straightens the limb towards it.
    /// </summary>
    public void SolveLimb(string upperName, string lowerName, string endName, Vector3 target, Vector3 pole,
        bool jointFacesPole)
    {
        var upper = bones[upperName];
        var lower = bones[lowerName];
        var end = bones[endName];
        float l1 = lower.LocalPosition.Length();
        float l2 = end.LocalPosition.Length();
        var a = upper.Position;
        var toTarget = target - a;
        float d = toTarget.Length();
        if (d < 1e-5f)
            return;
        var u = toTarget / d;
        d = Math.Clamp(d, Math.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var p = pole - u * Vector3.Dot(pole, u);
        if (p.LengthSquared() < 1e-8f)
            p = Math.Abs(u.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        p = Vector3.Normalize(p);
        var knee = a + u * (cosA * l1) + p * (sinA * l1);
        var endPoint = a + u * d;

        float sign = jointFacesPole ? 1f : -1f;
        upper.Rotation = BoneFrame(knee - a, p * sign);
        var lowerDir = endPoint - knee;
        lower.Rotation = BoneFrame(lowerDir, p * sign);
    }

    /// <summary>A bone rotation whose local −y runs along dir and whose local +z leans to hint.</summary>
    static Quaternion BoneFrame(Vector3 dir, Vector3 hint)
    {
        var y = -Vector3.Normalize(dir);
        var z = hint - y * Vector3.Dot(hint, y);
        if (z.LengthSquared() < 1e-8f)
            z = Vector3.Cross(Vector3.UnitX, y);
        return VectorMath.LookRotation(Vector3.Normalize(z), y);
    }
}

/// <summary>What a keyed rider pose asks for, in the rig's frame.</summary>
public struct RiderPoseTargets
{
    public Vector3 Hip;
    public float BodyYaw, BodyRoll;
    public float PelvisPitch;
    public float SpinePitch, SpineRoll, SpineYaw;
    public float NeckPitch, HeadYaw;
    public Vector3 LeftHand, RightHand, LeftFoot, RightFoot;
    public float FootPitch;
    public float KneeSpread;
}

/// <summary>A captured pose: the root's position and every bone's local rotation, in the bone order of the skeleton.</summary>
public readonly record struct RiderPose(Vector3 RootPosition, Quaternion[] Rotations);
