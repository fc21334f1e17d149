/// <summary>
/// The rider of a bicycle driven by the race framework's motorbike controller: the lean follows
/// the steer input, the pedalling the motor input, reverse and its speed come from the
/// controller. No restart request and no ragdoll kept for a reset.
/// </summary>
public sealed class MvBikerLogic : RiderLogicBase, IBikerLogic
{
    /// <summary>The child a crash hides.</summary>
    public const string BodyChildName = "casual04_m_highpoly";

    public IRiddenMotorbike? motorbike;
    public BipedBoneSet? BipedBones;

    protected override void OnStart()
    {
        BipedBones = BipedBoneSet.From(Transform);
        motorbike = bikeRideOn.Exists() ? bikeRideOn!.GetComponent<IRiddenMotorbike>() : null;
        base.OnStart();
    }

    /// <summary>Shows the rider again; this version keeps no ragdoll, so the one that fell stays where it lies.</summary>
    public void ResetRider()
    {
        ragdollLaunched = false;
        SetBodyVisible(true);
        if (riderhelmet.Exists())
            riderhelmet!.SetActive(true);
    }

    protected override void BlendLeanFromInputs(float dt)
    {
        if (motorbike != null)
            LeanTowards(motorbike.SteerInput, 8f, dt);
    }

    protected override void BlendMoveAlongFromInputs(float dt)
    {
        if (motorbike != null)
            MoveAlongTowards(motorbike.MotorInput, 3f, dt);
    }

    // The player's crash flag is the player's: a rival stays on its bicycle when the player falls.
    // The drive has no crash of its own (it cannot tip over), so this rider never goes limp.
    protected override bool RideCrashed => false;

    protected override bool LeanInputIsZero => motorbike != null && motorbike.SteerInput == 0f;

    protected override bool MoveAlongInputIsZero => motorbike != null && motorbike.MotorInput == 0f;

    protected override bool IsReversing => motorbike != null && motorbike.Reversing;

    protected override float ReverseSourceSpeed => motorbike?.CurrentSpeed ?? 0f;

    protected override Transform? RiderBone(int index) => BipedBones?.ByRagdollIndex(index);

    protected override void SetBodyVisible(bool visible) => SetDescendantVisible(BodyChildName, visible);

    protected override void KeepRagdoll(SceneObject copy)
    {
    }

    protected override void MarkBikeCrashed()
    {
        StaticVariables.sv_bcrashed = true;
        if (motorbike?.Body is { } body)
            body.CenterOfMass = new Vector3(0f, -0.2f, 0f);
    }
}
