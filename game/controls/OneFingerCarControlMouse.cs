/*
 * Steers the car from a held pointer in the physics step. OnStart finds the car and the input
 * camera by tag; each step then projects the pointer onto the ground plane, derives a target
 * heading, turns the car and hands motor and steering values to its CarController. It runs only
 * while the controller's oneTouchInput is set, and without a held pointer or a camera it just
 * fades the line and zeroes the steering.
 */
using Mivo;

/// <summary>
/// The one-finger scheme of the race framework's car: while a finger holds the screen the car
/// turns (only while grounded) toward the finger's point on the ground, seen through the input
/// camera, and a line joins the finger to the car. It does nothing for a bicycle.
/// </summary>
public sealed class OneFingerCarControlMouse : Component
{
    public SceneObject? Car;
    public Transform? refCar2Dpos;
    public Transform? pivot;
    public CarController? CarControl;
    public Camera? CarInputCam;
    public float RotationSpeed = 200f;
    public float AccelerationSpeed = 2f;
    public bool holding;
    public float Acceleration;
    public Vector3 Touch3dPos;
    public Vector3 TargetDir;
    public Vector2 HoldingTouchPos;
    public Vector2 Car2DPos;
    public Quaternion TargetRot = Quaternion.Identity;
    public SceneObject? DebugCube;
    public LineRenderer? ControlLine;
    public List<Vector2> ControlLinePoints = new();

    /// <summary>Opacity of the control line (fades in over 2 s to 0.5, out over 0.15 s).</summary>
    float lineAlpha;

    protected override void OnStart()
    {
        // The lookups run once, so the tagged objects must exist by now; without a CarController
        // every physics step returns at once.
        Car = SceneObject.FindWithTag("Player");
        refCar2Dpos = SceneObject.FindWithTag("Car2DPos")?.Transform;
        pivot = Car?.Transform;
        CarControl = Car?.GetComponent<CarController>();
        CarInputCam = SceneObject.FindWithTag("InputCam")?.GetComponent<Camera>();
    }

    protected override void OnPhysicsStep()
    {
        if (CarControl == null || pivot == null || !CarControl.oneTouchInput)
            return;
        float dt = Time.DeltaTime;
        holding = Pointer.IsDown;
        if (holding && CarInputCam != null)
        {
            HoldingTouchPos = Pointer.Position;
            var carScreen = CarInputCam.WorldToScreenPoint(pivot.Position);
            Car2DPos = new Vector2(carScreen.X, carScreen.Y);
            ControlLinePoints.Clear();
            ControlLinePoints.Add(HoldingTouchPos);
            ControlLinePoints.Add(Car2DPos);
            lineAlpha = MathF.Min(0.5f, lineAlpha + 0.5f * dt / 2f);

            var ray = CarInputCam.ScreenPointToRay(HoldingTouchPos);
            float denom = ray.Direction.Y;
            // Distance along the ray to the horizontal plane at the car's height: origin Y 10, car
            // Y 0 and direction Y -0.5 give -10 / -0.5 = 20. A nearly level ray gives 0, and the
            // clamp below turns a hit behind the camera into the ray's origin.
            float t = MathF.Abs(denom) > 1e-5f ? (pivot.Position.Y - ray.Origin.Y) / denom : 0f;
            Touch3dPos = ray.GetPoint(MathF.Max(0f, t));
            if (DebugCube != null)
                DebugCube.Transform.Position = Touch3dPos;
            var vel = Car!.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
            TargetDir = pivot.Position - Touch3dPos + vel;
            // Flattened so that slopes and vertical speed do not tilt the heading. If almost
            // nothing is left, TargetRot keeps its last value, as a zero vector has no direction.
            TargetDir = TargetDir with { Y = 0f };
            if (TargetDir.LengthSquared() > 1e-6f)
                TargetRot = VectorMath.LookRotation(TargetDir, Vector3.UnitY);
            // The turn is capped per step: 200 * 0.5 * 0.02 = 2 at a 0.02 s step. In the air the
            // rotation is left alone, but the target keeps updating.
            if (CarControl.IsGrounded())
                pivot.Rotation = VectorMath.RotateTowards(pivot.Rotation, TargetRot, RotationSpeed * 0.5f * dt);
            CarControl.motorInput = Mathf.Clamp01(Input.GetAxis("Vertical"));
            // Measured after the turn above, so it is the yaw still to go, taken the short way
            // round: 350 to 10 gives 20.
            CarControl.steerAngle = Mathf.DeltaAngle(pivot.EulerAngles.Y, TargetRot.EulerAngles.Y);
        }
        else
        {
            lineAlpha = MathF.Max(0f, lineAlpha - 0.5f * dt / 0.15f);
            CarControl.steerAngle = 0f;
        }
        if (ControlLine != null)
        {
            var c = ControlLine.StartColor;
            ControlLine.StartColor = c.WithAlpha(lineAlpha);
            ControlLine.EndColor = ControlLine.EndColor.WithAlpha(lineAlpha);
        }
    }
}
