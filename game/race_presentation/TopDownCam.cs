/// <summary>Trails a target from above, in the physics step.</summary>
public sealed class TopDownCam : Component
{
    public Transform? followTarget;
    public Vector3 targetOffset = new(0f, 40f, 0f);
    public float moveSpeed = 2f;

    protected override void OnPhysicsStep()
    {
        if (followTarget == null)
            return;
        Transform.Position = Vector3.Lerp(Transform.Position, followTarget.Position + targetOffset, Mathf.Clamp01(moveSpeed * Time.DeltaTime));
    }
}
