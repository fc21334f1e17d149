/// <summary>A part that turns with the rear wheel through a gear ratio (a crank or a chain ring).</summary>
public sealed class RPMTransfer : Component
{
    public WheelCollider? RearWheel;
    public float GearRatio = 0.67f;

    public float DriverRPM;
    public float DrivenRPM;
    public Transform? rObj;

    protected override void OnCreate() => rObj = Transform;

    protected override void OnFrame()
    {
        if (RearWheel == null || rObj == null)
            return;
        DriverRPM = RearWheel.Rpm;
        DrivenRPM = DriverRPM * GearRatio;
        rObj.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, DrivenRPM * 0.167f * 360f * Time.DeltaTime * Mathf.Deg2Rad);
    }
}
