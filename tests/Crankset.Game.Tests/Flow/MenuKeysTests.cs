using Crankset.Game.Tests.Menu;
using Mivo;

namespace Crankset.Game.Tests.Flow;

/// <summary>The real menu walked with the keyboard and a pad.</summary>
public sealed class MenuKeysTests : EngineTest
{
    public MenuKeysTests()
    {
        // Both instances are static and could still hold objects from an earlier test.
        AdsManager.instance = null;
        GameManager.instance = null;
    }

    [Fact]
    public void Return_presses_the_main_screens_default_button_and_the_arrows_walk_on_from_there()
    {
        InputSystem.Ensure();
        var rig = MenuRig.Fresh();
        // The test has focused nothing itself, so Return falls to the main screen's default
        // button.
        Input.PressKey(KeyCode.Return);
        Frames(2);
        Assert.Equal(MenuManager.State.VehicleSelect, rig.Menu.state);
        // The focus stays where the pressed button was: on the new screen's nearest button.
        Frames(1);
        Assert.Equal("selectVehicleButton", UIFocus.CurrentName);
        Input.PressKey(KeyCode.DownArrow);
        Frames(2);
        Assert.Equal("customizeButton", UIFocus.CurrentName);
        Input.PressKey(KeyCode.Return);
        Frames(2);
        Assert.Equal(MenuManager.State.Customize, rig.Menu.state);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton1)]
    public void Escape_and_pad_B_go_back_one_menu_screen_at_a_time_and_ask_before_quitting(KeyCode key)
    {
        InputSystem.Ensure();
        var rig = MenuRig.Fresh();
        MenuRig.Press("tracksButton");
        Assert.Equal(MenuManager.State.TrackSelect, rig.Menu.state);
        var expected = new[] { MenuManager.State.VehicleSelect, MenuManager.State.Main };
        foreach (var state in expected)
        {
            Input.PressKey(key);
            Frames(2);
            Assert.Equal(state, rig.Menu.state);
            Assert.False(Engine.QuitRequested);
        }
        // Back on the main screen asks first; the first Return shows the focus on yes, the next presses it.
        Input.PressKey(key);
        Frames(2);
        Assert.False(Engine.QuitRequested);
        Assert.True(rig.Menu.promptPanel!.ActiveSelf);
        Input.PressKey(KeyCode.Return);
        Frames(2);
        Assert.Equal("accept", UIFocus.CurrentName);
        Assert.False(Engine.QuitRequested);
        Input.PressKey(KeyCode.Return);
        Frames(2);
        Assert.True(Engine.QuitRequested);
    }
}
