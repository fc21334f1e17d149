using Crankset.Game.Tests.Flow;
using Mivo;

namespace Crankset.Game.Tests.Menu;

/// <summary>The real menu scene loaded in-process, driven through its own buttons; optionally on a store file so it can be restarted.</summary>
internal sealed class MenuRig
{
    public string? Folder { get; private set; }

    public MenuManager Menu => MenuManager.instance!;

    /// <summary>A fresh install (in memory), the menu loaded and started.</summary>
    public static MenuRig Fresh(Action? seed = null)
    {
        FreshState.Reset();
        var rig = new MenuRig();
        rig.Load(seed);
        return rig;
    }

    /// <summary>A fresh install on a store file in a new folder, so <see cref="Restart"/> reads back what was saved.</summary>
    public static MenuRig OnDisk(Action? seed = null)
    {
        FreshState.Reset();
        var rig = new MenuRig { Folder = Path.Combine(Path.GetTempPath(), "crankset-menu-" + Guid.NewGuid().ToString("N")) };
        PreferenceStore.Open(rig.Folder);
        rig.Load(seed);
        return rig;
    }

    void Load(Action? seed)
    {
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        // The menu's first run wipes the store; what a test seeds comes after, as an earlier session's saves would.
        PlayerData.LoadCurrency();
        seed?.Invoke();
        SceneManager.LoadScene(MenuScene.Name);
        Engine.RunFrames(3);
    }

    /// <summary>Quits (flushing as the app does) and starts the game again on the same store file.</summary>
    public void Restart()
    {
        Assert.NotNull(Folder);
        PreferenceStore.Flush();
        PreferenceStore.Close();
        Engine.Reset();
        Log.Clear();
        PlayerData.currency = 0;
        PreferenceStore.Open(Folder!);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(MenuScene.Name);
        Engine.RunFrames(3);
    }

    public static Button ButtonNamed(string name)
    {
        var o = SceneObject.Find(name);
        Assert.True(o != null, $"no active object '{name}' (menu state {MenuManager.instance?.state}, main panel {MenuManager.instance?.mainPanel?.ActiveInHierarchy})\n" + string.Join("\n", Log.Entries.Select(e => e.Text)));
        var b = o!.GetComponent<Button>();
        Assert.True(b != null, $"'{name}' is not a button");
        return b!;
    }

    /// <summary>Presses the named button the way a click does and lets a frame pass.</summary>
    public static void Press(string name)
    {
        var b = ButtonNamed(name);
        Assert.True(b.IsActiveAndEnabled && b.IsInteractable, $"'{name}' is not pressable");
        b.Press();
        Engine.RunFrames(1);
    }

    public static bool Shown(string name) => SceneObject.Find(name) != null;

    public void SetCoins(int coins)
    {
        PlayerData.currency = coins;
        PlayerData.SaveCurrency();
        Menu.UpdateUI();
    }
}
