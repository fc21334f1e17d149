/// <summary>
/// Base of the follow rigs: keeps a target (re-targeting the object tagged "Player" while
/// auto-targeting and the target is missing or inactive) and calls <see cref="FollowTarget"/>
/// in the physics step (0), each frame after movement (1), or only when asked (2).
/// </summary>
public abstract class TargetFollower : Component
{
    public Transform? m_Target;
    public bool m_AutoTargetPlayer = true;

    /// <summary>0: each physics step, 1: each frame after movement, 2: only when called.</summary>
    public int m_UpdateType = 1;
    public RigidBody? targetRigidbody;

    protected override void OnStart()
    {
        if (m_AutoTargetPlayer)
            FindAndTargetPlayer();
        if (m_Target != null)
            targetRigidbody = m_Target.SceneObject.GetComponent<RigidBody>();
    }

    protected override void OnPhysicsStep()
    {
        Retarget();
        if (m_UpdateType == 0)
            FollowTarget(Time.DeltaTime);
    }

    protected override void OnAfterMovement()
    {
        Retarget();
        if (m_UpdateType == 1)
            FollowTarget(Time.DeltaTime);
    }

    /// <summary>For the manual update type.</summary>
    public void ManualUpdate() => FollowTarget(Time.DeltaTime);

    void Retarget()
    {
        if (m_AutoTargetPlayer && (m_Target == null || !m_Target.SceneObject.ActiveInHierarchy))
            FindAndTargetPlayer();
    }

    void FindAndTargetPlayer()
    {
        var player = SceneObject.FindWithTag("Player");
        if (player == null)
            return;
        m_Target = player.Transform;
        targetRigidbody = player.GetComponent<RigidBody>();
    }

    protected abstract void FollowTarget(float deltaTime);
}
