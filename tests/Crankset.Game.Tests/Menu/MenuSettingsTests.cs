/*
 * Drives the settings controls of a loaded menu and checks a value in up to three places: the
 * control, the live engine setting and the preference store. MenuRig supplies the scene. A test
 * that restarts needs a rig from OnDisk, because Restart asserts a store folder, and must take the
 * menu from the rig again afterwards, since the scene has been loaded anew.
 */
using Mivo;

namespace Crankset.Game.Tests.Menu;

/// <summary>The settings panel in the real menu: defaults, what each control stores and applies, and what a restart reads back.</summary>
public sealed class MenuSettingsTests : EngineTest
{
    [Fact]
    public void Without_stored_settings_volume_is_full_auto_acceleration_on_and_no_scheme_chosen()
    {
        var m = MenuRig.Fresh().Menu;
        Assert.Equal(1f, m.masterVolume!.Value);
        Assert.True(m.mobileAutoAcceleration!.IsOn);
        Assert.False(m.mobileOneTouch!.IsOn || m.mobileBasic!.IsOn || m.mobileWheel!.IsOn || m.mobileTouch!.IsOn);
        // Compared with the engine's own level, not a fixed number, so the default may change
        // without breaking the test.
        Assert.Equal(Application.QualityLevel, m.graphicLevel!.Value);
        Assert.Equal("", m.playerName!.Value);
    }

    [Fact]
    public void Settings_are_applied_at_once_and_shown_again_after_a_restart()
    {
        var rig = MenuRig.OnDisk();
        var m = rig.Menu;
        MenuRig.Press("optionsButton");
        Assert.Equal(MenuManager.State.Settings, m.state);
        Assert.True(MenuRig.Shown("settingsPanel"));

        m.masterVolume!.Value = 0.35f;
        Assert.Equal(0.35f, AudioListener.Volume, 3);
        m.playerName!.Focus();
        // The spaces around the name are there to be trimmed: after the restart exactly 小明 must
        // come back.
        m.playerName.Value = "  小明  ";
        m.playerName.EndEdit();
        m.graphicLevel!.Value = 0;
        Assert.Equal(0, Application.QualityLevel);
        m.mobileWheel!.IsOn = true;
        // Choosing Basic has to switch Wheel off by itself, as the control schemes exclude one
        // another.
        m.mobileBasic!.IsOn = true;
        Assert.False(m.mobileWheel.IsOn);
        m.mobileAutoAcceleration!.IsOn = false;

        rig.Restart();
        m = rig.Menu;
        Assert.Equal(0.35f, m.masterVolume!.Value, 3);
        Assert.Equal("小明", m.playerName!.Value);
        Assert.Equal(0, Application.QualityLevel);
        Assert.Equal(0, m.graphicLevel!.Value);
        Assert.True(m.mobileBasic!.IsOn);
        Assert.False(m.mobileWheel!.IsOn);
        Assert.Equal("Basic", PreferenceStore.GetString("MobileControlType"));
        Assert.False(m.mobileAutoAcceleration!.IsOn);
        Assert.Equal("False", PreferenceStore.GetString("AutoAcceleration"));
    }

    [Fact]
    public void An_absurd_stored_quality_level_is_clamped_and_logged_and_the_menu_goes_on()
    {
        // Seeded before the scene loads, so the menu meets 99 as a saved value. The clamp ends on
        // the last valid index, Length - 1, and that value replaces 99 in the store.
        var m = MenuRig.Fresh(() => PreferenceStore.SetInt("GraphicLevel", 99)).Menu;
        Assert.Equal(Application.QualityNames.Length - 1, Application.QualityLevel);
        Assert.Equal(Application.QualityLevel, PreferenceStore.GetInt("GraphicLevel"));
        Assert.True(Log.Contains("Quality level 99", LogLevel.Warning));
        Assert.Equal(MenuManager.State.Main, m.state);
    }
}
