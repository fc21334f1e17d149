using Mivo;

/// <summary>The game manager's work on the menu: the state a race's exit asked for, the unlock-all and video-unlock operations.</summary>
public sealed partial class GameManager
{
    /// <summary>The menu state the last menu load applied, or null when no flag was set.</summary>
    public MenuManager.State? appliedMenuState;

    static partial void RedrawMenu() => MenuManager.instance?.UpdateUI();

    /// <summary>On a completed load of the menu scene: the first set flag becomes the menu's state.</summary>
    void EnterMenu()
    {
        Log.Message("Loadingmenu");
        RegisterMenuReport();
        appliedMenuState = null;
        var menu = MenuManager.instance;
        if (menu == null)
            return;
        if (backToLevelSelect)
            Apply(menu, MenuManager.State.TrackSelect);
        else if (nextLevel)
        {
            int raced = PreferenceStore.GetInt(PrefKeys.CurrentTrack, 0);
            int last = menu.menuTracks.Length - 1;
            // "Next" after the last track has nowhere to go but the list; before it, the next
            // track is the one shown (the raced one would make the button a replay).
            if (raced < last)
            {
                menu.trackIndex = Math.Max(0, raced + 1);
                Apply(menu, MenuManager.State.VehicleSelect);
            }
            else
            {
                menu.trackIndex = Math.Clamp(raced, 0, Math.Max(0, last));
                Apply(menu, MenuManager.State.TrackSelect);
            }
        }
        else if (homeScene)
            Apply(menu, MenuManager.State.Main);
        else if (tutorialDone)
        {
            menu.trackIndex = 0;
            menu.Play();
        }
    }

    void Apply(MenuManager menu, MenuManager.State state)
    {
        appliedMenuState = state;
        menu.state = state;
    }

    /// <summary>When the game manager starts in the menu scene itself, the menu opens on its main screen.</summary>
    void StartInMenu()
    {
        var menu = MenuManager.instance;
        if (menu != null && !isTest && appliedMenuState == null && !menu.Started)
            menu.state = MenuManager.State.Main;
    }

    public void UnlockAllCycles()
    {
        Log.Message("Unlock all cycles");
        var menu = MenuManager.instance;
        if (menu == null)
            return;
        foreach (var v in menu.menuVehicles)
            PlayerData.Unlock(v.name);
        menu.CheckForUnlockedVehiclesAndTracks();
        NotClickable(menu.UnlockAllCycleBtn);
        menu.UpdateUI();
    }

    public void UnlockAllTracks()
    {
        Log.Message("Unlock all tracks");
        var menu = MenuManager.instance;
        if (menu == null)
            return;
        foreach (var t in menu.menuTracks)
            PlayerData.Unlock(t.name);
        menu.CheckForUnlockedVehiclesAndTracks();
        menu.UpdateUI();
    }

    public void UnlockAll()
    {
        Log.Message("Unlock all");
        UnlockAllCycles();
        UnlockAllTracks();
        if (MenuManager.instance != null)
            NotClickable(SceneObject.Find("b_unlockAll"));
    }

    static void NotClickable(SceneObject? o)
    {
        var b = o?.GetComponent<Button>();
        if (b != null)
            b.Interactable = false;
    }

    /// <summary>One more video towards unlocking the bicycle shown in the menu; the last one unlocks it.</summary>
    public void WatchVideoUnlockVehicle()
    {
        Log.Message("Watch video Vehicle");
        var menu = MenuManager.instance;
        var bike = menu?.ShownVehicle;
        if (menu == null || bike == null)
            return;
        string key = PrefKeys.VideoCount(bike.name);
        int remaining = PreferenceStore.GetInt(key, 1) - 1;
        if (remaining > 0)
        {
            PreferenceStore.SetInt(key, remaining);
            PreferenceStore.Flush();
        }
        else
        {
            PlayerData.Unlock(bike.name);
            menu.CheckForUnlockedVehiclesAndTracks();
        }
        menu.UpdateUI();
    }

    /// <summary>The run report's "menu" section: present while the menu is loaded.</summary>
    static void RegisterMenuReport() => RunReport.Register("menu", () =>
    {
        var m = MenuManager.instance;
        if (m == null || m.IsDestroyed)
            return null;
        return new
        {
            state = m.state.ToString(),
            m.vehicleIndex,
            m.trackIndex,
            unlockedVehicles = m.menuVehicles.Where(v => v.unlocked).Select(v => v.name).ToArray(),
            unlockedTracks = m.menuTracks.Where(t => t.unlocked).Select(t => t.name).ToArray(),
        };
    });
}
