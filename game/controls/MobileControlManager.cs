/*
 * Connects on-screen buttons to the racer's input and to race actions. The manager publishes
 * itself as instance when created, and PlayerControl.OnStart or RaceTouchControls then calls
 * UpdateControls once the racer exists. Drive buttons are only stored in the input manager's
 * mobileInput, where PlayerControl.ReadMobile polls them; camera, respawn and pause buttons act
 * through their Pressed event.
 */
namespace Mivo;

/// <summary>
/// Shows the touch or the tilt set of on-screen buttons as stored under "MobileControlType"
/// and wires the race framework's buttons: drive buttons into the input settings' mobile
/// record, the camera, respawn and pause buttons to their actions.
/// </summary>
public sealed class MobileControlManager : Component
{
    public static MobileControlManager? instance;

    public PlayerControl? playerControl;
    public SceneObject? touchPanel;
    public SceneObject? tiltPanel;

    protected override void OnCreate()
    {
        instance = this;
        // Seeds the scheme only when none is stored, so an earlier choice survives.
        if (!PreferenceStore.HasKey(PrefKeys.MobileControlType))
            PreferenceStore.SetString(PrefKeys.MobileControlType, "Touch");
    }

    protected override void OnDestroy()
    {
        // A newer manager may hold the slot by now, and it must keep it.
        if (instance == this)
            instance = null;
    }

    public void UpdateControls(PlayerControl player)
    {
        // Any other stored value leaves both panels as they are.
        string type = PreferenceStore.GetString(PrefKeys.MobileControlType);
        if (type is "Touch" or "Tilt")
        {
            touchPanel?.SetActive(type == "Touch");
            tiltPanel?.SetActive(type == "Tilt");
        }
        // Set before the early return below, so RaceTouchControls sees the panels as already asked
        // for even when there is no InputManager.
        playerControl = player;
        var im = InputManager.instance;
        if (im == null)
            return;
        // Inactive buttons are included so that those on the hidden panel are wired too. Each call
        // adds the Pressed handlers again, so a second call would make one press act twice.
        foreach (var b in GetComponentsInChildren<UIButton>(includeInactive: true))
        {
            switch (b.buttonAction)
            {
                case ButtonAction.Accelerate:
                    im.mobileInput.accelerate = b;
                    break;
                case ButtonAction.Brake:
                    im.mobileInput.brake = b;
                    break;
                case ButtonAction.Handbrake:
                    im.mobileInput.handBrake = b;
                    break;
                case ButtonAction.SteerLeft:
                    im.mobileInput.steerLeft = b;
                    break;
                case ButtonAction.SteerRight:
                    im.mobileInput.steerRight = b;
                    break;
                case ButtonAction.Nitro:
                    im.mobileInput.nitro = b;
                    break;
                case ButtonAction.SwitchCamera:
                    b.Pressed += SwitchCamera;
                    break;
                case ButtonAction.Respawn:
                    b.Pressed += () => playerControl?.Respawn();
                    break;
                case ButtonAction.Pause:
                    b.Pressed += () => SceneObject.FindFirst<IRaceUiHost>()?.PauseResume();
                    break;
            }
        }
    }

    static void SwitchCamera()
    {
        var cam = SceneObject.FindFirst<PlayerCamera>();
        if (cam == null)
            return;
        cam.index++;
        cam.CycleCameraPositions();
    }
}
