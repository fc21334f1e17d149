/// <summary>
/// Eases the main camera's field of view toward a requested value; during the countdown every
/// request yields the start value. It steers the view only while it has something to say: while
/// the start value is pinned, and from a rig's first request (setFOV / ResetFov) on. Until then
/// the camera's own rule (the chase camera's pedalling rule) has the view, so the two never pull
/// against each other.
/// </summary>
public sealed class FovChange : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;
    public float Z;
    public float originalZ;
    public float FOVStart = 60f;
    public bool useStartFOV;

    bool requested;

    /// <summary>Whether this component drives the field of view this frame.</summary>
    public bool Drives => useStartFOV || requested;

    protected override void OnStart()
    {
        var main = Camera.Main;
        Z = originalZ = main != null ? main.FieldOfView : 60f;
    }

    protected override void OnFrame()
    {
        var main = Camera.Main;
        if (main != null && Drives)
            main.FieldOfView = Mathf.MoveTowards(main.FieldOfView, useStartFOV ? FOVStart : Z, speed * Time.DeltaTime);
    }

    public void setFOV(float FOVNew)
    {
        Z = useStartFOV ? FOVStart : FOVNew;
        requested = true;
    }

    public void ResetFov()
    {
        Z = useStartFOV ? FOVStart : originalZ;
        requested = true;
    }
}
