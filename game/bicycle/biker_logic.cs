/// <summary>
/// The older rider that rides the older body: the same lean and pedalling from the input hub,
/// bones found by path, no foot-down or backward layers, and a ragdoll found again by name
/// when the rider is reset.
/// </summary>
public sealed class biker_logic : RiderLogicBase, IBikerLogic
{
    /// <summary>The child a crash hides.</summary>
    public const string BodyChildName = "casual04_m_highpoly";

    /// <summary>The name an instantiated ragdoll carries.</summary>
    public const string RagdollCloneName = "Rider_RagDoll(Clone)";

    public controlHub? outsideControls;

    protected override void OnStart()
    {
        outsideControls = SceneObject.FindFirst<controlHub>();
        base.OnStart();
    }

    /// <summary>Removes the ragdoll (found by its name) and shows the rider again.</summary>
    public void ResetRider()
    {
        SceneObject.Destroy(SceneObject.Find(RagdollCloneName));
        ragdollLaunched = false;
        SetBodyVisible(true);
    }

    // The older rider hides only its body on a crash.
    protected override bool HidesHelmet => false;

    protected override bool HasReverseAndFootDown => false;

    protected override void BlendLeanFromInputs(float dt) => BlendLeanFromHub(outsideControls, dt);

    protected override void BlendMoveAlongFromInputs(float dt) => BlendMoveAlongFromHub(outsideControls, dt);

    protected override bool LeanInputIsZero => HubLeanIsZero(outsideControls);

    protected override bool MoveAlongInputIsZero => HubMoveAlongIsZero(outsideControls);

    protected override bool IsReversing => false;

    protected override float ReverseSourceSpeed => 0f;

    protected override Transform? RiderBone(int index) => Transform.Find(RagdollBonePaths[index]);

    protected override void SetBodyVisible(bool visible) => SetDescendantVisible(BodyChildName, visible);

    protected override void KeepRagdoll(SceneObject copy)
    {
    }

    protected override void MarkBikeCrashed()
    {
    }
}
