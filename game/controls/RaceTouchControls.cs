using Mivo;

/// <summary>
/// The race's on-screen controls: a <see cref="MobileControlManager"/> with the touch panel
/// (joystick, shown unless the stored scheme says otherwise) and the tilt panel (buttons), and
/// the view that draws them. A racer on the desktop reading never asks the manager for its
/// panels, so once the player's racer exists this asks on its behalf: the stored scheme holds
/// whichever way the racer reads its input.
/// </summary>
public sealed class RaceTouchControls : Component
{
    public MobileControlManager? manager;

    protected override void OnFrame()
    {
        if (manager == null)
        {
            Enabled = false;
            return;
        }
        var player = SceneObject.FindWithTag("Player");
        var pc = player?.GetComponent<PlayerControl>();
        if (pc == null)
            return;
        if (manager.playerControl == null)
            manager.UpdateControls(pc);
        Enabled = false;
    }

    public static MobileControlManager Build(Transform? parent = null)
    {
        var o = new SceneObject("MobileControls", parent);
        var manager = o.AddComponent<MobileControlManager>();
        var touch = new SceneObject("TouchPanel", o.Transform);
        touch.AddComponent<TouchRigPanel>().layout = TouchRigLayout.Joystick;
        var tilt = new SceneObject("TiltPanel", o.Transform);
        tilt.AddComponent<TouchRigPanel>().layout = TouchRigLayout.Buttons;
        tilt.SetActive(false);
        manager.touchPanel = touch;
        manager.tiltPanel = tilt;
        o.AddComponent<RaceTouchControls>().manager = manager;
        TouchControlsView.Create();
        return manager;
    }
}
