/// <summary>A pad on the track: a vehicle with a boost that rolls over it gets a full bar and a burn at once.</summary>
public sealed class BoostPad : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var vehicle = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        var boost = vehicle.GetComponent<CarBoost>();
        if (boost == null || boost.isAI)
            return;
        boost.Refill();
        boost.boosting = true;
    }
}
