/// <summary>
/// Gives a wheel the grip of the surface under it: on the ground, both friction stiffnesses
/// take the static friction of the touched collider's material. A collider without a material
/// leaves the wheel's grip as it is.
/// </summary>
public sealed class enableWheelPhysicMaterial : Component
{
    public WheelCollider? wheel;

    protected override void OnCreate() => wheel = GetComponent<WheelCollider>();

    protected override void OnPhysicsStep()
    {
        if (wheel == null || !wheel.GetGroundHit(out var hit) || hit.Collider == null)
            return;
        var material = hit.Collider.Material;
        if (material == null)
            return;
        float grip = material.StaticFriction;
        var f = wheel.ForwardFriction;
        f.Stiffness = grip;
        wheel.ForwardFriction = f;
        var s = wheel.SidewaysFriction;
        s.Stiffness = grip;
        wheel.SidewaysFriction = s;
    }
}
