/// <summary>
/// The rider's biped bones that the crash pose is read from: pelvis, spine chain, head, upper
/// arms, forearms, thighs and calves, found once by their paths on the rider.
/// </summary>
[Serializable]
public sealed class BipedBoneSet
{
    public Transform? pelvis;
    public Transform[] spine = [];
    public Transform? head;
    public Transform? leftUpperArm, leftForearm, rightUpperArm, rightForearm;
    public Transform? leftThigh, leftCalf, rightThigh, rightCalf;

    /// <summary>Finds the bones under a rider; missing ones stay empty.</summary>
    public static BipedBoneSet From(Transform rider)
    {
        Transform? F(string bone) => rider.Find(RiderSkeleton.PathOf(bone));
        var spineChain = new List<Transform>();
        foreach (var name in new[] { RiderSkeleton.Spine, RiderSkeleton.Spine1, RiderSkeleton.Spine2 })
            if (F(name) is { } t)
                spineChain.Add(t);
        return new BipedBoneSet
        {
            pelvis = F(RiderSkeleton.Pelvis),
            spine = spineChain.ToArray(),
            head = F(RiderSkeleton.Head),
            leftUpperArm = F(RiderSkeleton.LUpperArm),
            leftForearm = F(RiderSkeleton.LForearm),
            rightUpperArm = F(RiderSkeleton.RUpperArm),
            rightForearm = F(RiderSkeleton.RForearm),
            leftThigh = F(RiderSkeleton.LThigh),
            leftCalf = F(RiderSkeleton.LCalf),
            rightThigh = F(RiderSkeleton.RThigh),
            rightCalf = F(RiderSkeleton.RCalf),
        };
    }

    /// <summary>The bone at a place of the ragdoll pose order (pelvis, second spine bone, head, left arm, right arm, left leg, right leg).</summary>
    public Transform? ByRagdollIndex(int i) => i switch
    {
        0 => pelvis,
        1 => spine.Length > 1 ? spine[1] : null,
        2 => head,
        3 => leftUpperArm,
        4 => leftForearm,
        5 => rightUpperArm,
        6 => rightForearm,
        7 => leftThigh,
        8 => leftCalf,
        9 => rightThigh,
        10 => rightCalf,
        _ => null,
    };
}
