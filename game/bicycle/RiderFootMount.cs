/// <summary>
/// Keeps a foot IK target on a turning pedal: the target follows the pedal's centre, offset to
/// where the ankle sits when the ball of the foot is on the pedal, and stays level with the
/// bicycle however the pedal body spins on its axle.
/// </summary>
public sealed class RiderFootMount : Component
{
    public Transform? pedal;
    public Transform? bike;

    /// <summary>Ankle offset from the pedal centre, in the bicycle's frame.</summary>
    public Vector3 ankleOffset;

    /// <summary>Foot rotation relative to the bicycle.</summary>
    public Quaternion footRotation = Quaternion.Identity;

    // Only the rider's IK pass reads the target, and it asks for the move itself when it poses
    // the rider (RiderLogicBase.OnIK); a run that poses nobody each frame skips the move.
    protected override void OnAfterMovement()
    {
        if (!Engine.Unseen)
            Follow();
    }

    /// <summary>Moves the target onto the pedal now.</summary>
    public void Follow()
    {
        if (!pedal.Exists() || !bike.Exists())
            return;
        var r = bike!.Rotation;
        Transform.SetPositionAndRotation(pedal!.Position + r * ankleOffset, r * footRotation);
    }
}
