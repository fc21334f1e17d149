/// <summary>Marks a camera mount point on the bicycle: a fixed view or a first-person view.</summary>
public sealed class ChildCameraPosition : Component
{
    public CameraMode mode = CameraMode.Fixed;
}
