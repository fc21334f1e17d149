/// <summary>
/// The biped bone set shared by the animated rider, its clips and its ragdoll: names, parents
/// and rest offsets. In the rest pose every bone has the identity local rotation, limbs hang
/// straight down and the body faces +z, so a clip's rotations read as turns away from
/// standing.
/// </summary>
public static class RiderSkeleton
{
    public const string Root = "Bip01";
    public const string Pelvis = "Bip01 Pelvis";
    public const string Spine = "Bip01 Spine";
    public const string Spine1 = "Bip01 Spine1";
    public const string Spine2 = "Bip01 Spine2";
    public const string Neck = "Bip01 Neck";
    public const string Head = "Bip01 Head";
    public const string LClavicle = "Bip01 L Clavicle";
    public const string LUpperArm = "Bip01 L UpperArm";
    public const string LForearm = "Bip01 L Forearm";
    public const string LHand = "Bip01 L Hand";
    public const string RClavicle = "Bip01 R Clavicle";
    public const string RUpperArm = "Bip01 R UpperArm";
    public const string RForearm = "Bip01 R Forearm";
    public const string RHand = "Bip01 R Hand";
    public const string LThigh = "Bip01 L Thigh";
    public const string LCalf = "Bip01 L Calf";
    public const string LFoot = "Bip01 L Foot";
    public const string RThigh = "Bip01 R Thigh";
    public const string RCalf = "Bip01 R Calf";
    public const string RFoot = "Bip01 R Foot";

    public const float UpperArmLength = 0.29f;
    public const float ForearmLength = 0.27f;
    public const float ThighLength = 0.45f;
    public const float CalfLength = 0.44f;

    /// <summary>A hand around a grip, relative to the body: fingers forward and a little down.</summary>
    public static Quaternion GripHandRotation => VectorMath.Euler(-75f, 0f, 0f);

    /// <summary>Hip joint (thigh origin) below the pelvis bone.</summary>
    public const float HipDrop = 0.08f;

    /// <summary>One bone: name, parent name (null for the root) and offset from the parent in the rest pose.</summary>
    public readonly record struct Bone(string Name, string? Parent, Vector3 Offset);

    /// <summary>Parents before children, in the nesting of the ragdoll paths.</summary>
    public static readonly Bone[] Bones =
    [
        new(Root, null, Vector3.Zero),
        new(Pelvis, Root, Vector3.Zero),
        new(Spine, Pelvis, new Vector3(0f, 0.09f, 0f)),
        new(Spine1, Spine, new Vector3(0f, 0.12f, 0f)),
        new(Spine2, Spine1, new Vector3(0f, 0.12f, 0f)),
        new(Neck, Spine2, new Vector3(0f, 0.15f, 0f)),
        new(Head, Neck, new Vector3(0f, 0.08f, 0f)),
        new(LClavicle, Neck, new Vector3(-0.02f, -0.03f, 0f)),
        new(LUpperArm, LClavicle, new Vector3(-0.16f, 0f, 0f)),
        new(LForearm, LUpperArm, new Vector3(0f, -UpperArmLength, 0f)),
        new(LHand, LForearm, new Vector3(0f, -ForearmLength, 0f)),
        new(RClavicle, Neck, new Vector3(0.02f, -0.03f, 0f)),
        new(RUpperArm, RClavicle, new Vector3(0.16f, 0f, 0f)),
        new(RForearm, RUpperArm, new Vector3(0f, -UpperArmLength, 0f)),
        new(RHand, RForearm, new Vector3(0f, -ForearmLength, 0f)),
        new(LThigh, Spine, new Vector3(-0.095f, -0.09f - HipDrop, 0f)),
        new(LCalf, LThigh, new Vector3(0f, -ThighLength, 0f)),
        new(LFoot, LCalf, new Vector3(0f, -CalfLength, 0f)),
        new(RThigh, Spine, new Vector3(0.095f, -0.09f - HipDrop, 0f)),
        new(RCalf, RThigh, new Vector3(0f, -ThighLength, 0f)),
        new(RFoot, RCalf, new Vector3(0f, -CalfLength, 0f)),
    ];

    /// <summary>Path of a bone from the rig object, e.g. "Bip01/Bip01 Pelvis/Bip01 Spine".</summary>
    public static string PathOf(string bone)
    {
        var parts = new List<string>();
        for (string? b = bone; b != null; b = ParentOf(b))
            parts.Add(b);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public static string? ParentOf(string bone)
    {
        foreach (var b in Bones)
            if (b.Name == bone)
                return b.Parent;
        return null;
    }

    /// <summary>Builds the bone transforms under parent; returns them by name.</summary>
    public static Dictionary<string, Transform> BuildBones(Transform parent, Vector3 rootPosition)
    {
        var made = new Dictionary<string, Transform>();
        foreach (var b in Bones)
        {
            var p = b.Parent == null ? parent : made[b.Parent];
            var o = new SceneObject(b.Name, p);
            o.Transform.LocalPosition = b.Parent == null ? rootPosition : b.Offset;
            made[b.Name] = o.Transform;
        }
        return made;
    }
}
