/// <summary>Keeps the overhead map camera above the player (and, if asked, turned with it).</summary>
public sealed class MinimapFollowTarget : Component
{
    public Transform? target;
    public float height = 100f;
    public bool followPosition = true;
    public bool followRotation;

    protected override void OnFrame()
    {
        // The tag search runs only while the target is missing or destroyed, and may again find
        // nothing, so OnAfterMovement repeats the check.
        if (target == null || !target.Exists())
            target = SceneObject.FindWithTag("Player")?.Transform;
    }

    protected override void OnAfterMovement()
    {
        if (target == null || !target.Exists())
            return;
        if (followRotation)
        {
            // Only the heading is copied; the camera keeps its own X and Z angles.
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, target.EulerAngles.Y, e.Z);
        }
        if (followPosition)
        {
            var p = target.Position;
            // height is a world Y, not an offset above the target.
            Transform.Position = new Vector3(p.X, height, p.Z);
        }
    }
}
