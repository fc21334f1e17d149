/// <summary>Scales the object's Euler angles per axis each frame: 0 locks an axis at 0, 1 leaves it free.</summary>
public sealed class LockRotation : Component
{
    public Vector3 LockAxis = Vector3.One;

    protected override void OnFrame()
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X * LockAxis.X, e.Y * LockAxis.Y, e.Z * LockAxis.Z);
    }
}
