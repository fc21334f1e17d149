/// <summary>
/// Turns the handlebar of an opponent's bicycle with its front wheel, inside the leaning chassis
/// (the drive's own bar turn would set a world rotation and undo the lean).
/// </summary>
public sealed class HandlebarSteer : Component
{
    public WheelCollider? wheel;

    protected override void OnFrame()
    {
        if (wheel != null)
            Transform.LocalRotation = VectorMath.Euler(0f, wheel.SteerAngle, 0f);
    }
}
