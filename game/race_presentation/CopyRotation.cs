/// <summary>Each frame takes the local rotation of another object, turned by an offset.</summary>
public sealed class CopyRotation : Component
{
    public SceneObject? Target;

    /// <summary>Euler degrees.</summary>
    public Vector3 offset;

    protected override void OnFrame()
    {
        if (Target != null)
            Transform.Rotation = VectorMath.Euler(offset) * Target.Transform.LocalRotation;
    }

    public void CopyRot(SceneObject Target, Vector3 Offset)
    {
        this.Target = Target;
        offset = Offset;
    }
}
