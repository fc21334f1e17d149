/// <summary>
/// Owns the scene's race cameras and the single audio listener: switches between the starting
/// grid, player and cinematic cameras and keeps the listener on what the player follows.
/// </summary>
public sealed class CameraManager : Component
{
    public static CameraManager? instance;

    public List<Camera> cameraList = new();
    public AudioListener? audioListener;
    public Camera? startingGridCamera;
    public Camera? playerCamera;
    public Camera? cinematicCamera;
    public Camera? minimapCamera;

    protected override void OnCreate()
    {
        instance = this;
        var listenerObject = new SceneObject("AudioListener");
        audioListener = listenerObject.AddComponent<AudioListener>();
        // The new listener already exists and may turn up in this search, so it is spared while
        // the others go.
        foreach (var other in SceneObject.FindAll<AudioListener>())
            if (other != audioListener)
                SceneObject.Destroy(other);
        // The minimap camera is not added here; a listed camera would be switched off by Activate
        // on each change of view.
        foreach (var c in new[] { startingGridCamera, playerCamera, cinematicCamera })
            if (c != null && !cameraList.Contains(c))
                cameraList.Add(c);
    }

    protected override void OnDestroy()
    {
        // A newer manager may have taken over the static reference; destroying an older one must
        // not clear it.
        if (instance == this)
            instance = null;
    }

    IRaceHost? race;

    protected override void OnFrame()
    {
        if (minimapCamera == null)
            return;
        // The host is cached and searched for again once its component is gone. A reference to a
        // destroyed component need not be null, hence the Exists test.
        if (race is not Component c || !c.Exists())
            race = SceneObject.FindFirst<IRaceHost>();
        if (race != null)
            minimapCamera.Enabled = race.IsRacing;
    }

    public void ActivatePlayerCamera()
    {
        Activate(playerCamera);
        // Here the listener rides on the player's object rather than the camera, and it moves even
        // when playerCamera is unset.
        var player = SceneObject.FindWithTag("Player");
        if (player != null)
            SetAudioListerParent(player.Transform);
    }

    public void ActivateStartingGridCamera()
    {
        Activate(startingGridCamera);
        if (startingGridCamera != null)
            SetAudioListerParent(startingGridCamera.Transform);
    }

    public void ActivateCinematicCamera()
    {
        Activate(cinematicCamera);
        if (cinematicCamera != null)
            SetAudioListerParent(cinematicCamera.Transform);
    }

    void Activate(Camera? which)
    {
        // With no camera to switch to, the current view stays on instead of everything going dark.
        if (which == null)
            return;
        // Enabled before the others are disabled, so the switch never passes through a moment with
        // no listed camera on.
        which.Enabled = true;
        foreach (var c in cameraList)
            if (c != which && c != null)
                c.Enabled = false;
    }

    /// <summary>The listener rides on t, with no offset and no turn of its own.</summary>
    public void SetAudioListerParent(Transform t)
    {
        if (audioListener == null)
            return;
        var lt = audioListener.Transform;
        lt.SetParent(t, false);
        lt.LocalPosition = Vector3.Zero;
        lt.LocalRotation = Quaternion.Identity;
    }

    public void SwicthBetweenReplayCameras()
    {
        // The cinematic view gives way to the player camera; from there, further calls step
        // through that camera's own views and do not lead back to the cinematic one.
        if (cinematicCamera != null && cinematicCamera.IsActiveAndEnabled)
        {
            ActivatePlayerCamera();
            return;
        }
        if (playerCamera != null && playerCamera.IsActiveAndEnabled)
            playerCamera.GetComponent<PlayerCamera>()?.SwitchCameras();
    }
}
