/*
 * Switches between three control roots so that at most one is active, and stores the chosen
 * scheme's name under one preference key. Each setter runs HideAll first, which also clears the
 * car's one-touch flag, and then activates its own root. One second after the start, FindCar looks
 * up the tagged player and hides all three roots, so a scheme shows only once a setter is called
 * after that.
 */
using Mivo;

/// <summary>
/// Chooses the race framework car's control scheme (one touch, steering wheel or basic
/// buttons) and stores the choice. It does nothing for a bicycle.
/// </summary>
public sealed class CarControlHandler : Component
{
    public static CarControlHandler? instance;

    public SceneObject? OneTouchControl;
    public SceneObject? SteeringControl;
    public SceneObject? BasicControl;
    public CarController? mCarControl;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        // A newer handler may have taken the slot already; only the current holder clears it.
        if (instance == this)
            instance = null;
    }

    protected override void OnStart() => Invoke(FindCar, 1f);

    void FindCar()
    {
        // Stays null when no tagged player exists or it carries no CarController; the null checks
        // below then skip the car.
        mCarControl = SceneObject.FindWithTag("Player")?.GetComponent<CarController>();
        HideAll();
    }

    void HideAll()
    {
        OneTouchControl?.SetActive(false);
        SteeringControl?.SetActive(false);
        BasicControl?.SetActive(false);
        if (mCarControl != null)
            mCarControl.oneTouchInput = false;
    }

    public void SetControlType(string name)
    {
        switch (name)
        {
            case "OneTouch":
                SetOneTouchControlType();
                break;
            case "Wheel":
                SetSteeringControlType();
                break;
            // Unknown names, the empty string included, select the basic buttons and are stored as
            // "Basic".
            default:
                SetBasicControlType();
                break;
        }
    }

    public void SetOneTouchControlType()
    {
        HideAll();
        OneTouchControl?.SetActive(true);
        var race = SceneObject.FindFirst<IRaceHost>();
        // Before the start, outside tutorial stage 1, the root shows and the choice is stored, but
        // the flag stays false from HideAll until this is called again.
        if (mCarControl != null && race != null && (race.HasRaceStarted || race.TutorialStage == 1))
            mCarControl.oneTouchInput = true;
        PreferenceStore.SetString(PrefKeys.MobileControlType, "OneTouch");
        PreferenceStore.Flush();
    }

    public void SetBasicControlType()
    {
        HideAll();
        BasicControl?.SetActive(true);
        PreferenceStore.SetString(PrefKeys.MobileControlType, "Basic");
        PreferenceStore.Flush();
    }

    public void SetSteeringControlType()
    {
        HideAll();
        PreferenceStore.SetString(PrefKeys.MobileControlType, "Wheel");
        SteeringControl?.SetActive(true);
    }
}
