/// <summary>Eases the main camera's field of view toward a requested value; during the countdown every request yields the start value.</summary>
public sealed class FovChange : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;
    public float Z;
    public float originalZ;
    public float FOVStart = 60f;
    public bool useStartFOV;

    protected override void OnStart()
    {
        var main = Camera.Main;
        Z = originalZ = main != null ? main.FieldOfView : 60f;
    }

    protected override void OnFrame()
    {
        var main = Camera.Main;
        if (main != null)
            main.FieldOfView = Mathf.MoveTowards(main.FieldOfView, Z, speed * Time.DeltaTime);
    }

    public void setFOV(float FOVNew) => Z = useStartFOV ? FOVStart : FOVNew;

    public void ResetFov() => Z = useStartFOV ? FOVStart : originalZ;
}
