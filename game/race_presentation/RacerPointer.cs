/// <summary>A racer's marker for the overhead map: high above the racer, turned with its heading only.</summary>
public sealed class RacerPointer : Component
{
    public Transform? target;
    public float height = 25f;
    public float wantedHeight;

    protected override void OnStart()
    {
        if (target != null)
            wantedHeight = target.Position.Y + height;
    }

    protected override void OnFrame()
    {
        // The overhead map is drawn only: a run that draws nothing leaves the marker be.
        if (target == null || !target.Exists() || Engine.Unseen)
            return;
        var p = target.Position;
        Transform.SetPositionAndRotation(new Vector3(p.X, wantedHeight, p.Z), VectorMath.Euler(0f, target.EulerAngles.Y, 0f));
    }
}
