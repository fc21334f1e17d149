/// <summary>
/// The rider of the player's bicycle (<see cref="Bicycle_Code"/>): blends lean and pedalling
/// from the input hub, puts a foot down when stopped, pedals backwards in reverse, plays the
/// stunt triggers, holds hands and feet on the bicycle in the IK pass and falls as a ragdoll
/// on a crash until <see cref="ResetRider"/>.
/// </summary>
public sealed class BikerLogic : RiderLogicBase, IBikerLogic
{
    public Transform? riderBodyVis;

    public SceneObject? RagdollInst;
    public Bicycle_Code? bikeStatusCrashed;
    public controlHub? outsideControls;
    public BipedBoneSet? BipedBones;

    protected override void OnStart()
    {
        outsideControls = SceneObject.FindFirst<controlHub>();
        BipedBones = BipedBoneSet.From(Transform);
        bikeStatusCrashed = bikeRideOn.Exists() ? bikeRideOn!.GetComponent<Bicycle_Code>() : null;
        base.OnStart();
        if (riderBodyVis.Exists() && riderBodyVis!.SceneObject.GetComponent<TextureChanger>() is { } outfit)
        {
            outfit.isRandom = true;
            outfit.ChangeTexture();
        }
    }

    /// <summary>Removes the ragdoll of the last crash and shows the rider again.</summary>
    public void ResetRider()
    {
        if (RagdollInst.Exists())
            SceneObject.Destroy(RagdollInst);
        RagdollInst = null;
        ragdollLaunched = false;
        SetBodyVisible(true);
        if (riderhelmet.Exists())
            riderhelmet!.SetActive(true);
    }

    protected override void BlendLeanFromInputs(float dt) => BlendLeanFromHub(outsideControls, dt);

    protected override void BlendMoveAlongFromInputs(float dt) => BlendMoveAlongFromHub(outsideControls, dt);

    protected override void CheckRestartRequest()
    {
        if (outsideControls != null && outsideControls.restartBike)
            ResetRider();
    }

    protected override bool LeanInputIsZero => HubLeanIsZero(outsideControls);

    protected override bool MoveAlongInputIsZero => HubMoveAlongIsZero(outsideControls);

    protected override bool IsReversing => bikeStatusCrashed != null && bikeStatusCrashed.isReverseOn;

    protected override float ReverseSourceSpeed => bikeStatusCrashed != null ? bikeStatusCrashed.bikeSpeed : 0f;

    protected override Transform? RiderBone(int index) => BipedBones?.ByRagdollIndex(index);

    protected override void SetBodyVisible(bool visible)
    {
        if (riderBodyVis.Exists())
            riderBodyVis!.SceneObject.SetActive(visible);
    }

    protected override void KeepRagdoll(SceneObject copy) => RagdollInst = copy;

    protected override void MarkBikeCrashed()
    {
        StaticVariables.sv_bcrashed = true;
        if (bikeStatusCrashed == null)
            return;
        bikeStatusCrashed.crashed = true;
        var body = bikeStatusCrashed.GetComponent<RigidBody>();
        if (body != null)
            body.CenterOfMass = new Vector3(0f, -0.2f, 0f);
    }
}
