/// <summary>
/// The menu's opening camera move: the camera keeps its eye on the bicycle while its field of
/// view eases to the one set by <see cref="CamFovChange"/>; after 5 s the move ends in the
/// camera's and the title's tweens.
/// </summary>
public sealed class MenuAnimControl : Component
{
    /// <summary>Animation controller of this object (playback speed set by <see cref="AnimSpeedChange"/>).</summary>
    public Animator? BicycleAnim;

    /// <summary>Object carrying the title tween (id "Tween").</summary>
    public SceneObject? Title;

    public bool isMenuAnimating;
    public Transform? CamTarget;

    /// <summary>Field-of-view degrees per second.</summary>
    public float CameraSpeed = 6f;

    /// <summary>Height above the target that the camera looks at.</summary>
    public float cameraUpOffset;

    /// <summary>Field of view the camera eases to.</summary>
    public float Fov;

    /// <summary>The field of view the opening zooms to, set shortly after the start (0 keeps the camera's own).</summary>
    public float openingFov;

    public float titleDelay = 5f;

    /// <summary>Played as the title comes in.</summary>
    public PlaySound? hum;

    protected override void OnStart()
    {
        var cam = Camera.Main;
        Fov = cam?.FieldOfView ?? 60f;
        isMenuAnimating = true;
        BicycleAnim ??= GetComponent<Animator>();
        Invoke(PlayTitleAnim, titleDelay);
        if (openingFov > 0f)
            Invoke(() => CamFovChange(openingFov), 0.2f);
    }

    protected override void OnFrame()
    {
        if (!isMenuAnimating)
            return;
        var cam = Camera.Main;
        if (cam == null)
            return;
        if (CamTarget != null)
            cam.Transform.LookAt(CamTarget.Position + Vector3.UnitY * cameraUpOffset);
        cam.FieldOfView = Mathf.MoveTowards(cam.FieldOfView, Fov, CameraSpeed * Time.DeltaTime);
    }

    public void PlayTitleAnim()
    {
        isMenuAnimating = false;
        var cam = Camera.Main;
        if (cam != null)
            Tween.PlayById(cam.SceneObject, "Tween");
        if (Title != null)
            Tween.PlayById(Title, "Tween", deep: true);
        hum?.PlaySoundWithDelay(0.1f);
    }

    public void CamFovChange(float value) => Fov = value;

    public void AnimSpeedChange(float speed)
    {
        if (BicycleAnim != null)
            BicycleAnim.Speed = speed;
    }
}
