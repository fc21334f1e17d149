namespace Crankset.Platform;

/// <summary>The biped's bones by role; <see cref="HumanBones"/> maps them to the rig's bone names.</summary>
public enum HumanBone
{
    Root,
    Hips,
    Spine,
    Chest,
    UpperChest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    LeftEye,
    RightEye,
}

/// <summary>Bone names of the game's biped rig (the "Bip01" naming the rider and its ragdoll share).</summary>
public static class HumanBones
{
    public const int Count = (int)HumanBone.RightEye + 1;

    static readonly string[] names =
    [
        "Bip01",
        "Bip01 Pelvis",
        "Bip01 Spine",
        "Bip01 Spine1",
        "Bip01 Spine2",
        "Bip01 Neck",
        "Bip01 Head",
        "Bip01 L Clavicle",
        "Bip01 L UpperArm",
        "Bip01 L Forearm",
        "Bip01 L Hand",
        "Bip01 R Clavicle",
        "Bip01 R UpperArm",
        "Bip01 R Forearm",
        "Bip01 R Hand",
        "Bip01 L Thigh",
        "Bip01 L Calf",
        "Bip01 L Foot",
        "Bip01 R Thigh",
        "Bip01 R Calf",
        "Bip01 R Foot",
        "Bip01 L Eye",
        "Bip01 R Eye",
    ];

    /// <summary>The rig's name of a bone ("Bip01 L Forearm" for LeftLowerArm).</summary>
    public static string NameOf(HumanBone bone) => names[(int)bone];
}
