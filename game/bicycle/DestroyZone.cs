/// <summary>A zone that removes whatever strays into it, except the player.</summary>
public sealed class DestroyZone : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        // Only what moves can stray into a zone; the ground and walls it overlaps stay.
        var target = other.AttachedRigidBody?.SceneObject;
        if (target == null || target.CompareTag("Player") || other.SceneObject.CompareTag("Player"))
            return;
        SceneObject.Destroy(target);
    }
}
