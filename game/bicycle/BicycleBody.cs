/// <summary>
/// What the player's bicycle body and the older one are configured with and keep between
/// steps; the riding step they share is in <see cref="BicycleRide"/>.
/// </summary>
public abstract class BicycleBody : Component
{
    // ---- Configuration ----
    public WheelCollider? coll_frontWheel;
    public WheelCollider? coll_rearWheel;
    public SceneObject? meshFrontWheel;
    public SceneObject? meshRearWheel;

    /// <summary>Centre-of-mass marker, a child of the bicycle.</summary>
    public Transform? CoM;
    public float normalCoM;
    public float CoMWhenCrahsed;

    /// <summary>Roll window (degrees) in which the bicycle counts as fallen.</summary>
    public float crashAngle01;
    public float crashAngle02;

    /// <summary>Pitch window (degrees) in which the bicycle counts as fallen.</summary>
    public float crashAngle03;
    public float crashAngle04;
    public Transform? rearPendulumn;
    public Transform? steeringWheel;
    public Transform? suspensionFront_down;

    /// <summary>Maximum steer angle (degrees) by speed (km/h).</summary>
    public KeyframeCurve wheelbarRestrictCurve = new(new Keyframe(0f, 20f), new Keyframe(100f, 1f));
    public float frontBrakePower;
    public float LegsPower;
    public float airRes;

    /// <summary>The bicycle has fallen (the older body keeps it for its rider and never sets it).</summary>
    public bool crashed;

    // ---- Own state ----
    internal bool isFrontWheelInAir = true;
    internal float tmpMassShift;
    internal float baseDistance;
    internal float tempMaxWheelAngle;
    internal Vector3 wheelCCenter;
    internal float frontWheelAPD;
    internal bool rearPend;
    internal float angleLeanCompensate;
    internal float rearBrakeAddon;
    internal controlHub? outsideControls;
    internal RigidBody? body;
}
