using Mivo;

/// <summary>
/// The player camera: a chase view behind the bicycle with a speed-dependent pull-back and
/// field of view, plus the fixed and first-person mount points found on the bicycle, cycled
/// by the camera key (1) or button: chase, mount 0, mount 1, ..., chase.
/// </summary>
public sealed class PlayerCamera : Component
{
    public CameraMode cameraMode = CameraMode.Chase;
    public RigidBody? rigid;
    public Transform? target;
    public float distance = 5f;
    public float height = 1.5f;
    public float lookAtHeight = 0.5f;
    public float heightDamping = 5f;
    public float rotationDamping = 2.5f;
    public float distanceZoomSpeed = 5f;
    public float distanceMultiplier = 0.05f;
    public bool distanceBasedOnVelocity = true;
    public float currentDistance;
    public float wantedRotationAngle;
    public float wantedHeight;
    public float currentRotationAngle = 45f;
    public float currentHeight;
    public Quaternion currentRotation = Quaternion.Identity;
    public Vector3 wantedPosition;
    public Vector3 velocityDir;
    public bool lookLeft;
    public bool lookRight;
    public bool lookBack;
    public float xSpeed = 100f;
    public float ySpeed = 100f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 30f;
    public float xMinLimit = -60f;
    public float xMaxLimit = 60f;
    public float x;
    public float y;
    public bool allowOrbit = true;
    public bool autoSnapRotation = true;
    public float orbitX;
    public float orbitY;
    public float autoSnapTimer;
    public List<Transform> fixedCamPosition = new();
    public int index = -1;
    public Camera? cam;

    /// <summary>
    /// Tallest the rider is taken to be (metres) and the smallest share of the screen's height
    /// the chase view lets the rider shrink to: the speed pull-back stops there, so a wide view
    /// at speed still shows the rider (and the stunts) at a readable size.
    /// </summary>
    public float riderHeight = 1.8f;
    public float minRiderScreenShare = 0.27f;

    /// <summary>How fast (per second) the fixed and first-person views follow the bicycle's pitch; roll is never followed.</summary>
    public float horizonPitchFollow = 3f;

    internal controlHub? hub;
    readonly CameraClearance clearance = new();
    FovChange? fovChange;
    Vector3 freePosition;
    bool pulledIn;
    bool snap = true;
    Vector3 lastTargetPosition;
    float mountPitch;
    bool mountPitchSet;

    protected override void OnStart()
    {
        index = -1;
        cam = GetComponent<Camera>();
        if (cam != null)
            cam.Depth = -1f;
        fovChange = GetComponent<FovChange>();
    }

    /// <summary>The chase distance at which the rider fills minRiderScreenShare of the screen's height at this field of view.</summary>
    public float ReadableDistance(float fieldOfView)
    {
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        return riderHeight / (2f * tan * Math.Max(0.01f, minRiderScreenShare));
    }

    /// <summary>Whether the eye was pulled in front of something between it and the rider in the last chase step.</summary>
    public bool EyePulledIn => pulledIn;

    protected override void OnFrame()
    {
        if (target == null)
        {
            var bike = SceneObject.FindFirst<Bicycle_Code>();
            if (bike != null)
            {
                target = bike.Transform;
                rigid = bike.GetComponent<RigidBody>();
                hub = bike.GetComponent<controlHub>() ?? SceneObject.FindFirst<controlHub>();
                GetFixedCameraPositions();
                // The first view of a new target is the settled chase view: easing in from
                // wherever the camera stood showed the rider from straight above.
                snap = true;
            }
        }

        if (Input.GetKeyDown(KeyCode.Alpha1))
            SwitchCameras();

        var im = InputManager.instance;
        if (im != null)
        {
            if (im.inputDevice == InputDevice.Keyboard)
            {
                var k = im.keyboardInput;
                if (Input.GetKeyDown(KeyCode.Alpha1))
                    SwitchCameras();
                lookLeft = Input.GetKey(k.cameraLookLEFT);
                lookRight = Input.GetKey(k.cameraLookRIGHT);
                lookBack = Input.GetKey(k.cameraLookBACK);
                orbitX = Input.GetAxis(k.orbitXaxis);
                orbitY = Input.GetAxis(k.orbitYaxis);
            }
            else
            {
                var g = im.xboxControllerInput;
                if (Input.GetButtonDown(g.switchCamera))
                    SwitchCameras();
                lookLeft = Input.GetButton(g.cameraLookLEFT);
                lookRight = Input.GetButton(g.cameraLookRIGHT);
                lookBack = Input.GetButton(g.cameraLookBACK);
                orbitX = Input.GetAxis(g.orbitXaxis);
                orbitY = Input.GetAxis(g.orbitYaxis);
            }
        }
        else
        {
            lookBack = Input.GetKey(KeyCode.C);
            orbitX = Input.GetAxis("Mouse X");
            orbitY = Input.GetAxis("Mouse Y");
        }
        // Riding backwards: look at the bicycle's front.
        if (velocityDir.Z <= -2f)
            lookBack = true;
    }

    protected override void OnAfterMovement()
    {
        // A run that draws nothing has no picture to frame.
        if (target == null || Engine.Unseen)
            return;
        switch (cameraMode)
        {
            case CameraMode.Chase:
                ChaseStep();
                break;
            case CameraMode.Fixed:
                FixedStep();
                break;
            case CameraMode.FirstPerson:
                FirstPersonStep();
                break;
        }
    }

    /// <summary>Advances to the next mount point (after the last one, back to the chase view).</summary>
    public void SwitchCameras()
    {
        index++;
        CycleCameraPositions();
    }

    /// <summary>Applies the current <see cref="index"/>.</summary>
    public void CycleCameraPositions()
    {
        if (index >= 0 && index < fixedCamPosition.Count)
        {
            var marker = fixedCamPosition[index].SceneObject.GetComponent<ChildCameraPosition>();
            cameraMode = marker != null && marker.mode == CameraMode.FirstPerson ? CameraMode.FirstPerson : CameraMode.Fixed;
            mountPitchSet = false;
            return;
        }
        if (target != null)
            currentRotationAngle = target.EulerAngles.Y;
        cameraMode = CameraMode.Chase;
        index = -1;
        clearance.Reset();
        var race = SceneObject.FindFirst<IRaceHost>();
        if (race != null && race.IsReplayPlaying)
            CameraManager.instance?.ActivateCinematicCamera();
    }

    /// <summary>Collects the mount points on the target's hierarchy, in hierarchy order.</summary>
    public void GetFixedCameraPositions()
    {
        if (target == null)
            return;
        foreach (var marker in target.SceneObject.GetComponentsInChildren<ChildCameraPosition>())
            if (!fixedCamPosition.Contains(marker.Transform))
                fixedCamPosition.Add(marker.Transform);
    }

    public void ShowRider() => cam?.ShowLayer("Rider");

    public void HideRider() => cam?.HideLayer("Rider");

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
            angle += 360f;
        if (angle > 360f)
            angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }

    void ChaseStep()
    {
        var t = target!;
        float dt = Time.DeltaTime;
        ShowRider();
        var tp = t.Position;
        float targetYaw = t.EulerAngles.Y;
        // A revive or reset puts the bicycle somewhere else at once: cut to it, too.
        if (Vector3.Distance(tp, lastTargetPosition) > 10f)
            snap = true;
        lastTargetPosition = tp;
        wantedHeight = tp.Y + height;
        // A pulled-in eye stands lower than the chase would: the chase goes on from where it
        // would have been, so the pull-in does not drag the height along with it.
        currentHeight = pulledIn ? freePosition.Y : Transform.Position.Y;
        currentRotationAngle = Transform.EulerAngles.Y;
        if (!lookLeft && !lookRight && !lookBack)
            wantedRotationAngle = targetYaw;
        currentRotationAngle = Mathf.LerpAngle(currentRotationAngle, wantedRotationAngle, rotationDamping * dt);
        currentHeight = Mathf.Lerp(currentHeight, wantedHeight, heightDamping * dt);
        var velocity = rigid?.Velocity ?? Vector3.Zero;
        float d = distanceBasedOnVelocity ? distance + velocity.Length() * distanceMultiplier : distance;
        currentDistance = Mathf.Lerp(currentDistance, d, distanceZoomSpeed * dt);
        if (snap)
        {
            snap = false;
            currentRotationAngle = wantedRotationAngle;
            currentHeight = wantedHeight;
            currentDistance = d;
            clearance.Reset();
        }
        if (cam != null)
            currentDistance = MathF.Min(currentDistance, ReadableDistance(cam.FieldOfView));
        currentRotation = VectorMath.Euler(0f, currentRotationAngle, 0f);
        velocityDir = t.InverseTransformDirection(velocity);
        if (lookLeft)
            wantedRotationAngle = targetYaw - 90f;
        if (lookRight)
            wantedRotationAngle = targetYaw + 90f;
        if (lookBack)
            wantedRotationAngle = targetYaw + 180f;
        wantedPosition = new Vector3(tp.X, currentHeight, tp.Z) - currentRotation * Vector3.UnitZ * currentDistance;
        var look = tp + new Vector3(0f, lookAtHeight, 0f);
        freePosition = wantedPosition;
        var eye = clearance.Place(look, wantedPosition, rigid, dt);
        Transform.Position = eye;
        pulledIn = clearance.PulledIn;
        // Close in, aim a little higher so the rider's head stays in the picture.
        float near = Math.Clamp(1f - (Vector3.Distance(eye, look) - 1.2f) / 1.8f, 0f, 1f);
        Transform.LookAt(look + new Vector3(0f, 0.45f * near, 0f));
        // While the countdown pins the view (or a rig asks for one) that component has it.
        if (cam != null && (fovChange == null || !fovChange.Drives))
            cam.FieldOfView = CameraFov.Step(cam.FieldOfView, hub?.Vertical ?? 0f, dt);
    }

    void FixedStep()
    {
        if (index < 0 || index >= fixedCamPosition.Count)
            return;
        var m = fixedCamPosition[index];
        Transform.SetPositionAndRotation(m.Position, LevelRotation(m, Time.DeltaTime));
    }

    /// <summary>
    /// The mount point's heading with a slowly followed pitch and no roll: the bicycle's every
    /// bump and lean would otherwise tip the horizon.
    /// </summary>
    Quaternion LevelRotation(Transform mount, float dt)
    {
        var f = mount.Forward;
        float flat = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        float pitch = -MathF.Atan2(f.Y, flat) * Mathf.Rad2Deg;
        if (!mountPitchSet)
        {
            mountPitch = pitch;
            mountPitchSet = true;
        }
        mountPitch = Mathf.LerpAngle(mountPitch, pitch, Math.Clamp(horizonPitchFollow * dt, 0f, 1f));
        return VectorMath.Euler(mountPitch, yaw, 0f);
    }

    void FirstPersonStep()
    {
        if (index < 0 || index >= fixedCamPosition.Count)
            return;
        float dt = Time.DeltaTime;
        HideRider();
        if (allowOrbit)
        {
            x += orbitX * xSpeed * dt;
            y -= orbitY * ySpeed * dt;
        }
        if (orbitX == 0f && orbitY == 0f)
        {
            autoSnapTimer += dt;
            if (autoSnapTimer >= 1f && autoSnapRotation)
            {
                x = Mathf.Lerp(x, 0f, 2.5f * dt);
                y = Mathf.Lerp(y, 0f, 2.5f * dt);
            }
        }
        else
        {
            autoSnapTimer = 0f;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        x = ClampAngle(x, xMinLimit, xMaxLimit);
        var m = fixedCamPosition[index];
        Transform.SetPositionAndRotation(m.Position, LevelRotation(m, dt) * VectorMath.Euler(y, x, 0f));
    }
}
