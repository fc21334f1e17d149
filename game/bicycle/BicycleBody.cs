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

    /// <summary>
    /// Start-up both bodies share, once the rigid body is found: the centre of mass on the
    /// marker, the powers scaled to torques, the wheelbase measured and the rear wheel set lower.
    /// </summary>
    protected void SetUpRide()
    {
        rearPend = rearPendulumn != null;
        if (coll_frontWheel != null)
            frontWheelAPD = coll_frontWheel.ForceAppPointDistance;
        BicycleRide.SetUpBody(body, CoM);
        frontBrakePower *= 30f;
        LegsPower *= 20f;
        baseDistance = BicycleRide.SetUpWheels(coll_frontWheel, coll_rearWheel, meshRearWheel);
    }

    /// <summary>
    /// The visible wheel sits where the ground is under the wheel's centre (the rear one only
    /// with a swing arm), turns with the steer angle and spins with the collider's rpm.
    /// </summary>
    internal void PlaceVisibleWheel(WheelCollider W)
    {
        if (W.Transform.ChildCount == 0)
            return;
        var V = W.Transform.GetChild(0);
        wheelCCenter = W.Transform.TransformPoint(W.Center);
        bool isRear = W.Name == "coll_rear_wheel";
        if (!isRear || rearPend)
        {
            var up = W.Transform.Up;
            // What the wheel itself stands on: not the bicycle's own colliders, the rider or a thrown ragdoll.
            float length = W.SuspensionDistance + W.Radius;
            bool found = W.AttachedRigidBody != null
                ? W.RaycastGround(wheelCCenter, -up, length, out var hit)
                : Physics.Raycast(wheelCCenter, -up, out hit, length, W.LayerMask, false, body);
            if (found)
            {
                V.Position = hit.Point + up * W.Radius;
                if (W.Name == "coll_front_wheel")
                    isFrontWheelInAir = false;
            }
            else
            {
                V.Position = wheelCCenter - up * W.SuspensionDistance;
                if (W.Name == "coll_front_wheel")
                    isFrontWheelInAir = true;
            }
        }
        var e = V.LocalEulerAngles;
        V.LocalEulerAngles = new Vector3(e.X, W.SteerAngle - e.Z, e.Z);
        V.Rotate(Vector3.UnitX, W.Rpm / 60f * 360f * Time.DeltaTime, false);
    }
}
