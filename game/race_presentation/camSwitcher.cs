/// <summary>
/// The bicycle's own back camera: a simple chase view with the race cameras' field-of-view
/// rule, idle while the bicycle is crashed (the camera stays where it was).
/// </summary>
public sealed class camSwitcher : Component
{
    public Camera? backCamera;
    public Transform? cameraTarget;
    public Camera? currentCamera;
    public float dist = 3f;
    public float height = 1f;
    public SceneObject? player;
    public controlHub? outsideControls;

    protected override void OnStart()
    {
        if (backCamera != null)
            backCamera.Enabled = true;
        currentCamera = backCamera;
        var body = GetComponent<RigidBody>();
        // The freeze is OR-ed in, so constraints already set on the body stay; physics can then no
        // longer turn it.
        if (body != null)
            body.Constraints |= RigidBodyConstraints.FreezeRotation;
        // With no object tagged "Player" yet, the search repeats every half second until one is
        // found; until then cameraTarget stays null and the camera is not moved.
        if (!FindPlayer())
            InvokeRepeating(RetryFindPlayer, 0.5f, 0.5f);
    }

    void RetryFindPlayer()
    {
        if (FindPlayer())
            CancelInvoke(nameof(RetryFindPlayer));
    }

    bool FindPlayer()
    {
        player = SceneObject.FindWithTag("Player");
        if (player == null)
            return false;
        cameraTarget = player.Transform;
        outsideControls = SceneObject.FindFirst<controlHub>();
        return true;
    }

    protected override void OnAfterMovement()
    {
        if (backCamera == null || cameraTarget == null || outsideControls == null || StaticVariables.sv_bcrashed)
            return;
        float dt = Time.DeltaTime;
        backCamera.SceneObject.SetActive(true);
        backCamera.Enabled = true;
        backCamera.FieldOfView = CameraFov.Step(backCamera.FieldOfView, outsideControls.Vertical, dt);
        var ct = backCamera.Transform;
        // Closes about 6% of the yaw gap in a 0.02 s frame. LerpAngle turns the short way, so
        // going from 350 to 10 degrees passes through 0 instead of swinging back through 180.
        float yaw = Mathf.LerpAngle(ct.EulerAngles.Y, cameraTarget.EulerAngles.Y, 3f * dt);
        float y = Mathf.Lerp(ct.Position.Y, cameraTarget.Position.Y + height, 2f * dt);
        // Only yaw and height lag: the horizontal distance is exactly dist each frame. With yaw 0
        // and dist 3 the camera sits 3 units behind the target on z, then takes the smoothed y.
        var p = cameraTarget.Position - VectorMath.Euler(0f, yaw, 0f) * Vector3.UnitZ * dist;
        ct.Position = p with { Y = y };
        ct.LookAt(cameraTarget.Position);
    }
}
