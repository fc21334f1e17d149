/*
 * Keeps the player's settings in PreferenceStore and mirrors them in the panel's controls.
 * LoadSettingsControls fills the controls from the store, HookSettingsControls attaches the
 * handlers, and from then on each handler writes its setting back as the player changes it. Volume
 * and graphics quality also take effect at once, through SoundManager and Application. Controls
 * may be left unassigned, in which case they are skipped.
 */
namespace Mivo;

// The settings panel: volume, player name, graphics quality, control scheme and auto-acceleration.
public sealed partial class MenuManager
{
    public Slider? masterVolume;
    public InputField? playerName;
    public Dropdown? graphicLevel;

    /// <summary>The on-screen rig of the standard touch layout (the default scheme).</summary>
    public Toggle? mobileTouch;
    public Toggle? mobileWheel;
    public Toggle? mobileBasic;
    public Toggle? mobileOneTouch;
    public Toggle? mobileAutoAcceleration;

    /// <summary>Passed to the engine with a quality change.</summary>
    public bool applyExpensiveGraphicChanges;

    void LoadSettingsControls()
    {
        // Set without notifying, so that showing the stored volume does not run the handler and
        // write it back. With nothing stored the slider stands at full, 1.
        masterVolume?.SetValueWithoutNotify(PreferenceStore.HasKey(PrefKeys.MasterVolume) ? PreferenceStore.GetFloat(PrefKeys.MasterVolume, 1f) : 1f);
        // Without a stored level the engine's current quality is left as it is and nothing is
        // written.
        if (PreferenceStore.HasKey(PrefKeys.GraphicLevel))
            SetGraphicsQuality(PreferenceStore.GetInt(PrefKeys.GraphicLevel, Application.QualityLevel));
        if (playerName != null && PreferenceStore.HasKey(PrefKeys.PlayerName))
            playerName.Value = PreferenceStore.GetString(PrefKeys.PlayerName, "");
        // Stored as text and compared exactly: a missing key counts as on, and any value but
        // "True" as off.
        mobileAutoAcceleration?.SetIsOnWithoutNotify(PreferenceStore.GetString(PrefKeys.AutoAcceleration, "True") == "True");
        // These names must match the ones the Toggle methods write. With no stored scheme, or with
        // "Tilt", none of the four is switched on.
        string scheme = PreferenceStore.GetString(PrefKeys.MobileControlType, "");
        mobileOneTouch?.SetIsOnWithoutNotify(scheme == "OneTouch");
        mobileWheel?.SetIsOnWithoutNotify(scheme == "Wheel");
        mobileBasic?.SetIsOnWithoutNotify(scheme == "Basic");
        mobileTouch?.SetIsOnWithoutNotify(scheme == "Touch");
    }

    void HookSettingsControls()
    {
        masterVolume?.OnValueChanged.AddListener(_ => SetMasterVolFromSlider());
        playerName?.OnEndEdit.AddListener(_ => SetPlayerNameFromInputField());
        if (graphicLevel != null)
        {
            graphicLevel.OnValueChanged.AddListener(_ => GetGrahicLevelFromDropdown());
            // Shows the level in force at this moment, so a stored level appears here if
            // LoadSettingsControls has applied it beforehand.
            graphicLevel.SetValueWithoutNotify(Application.QualityLevel);
        }
        mobileAutoAcceleration?.OnValueChanged.AddListener(ToggleAutoAccel);
        mobileBasic?.OnValueChanged.AddListener(ToggleBasicControl);
        mobileOneTouch?.OnValueChanged.AddListener(ToggleOneTouchControl);
    }

    /// <summary>
    /// Serves both the stored level at load and the dropdown, so loading also rewrites the key with
    /// the level the engine accepted.
    /// </summary>
    public void SetGraphicsQuality(int level)
    {
        // The engine clamps (and warns about) a level it does not have; the store keeps what was applied.
        Application.QualityLevel = level;
        _ = applyExpensiveGraphicChanges;
        PreferenceStore.SetInt(PrefKeys.GraphicLevel, Application.QualityLevel);
    }

    public void GetGrahicLevelFromDropdown()
    {
        if (graphicLevel != null)
            SetGraphicsQuality(graphicLevel.Value);
    }

    public void SetMasterVolFromSlider()
    {
        if (masterVolume == null)
            return;
        // The value is stored before SetVolume is called, because that call is given no volume of
        // its own.
        PreferenceStore.SetFloat(PrefKeys.MasterVolume, masterVolume.Value);
        if (SoundManager.instance != null)
            SoundManager.instance.SetVolume();
    }

    public void SetPlayerNameFromInputField()
    {
        // Outer spaces are dropped from the stored name, while the field keeps the text as typed;
        // a name of spaces alone is stored as empty.
        if (playerName != null)
            PreferenceStore.SetString(PrefKeys.PlayerName, playerName.Value.Trim());
    }

    public void ToggleTouchControl(bool b) => PreferenceStore.SetString(PrefKeys.MobileControlType, "Touch");

    public void ToggleOneTouchControl(bool b)
    {
        PreferenceStore.SetString(PrefKeys.MobileControlType, "OneTouch");
        PreferenceStore.Flush();
    }

    public void ToggleBasicControl(bool b)
    {
        PreferenceStore.SetString(PrefKeys.MobileControlType, "Basic");
        PreferenceStore.Flush();
    }

    public void ToggleWheelControl(bool b) => PreferenceStore.SetString(PrefKeys.MobileControlType, "Wheel");

    public void ToggleTiltControl(bool b) => PreferenceStore.SetString(PrefKeys.MobileControlType, "Tilt");

    /// <summary>
    /// Writes the exact words LoadSettingsControls compares with, so both places must change
    /// together.
    /// </summary>
    public void ToggleAutoAccel(bool b) => PreferenceStore.SetString(PrefKeys.AutoAcceleration, b ? "True" : "False");
}
