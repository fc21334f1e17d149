/*
 * Reads one input source per frame, chosen by inputType, into shared fields that Send passes to
 * whichever drive controllers the object has. OnStart loads the automatic acceleration setting and
 * hands this racer to MobileControlManager so that its buttons get wired. Trigger zones feed in
 * from the side: a brake zone raises a flag for a set time, and a reset zone schedules Respawn.
 */
namespace Mivo;

/// <summary>
/// Automatic behaves as Mobile: OnFrame sends everything but Desktop to ReadMobile.
/// </summary>
public enum InputTypes
{
    Desktop = 0,
    Mobile = 1,
    Automatic = 2,
}

public enum MobileSteerType
{
    TiltToSteer = 0,
    TouchSteer = 1,
}

/// <summary>
/// The race framework's player input: reads the device's bindings and sends drive values to a
/// car or motorbike controller on the same object. The player's bicycle has neither, so for it
/// this serves the pause and respawn keys only.
/// </summary>
public sealed class PlayerControl : Component
{
    public InputTypes inputType = InputTypes.Automatic;
    public CarController? car_controller;
    public IMotorbikeDrive? bike_controller;
    public MobileSteerType mobileSteerType = MobileSteerType.TouchSteer;
    public bool autoAcceleration;
    public float AutoBrakefactor = 1f;
    /// <summary>
    /// Raised by OnTriggerEnter and cleared by StopBraking; in this class only ReadKeyboard turns
    /// it into braking.
    /// </summary>
    public bool brakezone;

    /// <summary>
    /// Values of the latest reading, before Send cuts the motor for braking. Steer runs from -1 to
    /// 1 and the others from 0 to 1, except that brake-zone braking scales with AutoBrakefactor and
    /// is not clamped.
    /// </summary>
    internal float motor;
    internal float brake;
    internal float steer;
    internal float handbrake;
    internal bool nitro;

    protected override void OnCreate()
    {
        car_controller = GetComponent<CarController>();
        bike_controller = GetComponent<IMotorbikeDrive>();
    }

    protected override void OnStart()
    {
        // Replaces whatever the field was set to. A missing setting counts as on, and stored text
        // other than exactly "True" as off.
        autoAcceleration = PreferenceStore.GetString(PrefKeys.AutoAcceleration, "True") == "True";
        if (InputManager.instance == null)
        {
            Log.Error("PlayerControl: no InputManager found in the scene. Add one (race framework input settings) to drive this racer.");
            Enabled = false;
            return;
        }
        // The "or" belongs to the pattern, so the null check covers both Mobile and Automatic.
        if (inputType is InputTypes.Mobile or InputTypes.Automatic && MobileControlManager.instance != null)
            MobileControlManager.instance.UpdateControls(this);
    }

    protected override void OnFrame()
    {
        var im = InputManager.instance;
        if (im == null)
            return;
        if (inputType == InputTypes.Desktop)
        {
            if (im.inputDevice == InputDevice.Keyboard)
                ReadKeyboard(im.keyboardInput);
            else
                ReadGamepad(im.xboxControllerInput);
        }
        else
        {
            ReadMobile(im.mobileInput);
        }
    }

    void ReadKeyboard(KeyboardInput k)
    {
        float v = Input.GetAxis(k.verticalAxis);
        // One axis serves both pedals: -0.4 gives motor 0 and brake 0.4. With automatic
        // acceleration the motor stays at 1 here and Send drops it while braking.
        motor = autoAcceleration ? 1f : Mathf.Clamp01(v);
        brake = Mathf.Clamp01(-v);
        handbrake = Mathf.Clamp01(Input.GetAxis(k.handbrakeAxis));
        steer = Mathf.Clamp(Input.GetAxis(k.horizontalAxis), -1f, 1f);
        nitro = Input.GetKeyDown(k.nitroKey);
        // Overwrites the player's own braking, so it must come before Send. One-touch cars brake
        // by the full factor, others in proportion to steering: half steer with factor 1 gives
        // 0.5, and driving straight gives 0.
        if (brakezone && car_controller != null)
            brake = car_controller.oneTouchInput ? AutoBrakefactor : MathF.Abs(Input.GetAxis(k.horizontalAxis)) * AutoBrakefactor;
        Send();
        if (Input.GetKeyDown(k.pauseKey))
            SceneObject.FindFirst<IRaceHost>()?.PauseRace();
        if (Input.GetKeyDown(k.respawnKey))
            Respawn();
    }

    void ReadGamepad(GamepadInput g)
    {
        // Throttle and brake are separate axes here and may both be above zero; Send lets the
        // brake win.
        motor = autoAcceleration ? 1f : Mathf.Clamp01(Input.GetAxis(g.verticalAxis));
        brake = Mathf.Clamp01(Input.GetAxis(g.negativeVerticalAxis));
        steer = Mathf.Clamp(Input.GetAxis(g.horizontalAxis), -1f, 1f);
        handbrake = Input.GetButton(g.handbrakeButton) ? 1f : 0f;
        nitro = Input.GetButton(g.nitroButton);
        Send();
        if (Input.GetButtonDown(g.pauseButton))
            SceneObject.FindFirst<IRaceHost>()?.PauseRace();
        if (Input.GetButton(g.respawnButton))
            Respawn();
    }

    void ReadMobile(MobileInput m)
    {
        // A desktop has no accelerometer: tilt steering reads level.
        if (mobileSteerType == MobileSteerType.TiltToSteer)
            steer = 0f;
        else
            steer = m.steerRight != null && m.steerLeft != null ? m.steerRight.inputValue - m.steerLeft.inputValue : 0f;
        // A button that was never wired reads as 0, so this also works before UpdateControls has
        // filled the record.
        motor = autoAcceleration ? 1f : m.accelerate?.inputValue ?? 0f;
        brake = m.brake?.inputValue ?? 0f;
        handbrake = m.handBrake?.inputValue ?? 0f;
        nitro = m.nitro != null && m.nitro.buttonPressed;
        Send();
    }

    void Send()
    {
        // Any braking cuts the motor completely: motor 1 with brake 0.1 sends 0 and 0.1. The motor
        // field keeps its value.
        float m = brake > 0f ? 0f : motor;
        car_controller?.SetInputs(m, brake, steer, handbrake, nitro);
        bike_controller?.SetDriveInputs(m, brake, steer, nitro);
    }

    /// <summary>Only checks that a race exists; respawning is left to the race.</summary>
    public void Respawn()
    {
        _ = SceneObject.FindFirst<IRaceHost>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.GetComponent<Brakezone>();
        // Applies only to racers that accelerate automatically or steer by one touch. While the
        // flag is up, entering another zone starts no second timer, so the first zone's brakeTime
        // decides when braking ends.
        if (zone != null && !brakezone && (autoAcceleration || (car_controller != null && car_controller.oneTouchInput)))
        {
            brakezone = true;
            Invoke(StopBraking, zone.brakeTime);
        }
        // Checked apart from the brake zone, so one trigger object may carry both.
        var reset = other.GetComponent<ResetCar>();
        if (reset != null)
            Invoke(Respawn, reset.TimeOut);
    }

    public void StopBraking() => brakezone = false;
}
