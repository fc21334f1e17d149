using System.Globalization;

namespace Mivo;

/// <summary>
/// Runs the main menu: the menu state and the panel it shows, browsing and choosing bicycles
/// and tracks, their prices, locks, stats and best times, the unlock scan, customisation and
/// purchases, settings and the race setup that <see cref="Play"/> hands to the track scene.
/// The state operations change <see cref="state"/> only; the panels follow at the next
/// <see cref="UpdateUI"/>.
/// </summary>
public sealed partial class MenuManager : Component
{
    public enum State
    {
        Main = 0,
        VehicleSelect = 1,
        TrackSelect = 2,
        Customize = 3,
        Settings = 4,
        Store = 5,
        Loading = 6,
        rating = 7,
    }

    /// <summary>The menu of the loaded scene.</summary>
    public static MenuManager? instance;

    public State state = State.Main;

    /// <summary>Where <see cref="Settings"/>, <see cref="OpenStore"/> and <see cref="RateUsPopUp"/> return to.</summary>
    public State previousState = State.Main;

    public int vehicleIndex;
    public int prevVehicleIndex;
    public int trackIndex;

    public int VehicleIndex { get => vehicleIndex; set => vehicleIndex = value; }
    public int TrackIndex { get => trackIndex; set => trackIndex = value; }

    public MenuVehicle[] menuVehicles = [];
    public MenuTrack[] menuTracks = [];

    // ---- Panels ----
    public SceneObject? mainPanel;
    public SceneObject? vehicleSelectPanel;
    public SceneObject? trackSelectPanel;
    public SceneObject? customizePanel;
    public SceneObject? settingsPanel;
    public SceneObject? promptPanel;
    public SceneObject? loadingPanel;
    public SceneObject? storePanel;
    public SceneObject? RateUSPanel;
    public SceneObject? FeedBackPanel;
    public SceneObject? vehicleStats;
    public SceneObject? UnlockAllCycleBtn;
    public SceneObject? UnlockAllTracksBtn;

    /// <summary>The price line (lock or cart icon, coin, <see cref="itemPrice"/>); shown while it has an amount.</summary>
    public SceneObject? priceTag;

    /// <summary>The bar with the state's title, shown wherever a state names one.</summary>
    public SceneObject? stateHeader;

    // ---- Labels ----
    public Text? playerCurrency;
    public Text? menuState;
    public Text? VehicleName;
    public Text? vehicleName;
    public Text? VideoCount;
    public Text? trackName;
    public Text? raceType;
    public Text? lapCount;
    public Text? aiCount;
    public Text? aiDifficulty;
    public Text? bestTime;
    public Text? trackLength;
    public Text? itemPrice;

    /// <summary>Beside the stat bars: the measured figures behind them.</summary>
    public Text[] statFigures = [];

    /// <summary>The shown bicycle's one-line description.</summary>
    public Text? vehicleBlurb;

    // ---- Images ----
    public Image? speed;
    public Image? accel;
    public Image? handling;
    public Image? braking;
    public Image? trackImage;
    public Image? locked;
    public Image? cart;
    public Image? screenFade;

    // ---- Buttons ----
    public Button? selectVehicleButton;
    public Button? buyVehicleButton;
    public Button? customizeButton;
    public Button? raceButton;
    public Button? buyTrackButton;
    public Button? nextArrow;
    public Button? prevArrow;
    public Button? BackButton;

    /// <summary>Counts a rewarded video towards the shown bicycle; only offered for one not yet bought.</summary>
    public Button? watchVideoButton;

    // ---- Model rotation and fade ----
    public bool autoRotateVehicles = true;
    public bool rotateVehicleByDrag = true;

    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 5f;

    public float fadeSpeed = 0.5f;
    public bool fadeOnStart = true;
    public bool _autoRotate;
    public bool raycastTarget;
    public float rotateDir = 1f;

    /// <summary>Whether the menu has started (the panels are drawn from the state from then on).</summary>
    public bool Started { get; private set; }

    public MenuVehicle? ShownVehicle => vehicleIndex >= 0 && vehicleIndex < menuVehicles.Length ? menuVehicles[vehicleIndex] : null;

    public MenuTrack? ShownTrack => trackIndex >= 0 && trackIndex < menuTracks.Length ? menuTracks[trackIndex] : null;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal static string N0(int value) => value.ToString("N0", Inv);

    protected override void OnCreate()
    {
        instance = this;
        PlayerData.LoadCurrency();
        if (PreferenceStore.HasKey(PrefKeys.SelectedVehicle))
            vehicleIndex = PreferenceStore.GetInt(PrefKeys.SelectedVehicle, vehicleIndex);
        if (PreferenceStore.HasKey(PrefKeys.CurrentTrack))
            trackIndex = PreferenceStore.GetInt(PrefKeys.CurrentTrack, trackIndex);
        ClampIndices();
        if (VehicleName != null && ShownVehicle != null)
            VehicleName.Value = ShownVehicle.name;
        LoadSettingsControls();
        CheckForUnlockedVehiclesAndTracks();
        LoadCustomizations();
    }

    protected override void OnStart()
    {
        ClampIndices();
        prevVehicleIndex = vehicleIndex;
        CycleVehicles();
        Started = true;
        UpdateUI();
        if (fadeOnStart && screenFade != null)
            StartRoutine(FadeOut());
        HookSettingsControls();
        _autoRotate = autoRotateVehicles;
        selectedColorID = -1;
        selectedRimID = -1;
        selectedUpgradeID = -1;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !TypingInField())
        {
            // An open prompt is answered "no" first; Escape never walks the screens behind it.
            if (promptPanel != null && promptPanel.ActiveSelf)
                ClosePromptPanel();
            else
                Back();
        }
        RotateShownVehicle();
        MoveStatBars();
    }

    // Escape while a name is being typed ends the edit (the field's own business), not the menu.
    static bool TypingInField() => UI.Focused is InputField f && f.IsFocused;

    /// <summary>A stored index from an older list (or a hand-edited store) can point past the end.</summary>
    void ClampIndices()
    {
        if (vehicleIndex < 0 || vehicleIndex >= menuVehicles.Length)
            vehicleIndex = 0;
        if (trackIndex < 0 || trackIndex >= menuTracks.Length)
            trackIndex = 0;
    }

    /// <summary>Sets the state and, once the menu runs, redraws its panels.</summary>
    public void SetState(State s)
    {
        state = s;
        if (Started)
            UpdateUI();
    }

    void PlayButtonSound() => SoundManager.instance?.PlaySound(AudioClips.Button, true);

    void PlayBrowseSound() => SoundManager.instance?.PlaySound(AudioClips.CarSelection, true);

    /// <summary>Redraws every panel, label and button from the state, the wallet and the shown bicycle or track.</summary>
    public void UpdateUI()
    {
        if (playerCurrency != null)
            playerCurrency.Value = PlayerData.FormattedCurrency;
        Show(cart, state == State.Customize);
        Show(nextArrow, state is State.VehicleSelect or State.TrackSelect);
        Show(prevArrow, state is State.VehicleSelect or State.TrackSelect);
        // The track card is wider than the bicycle card: the arrow steps left so the card never hides it.
        if (nextArrow != null)
            nextArrow.RectTransform.AnchoredPosition = new Vector2(state == State.TrackSelect ? 80f : 150f, nextArrow.RectTransform.AnchoredPosition.Y);
        Show(BackButton, state != State.Main);
        Show(vehicleStats, state is State.VehicleSelect or State.Customize);
        Show(stateHeader, state is not (State.Main or State.Store or State.Loading));

        Show(mainPanel, state == State.Main);
        Show(vehicleSelectPanel, state == State.VehicleSelect);
        Show(trackSelectPanel, state == State.TrackSelect);
        Show(settingsPanel, state == State.Settings);
        Show(loadingPanel, state == State.Loading);
        Show(storePanel, state == State.Store);
        Show(RateUSPanel, state == State.rating);
        Show(FeedBackPanel, false);
        if (state == State.Customize)
            Show(customizePanel, true);

        switch (state)
        {
            case State.Main:
                SetText(itemPrice, "");
                Show(locked, false);
                break;
            case State.VehicleSelect:
                DrawVehicleSelect();
                break;
            case State.TrackSelect:
                DrawTrackSelect();
                break;
            case State.Customize:
                DrawCustomize();
                break;
            case State.Settings:
                SetText(menuState, "设置");
                break;
            case State.rating:
                SetText(menuState, "设置");
                break;
        }
        Show(priceTag, state is State.VehicleSelect or State.TrackSelect or State.Customize && !string.IsNullOrEmpty(itemPrice?.Value));
    }

    void DrawVehicleSelect()
    {
        SetText(menuState, "车辆选择");
        var v = ShownVehicle;
        if (v == null)
            return;
        SetText(vehicleName, v.name);
        SetText(vehicleBlurb, v.description);
        DrawFigures(v);
        SetText(itemPrice, v.unlocked ? "" : N0(v.price));
        Show(locked, !v.unlocked);
        Show(selectVehicleButton, v.unlocked);
        Show(customizeButton, v.unlocked);
        Show(buyVehicleButton, !v.unlocked);
        int videos = PreferenceStore.GetInt(PrefKeys.VideoCount(v.name), 1);
        SetText(VideoCount, "观看" + videos.ToString(Inv) + "次视频解锁");
        // A bicycle already bought has nothing left to unlock.
        Show(VideoCount, !v.unlocked);
        Show(watchVideoButton, !v.unlocked);
    }

    void DrawFigures(MenuVehicle v)
    {
        for (int i = 0; i < statFigures.Length; i++)
            SetText(statFigures[i], i < v.figures.Length ? v.figures[i] : "");
    }

    void DrawTrackSelect()
    {
        SetText(menuState, "路线选择");
        var t = ShownTrack;
        if (t == null)
            return;
        SetText(trackName, t.name);
        SetText(trackLength, t.trackLength);
        if (trackImage != null && t.image != null)
            trackImage.Texture = t.image;
        // No picture is better than a blank white card.
        Show(trackImage, trackImage?.Texture != null);
        SetText(raceType, t.raceType.ToString());
        SetText(aiDifficulty, t.aiDifficulty.ToString());
        SetText(lapCount, t.laps.ToString(Inv));
        SetText(aiCount, t.aiCount.ToString(Inv));
        Show(locked, !t.unlocked);
        Show(raceButton, t.unlocked);
        Show(buyTrackButton, !t.unlocked);
        SetText(itemPrice, t.unlocked ? "" : N0(t.price));
        // Tracks that share a venue scene keep their best times apart by level number.
        string key = PrefKeys.BestTime(RaceManager.BestTimeSuffixFor(t.sceneName, trackIndex + 1));
        SetText(bestTime, PrefKeys.ShownBestTime(key));
    }

    // ---- Transitions ----

    public void VehicleSelect()
    {
        PlayButtonSound();
        state = State.VehicleSelect;
    }

    public void TrackSelect()
    {
        PlayButtonSound();
        state = State.TrackSelect;
    }

    public void Settings()
    {
        PlayButtonSound();
        if (state == State.Settings)
        {
            state = previousState;
            return;
        }
        if (state != State.Store)
            previousState = state;
        state = State.Settings;
    }

    public void OpenStore()
    {
        PlayButtonSound();
        if (state == State.Store)
        {
            state = previousState;
            return;
        }
        if (state != State.Settings)
            previousState = state;
        state = State.Store;
    }

    public void RateUsPopUp()
    {
        PlayButtonSound();
        if (state == State.rating)
        {
            state = previousState;
            return;
        }
        previousState = state;
        state = State.rating;
    }

    /// <summary>The back button and the Escape key.</summary>
    public void Back()
    {
        PlayButtonSound();
        switch (state)
        {
            case State.Main:
                AskToQuit();
                break;
            case State.VehicleSelect:
                state = State.Main;
                vehicleIndex = PreferenceStore.GetInt(PrefKeys.SelectedVehicle, 0);
                ClampIndices();
                CycleVehicles();
                break;
            case State.Customize:
                RevertCustomizationChanges();
                state = State.VehicleSelect;
                Show(customizePanel, false);
                break;
            case State.TrackSelect:
                state = State.VehicleSelect;
                break;
            case State.Settings:
            case State.Store:
            case State.rating:
                state = previousState;
                break;
            case State.Loading:
                break;
        }
        UpdateUI();
    }

    // On the desktop back from the main screen is Escape, one slip of a key away from the race
    // keys: the game asks before it closes (Escape again, or the no button, stays).
    void AskToQuit()
    {
        Rewire(accept, Application.Quit);
        Show(cancel, true);
        Rewire(cancel, ClosePromptPanel);
        CreatePromptPanel("退出游戏", "确定要退出游戏吗？");
    }

    System.Collections.IEnumerator FadeOut()
    {
        var fade = screenFade!;
        var c = fade.Color;
        if (c.A > 0f)
            yield break;
        c.A = 1f;
        fade.Color = c;
        fade.SceneObject.SetActive(true);
        while (c.A > 0f)
        {
            c.A -= Time.DeltaTime * fadeSpeed;
            fade.Color = c.A > 0f ? c : c.WithAlpha(0f);
            yield return null;
        }
    }

    internal static void Show(Component? c, bool on) => c?.SceneObject.SetActive(on);

    internal static void Show(SceneObject? o, bool on) => o?.SetActive(on);

    internal static void SetText(Text? t, string value)
    {
        if (t != null)
            t.Value = value;
    }
}
