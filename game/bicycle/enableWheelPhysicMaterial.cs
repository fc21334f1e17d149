/// <summary>
/// Gives a wheel the grip of the surface under it: on the ground, both friction stiffnesses
/// follow the static friction of the touched collider's material. The grip the bicycle itself
/// asks for (its rear brake loosens the rear tyre) is kept as a share of it, so packed dirt
/// (friction 1) rides exactly as the bicycle is tuned. A collider without a material leaves the
/// wheel's grip as it is.
/// </summary>
public sealed class enableWheelPhysicMaterial : Component
{
    public WheelCollider? wheel;

    // What the wheel's own rider last asked for, and what this wrote on top of it.
    float forwardAsked = 1f, sidewaysAsked = 1f;
    float forwardWritten = float.NaN, sidewaysWritten = float.NaN;

    protected override void OnCreate() => wheel = GetComponent<WheelCollider>();

    protected override void OnPhysicsStep()
    {
        if (wheel == null)
            return;
        var f = wheel.ForwardFriction;
        var s = wheel.SidewaysFriction;
        // A value other than the one written here was set by the bicycle since: that is its ask now.
        if (f.Stiffness != forwardWritten)
            forwardAsked = f.Stiffness;
        if (s.Stiffness != sidewaysWritten)
            sidewaysAsked = s.Stiffness;
        float grip = 1f;
        if (wheel.GetGroundHit(out var hit) && hit.Collider?.Material is { } material)
            grip = material.StaticFriction;
        f.Stiffness = forwardWritten = forwardAsked * grip;
        s.Stiffness = sidewaysWritten = sidewaysAsked * grip;
        wheel.ForwardFriction = f;
        wheel.SidewaysFriction = s;
    }
}
