/// <summary>A zone that removes whatever strays into it, except the player.</summary>
public sealed class DestroyZone : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (target.CompareTag("Player") || other.SceneObject.CompareTag("Player"))
            return;
        SceneObject.Destroy(target);
    }
}
