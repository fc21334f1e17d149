/*
 * Builds menu panels in code and hands them to the MenuManager: a Build method creates its objects
 * under the given root, stores the panel and the controls the manager needs in the manager's
 * fields, and wires buttons to its methods or to GameManager. No state is kept here, and no Build
 * method reads what another one stored, so they can run in any order. The feedback, loading and
 * prompt panels are switched off once built; the others are left as created. Offsets count right
 * and down from the anchor, so bottom-anchored items have negative y.
 */
using Mivo;

/// <summary>
/// The menu's other panels: track selection with its race options and the level carousel,
/// settings, the coin store, rate-us and feedback, loading, and the purchase prompt.
/// </summary>
public static class MenuDialogs
{
    /// <summary>
    /// The group is stretched over the whole root, which makes the zero size it is created with
    /// irrelevant. It carries both the track card and the level strip, so hiding trackSelectPanel
    /// hides the two together.
    /// </summary>
    public static void BuildTrackSelect(MenuManager m, Transform root)
    {
        var panel = UI.CreateGroup(root, "trackSelectPanel", Anchor.Center, Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        panel.SceneObject.AddComponent<PanelFade>();
        m.trackSelectPanel = panel.SceneObject;
        var card = MenuStyle.CardAt(panel.Transform, "TrackCard", Anchor.TopRight, new Vector2(-40, 150), new Vector2(470, 440));
        var c = card.Transform;
        m.trackName = MenuStyle.Label(c, "trackName", "", 36f, Anchor.TopLeft, new Vector2(22, 14), new Vector2(300, 50), TextAnchor.MiddleLeft, MenuStyle.Accent);
        m.trackLength = MenuStyle.Label(c, "trackLength", "", 22f, Anchor.TopLeft, new Vector2(24, 62), new Vector2(150, 30), TextAnchor.MiddleLeft, MenuStyle.Muted);
        MenuStyle.Label(c, "BestCaption", "最佳", 22f, Anchor.TopLeft, new Vector2(24, 92), new Vector2(60, 30), TextAnchor.MiddleLeft, MenuStyle.Muted);
        // The placeholder repeats the text of PrefKeys.NoBestTime; the two have to be changed
        // together.
        m.bestTime = MenuStyle.Label(c, "bestTime", "--:--:--", 24f, Anchor.TopLeft, new Vector2(82, 92), new Vector2(150, 30), TextAnchor.MiddleLeft);
        m.trackImage = UI.CreateImage(c, "trackImage", Color.White, Anchor.TopRight, new Vector2(-18, 16), new Vector2(124, 110));
        m.trackImage.CornerRadius = 10f;

        // One entry per option row: the caption shown, the base of the object names ("lapCount"
        // gives "lapCountDown" and "lapCountUp"), and the manager's method that receives -1 or +1.
        var rows = new (string caption, string name, Action<int> adjust)[]
        {
            ("比赛类型", "raceType", m.AdjustRaceType),
            ("圈数", "lapCount", m.AdjustLaps),
            ("对手", "aiCount", m.AdjustAiCount),
            ("难度", "aiDifficulty", m.AdjustAiDifficulty),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows start at 138, 190, 242 and 294, and the last ends at 338. The button below
            // begins at 440 - 18 - 64 = 358, so a fifth row (346 to 390) would run into it unless
            // the card grows.
            float y = 138 + i * 52;
            // The row is unpacked into locals of this pass because the button lambdas run later.
            // Had they read rows[i] on the click, i would already be 4, past the end of the array.
            var (caption, name, adjust) = rows[i];
            MenuStyle.Label(c, name + "Caption", caption, 24f, Anchor.TopLeft, new Vector2(24, y), new Vector2(120, 44), TextAnchor.MiddleLeft, MenuStyle.Muted);
            MenuStyle.ButtonAt(c, name + "Down", "−", Anchor.TopLeft, new Vector2(170, y + 2), new Vector2(48, 40), () => adjust(-1), MenuStyle.Quiet, 28f);
            var value = MenuStyle.Label(c, name, "", 24f, Anchor.TopLeft, new Vector2(222, y), new Vector2(176, 44));
            MenuStyle.ButtonAt(c, name + "Up", "+", Anchor.TopLeft, new Vector2(402, y + 2), new Vector2(48, 40), () => adjust(+1), MenuStyle.Quiet, 28f);
            // Hands the value label to the manager by row number, so the cases must follow the
            // order of the rows table; moving a row there without moving its case would show laps
            // under another caption.
            switch (i)
            {
                case 0: m.raceType = value; break;
                case 1: m.lapCount = value; break;
                case 2: m.aiCount = value; break;
                default: m.aiDifficulty = value; break;
            }
        }
        // The race and buy buttons share one place and size, so they act as a single slot: only
        // one of them can be usefully visible for the selected track.
        m.raceButton = MenuStyle.ButtonAt(c, "raceButton", "开始比赛", Anchor.Bottom, new Vector2(0, -18), new Vector2(420, 64), m.Play, MenuStyle.Go, 32f);
        m.buyTrackButton = MenuStyle.ButtonAt(c, "buyTrackButton", "购买路线", Anchor.Bottom, new Vector2(0, -18), new Vector2(420, 64), m.Buy, MenuStyle.Gold, 32f);

        BuildLevelCarousel(m, panel.Transform);
    }

    /// <summary>One level button per track along the bottom, starting the chosen one's race.</summary>
    static void BuildLevelCarousel(MenuManager m, Transform parent)
    {
        var strip = MenuStyle.CardAt(parent, "LevelStrip", Anchor.BottomLeft, new Vector2(40, -24), new Vector2(720, 166));
        MenuStyle.Label(strip.Transform, "LevelsTitle", "关卡", 22f, Anchor.TopLeft, new Vector2(18, 6), new Vector2(100, 30), TextAnchor.MiddleLeft, MenuStyle.Muted);
        var holder = UI.CreateGroup(strip.Transform, "LevelCarousel", Anchor.Center, new Vector2(0, 12), new Vector2(580, 140));
        // The maker comes first: its copies exist by the time the carousel numbers its children.
        holder.SceneObject.AddComponent<CreateLevelButtons>().template = LevelButtonTemplate();
        var carouselObject = holder.SceneObject.AddComponent<Carousel>();
        // A level button is 128 wide. The centred one grows to about 138 and spans 291 to 429 of
        // the 720 wide strip; a neighbour shrinks to about 102 and, centred at 360 - 136 = 224,
        // ends at 275. That leaves 16 between them, so spacing and both scales have to be tuned
        // together.
        carouselObject.Spacing = 136f;
        carouselObject.CenterScale = 1.08f;
        carouselObject.SideScale = 0.8f;
        carouselObject.NumberChildNames = true;
        // The strip has room for the centred level and one on each side; the next ones out
        // would sit under the arrows, so they are faded away.
        carouselObject.FadeBeyond = 1f;
        // LevelCarousel does nothing when its carousel is null in OnStart, so the reference is
        // given as soon as the component is added.
        holder.SceneObject.AddComponent<LevelCarousel>().carousel = carouselObject;
        MenuStyle.ButtonAt(strip.Transform, "levelPrev", "◀", Anchor.Left, new Vector2(10, 12), new Vector2(40, 80), carouselObject.Previous, MenuStyle.Quiet, 24f);
        MenuStyle.ButtonAt(strip.Transform, "levelNext", "▶", Anchor.Right, new Vector2(-10, 12), new Vector2(40, 80), carouselObject.Next, MenuStyle.Quiet, 24f);
        _ = m;
    }

    /// <summary>
    /// Builds the button that CreateLevelButtons takes as its template, and stores its parts in the
    /// LevelButton component. The column has no slack: the picture fills 6 to 62, the name 62 to
    /// 86, and the select button starts at 124 - 6 - 32 = 86, so making one part taller makes it
    /// overlap the next.
    /// </summary>
    static SceneObject LevelButtonTemplate()
    {
        var t = SceneObject.CreateTemplate("LevelButton");
        t.AddComponent<RectTransform>().Place(Anchor.Center, Vector2.Zero, new Vector2(128, 124));
        var bg = t.AddComponent<Panel>();
        bg.Color = new Color(0.12f, 0.16f, 0.24f, 0.95f);
        bg.CornerRadius = 14f;
        var lb = t.AddComponent<LevelButton>();
        lb.LevelImage = UI.CreateImage(t.Transform, "LevelImage", Color.White, Anchor.Top, new Vector2(0, 6), new Vector2(64, 56));
        lb.LevelImage.CornerRadius = 6f;
        // The picture ignores the pointer, so it does not catch presses or drags meant for what
        // lies behind it.
        lb.LevelImage.RaycastTarget = false;
        lb.LevelName = MenuStyle.Label(t.Transform, "LevelName", "关卡", 22f, Anchor.Top, new Vector2(0, 62), new Vector2(124, 24));
        lb.SelectButton = UI.CreateButton(t.Transform, "SelectButton", "选择", Anchor.Bottom, new Vector2(0, -6), new Vector2(104, 32), 20f);
        lb.SelectButton.Colors = MenuStyle.Go;
        // The padlock stands at the same bottom offset as the select button, so a level shows one
        // or the other there.
        lb.LockedMark = MenuStyle.Icon(t.Transform, "LockedMark", MenuStyle.Padlock, Anchor.Bottom, new Vector2(0, -6), 30);
        return t;
    }

    /// <summary>
    /// Rows are 66 apart (30, 96, 162, 228), but the control schemes take two lines of toggles at
    /// 236 and 286, so the next row comes 50 lower, at 344. The slider, name field, quality list
    /// and automatic throttle get no listener here; the manager reaches them through its fields.
    /// </summary>
    public static void BuildSettings(MenuManager m, Transform root)
    {
        var card = MenuStyle.CardAt(root, "settingsPanel", Anchor.Center, new Vector2(0, 30), new Vector2(640, 520));
        card.SceneObject.AddComponent<PanelFade>();
        m.settingsPanel = card.SceneObject;
        var c = card.Transform;
        Row(c, "音量", 30);
        m.masterVolume = UI.CreateSlider(c, "masterVolume", 0f, 1f, 1f, Anchor.TopLeft, new Vector2(200, 42), new Vector2(390, 28));
        Row(c, "玩家名字", 96);
        m.playerName = UI.CreateInputField(c, "playerName", "输入你的名字", Anchor.TopLeft, new Vector2(200, 98), new Vector2(390, 48));
        // Uses DataLoader's own constant, so the field and the loader cannot disagree about the
        // longest name.
        m.playerName.CharacterLimit = DataLoader.PlayerNameLimit;
        Row(c, "画质", 162);
        // One entry per quality level the engine has, in its order.
        m.graphicLevel = UI.CreateDropdown(c, "graphicLevel", Application.QualityNames.Select(QualityLabel), Anchor.TopLeft, new Vector2(200, 164), new Vector2(240, 48));
        Row(c, "操控方式", 228);
        var group = c.SceneObject.AddComponent<ToggleGroup>();
        // Lets the group stand with no toggle on. PrefKeys also lists "Tilt" as a control type,
        // and that one has no toggle here to light.
        group.AllowSwitchOff = true;
        m.mobileTouch = Scheme(c, "mobileTouch", "标准", new Vector2(200, 236), group, m.ToggleTouchControl);
        // No listener is bound to this scheme or to the basic one; their choice shows only in the
        // toggle's own value.
        m.mobileOneTouch = Scheme(c, "mobileOneTouch", "单指", new Vector2(400, 236), group, null);
        m.mobileBasic = Scheme(c, "mobileBasic", "简易", new Vector2(200, 286), group, null);
        m.mobileWheel = Scheme(c, "mobileWheel", "方向盘", new Vector2(400, 286), group, m.ToggleWheelControl);
        Row(c, "自动加速", 344);
        m.mobileAutoAcceleration = UI.CreateToggle(c, "mobileAutoAcceleration", "触屏时自动踩踏", Anchor.TopLeft, new Vector2(200, 352), new Vector2(36, 36), 24f);
        MenuStyle.Label(c, "SettingsHint", "设置会自动保存", 20f, Anchor.Bottom, new Vector2(0, -84), new Vector2(400, 30), color: MenuStyle.Muted);
        // The button that closes the panel calls m.Settings, so that method has to cope with the
        // panel being open already. UpdateUI is added as a second action on the same click.
        var done = MenuStyle.ButtonAt(c, "settingsDone", "完成", Anchor.Bottom, new Vector2(0, -20), new Vector2(260, 58), m.Settings, MenuStyle.Go, 28f);
        done.OnClick.AddPersistentListener(m.UpdateUI);
    }

    /// <summary>
    /// Translates the engine's level names for display only; an entry's position, not its text,
    /// tells which level it is. The match is exact, so "low" or a level with another name appears
    /// untranslated.
    /// </summary>
    static string QualityLabel(string level) => level switch
    {
        "Low" => "低",
        "Medium" => "中",
        "High" => "高",
        "Ultra" => "极高",
        _ => level,
    };

    /// <summary>
    /// The caption doubles as the object's name, with "Caption" added. It ends at 36 + 150 = 186,
    /// just short of the controls, which start at 200.
    /// </summary>
    static void Row(Transform c, string caption, float y) =>
        MenuStyle.Label(c, caption + "Caption", caption, 26f, Anchor.TopLeft, new Vector2(36, y), new Vector2(150, 50), TextAnchor.MiddleLeft, MenuStyle.Muted);

    /// <summary>
    /// Makes one control scheme toggle; a null bound leaves it without a listener. The listener is
    /// attached after the toggle has joined its group, so joining cannot call it.
    /// </summary>
    static Toggle Scheme(Transform c, string name, string label, Vector2 at, ToggleGroup group, Action<bool>? bound)
    {
        var t = UI.CreateToggle(c, name, label, Anchor.TopLeft, at, new Vector2(36, 36), 24f);
        t.Group = group;
        if (bound != null)
            t.OnValueChanged.AddPersistentListener(bound);
        return t;
    }

    public static void BuildStore(MenuManager m, Transform root)
    {
        var card = MenuStyle.CardAt(root, "storePanel", Anchor.Center, new Vector2(0, 30), new Vector2(600, 460));
        card.SceneObject.AddComponent<PanelFade>();
        m.storePanel = card.SceneObject;
        var c = card.Transform;
        MenuStyle.Label(c, "StoreTitle", "金币商店", 38f, Anchor.Top, new Vector2(0, 20), new Vector2(500, 56), color: MenuStyle.Accent);
        MenuStyle.Icon(c, "StoreCoin", MenuStyle.Coin, Anchor.Top, new Vector2(0, 86), 72);
        // The ad component is looked up on the click, not while building, so it may be created
        // later than this panel; without one the click starts no video. The 500 is caption text
        // only and has to be kept in step with the reward paid.
        var video = MenuStyle.ButtonAt(c, "b_WatchVideoCoins", "看视频 +500 金币", Anchor.Top, new Vector2(0, 176), new Vector2(440, 64), () => SceneObject.FindFirst<CallAds>()?.CallRewardedAds(), MenuStyle.Gold, 28f);
        video.OnClick.AddPersistentListener(m.UpdateUI);
        // The two half buttons are centred at -112 and +112 and are 216 wide, so they span -220 to
        // -4 and 4 to 220: together as wide as the 440 buttons above and below, with a gap of 8.
        // GameManager.instance is read on the click, and nothing is unlocked when there is none.
        var cycles = MenuStyle.ButtonAt(c, "b_unlockCars", "解锁全部车辆", Anchor.Top, new Vector2(-112, 256), new Vector2(216, 56), () => GameManager.instance?.UnlockAllCycles(), null, 24f);
        // The manager gets the whole object rather than the button component, so it can switch the
        // button off entirely.
        m.UnlockAllCycleBtn = cycles.SceneObject;
        var tracks = MenuStyle.ButtonAt(c, "UnlockAllTracksBtn", "解锁全部路线", Anchor.Top, new Vector2(112, 256), new Vector2(216, 56), () => GameManager.instance?.UnlockAllTracks(), null, 24f);
        m.UnlockAllTracksBtn = tracks.SceneObject;
        MenuStyle.ButtonAt(c, "b_unlockAll", "全部解锁", Anchor.Top, new Vector2(0, 324), new Vector2(440, 56), () => GameManager.instance?.UnlockAll(), null, 24f);
        // Closing goes through m.OpenStore, so that method must handle a store that is already
        // open; changing it to open only would leave this button without effect.
        var close = MenuStyle.ButtonAt(c, "storeClose", "关闭", Anchor.Bottom, new Vector2(0, -16), new Vector2(200, 50), m.OpenStore, MenuStyle.Quiet, 24f);
        close.OnClick.AddPersistentListener(m.UpdateUI);
    }

    /// <summary>
    /// Builds two cards at the same centre. The rating card leads either to the rating call or,
    /// through m.FeedBackPopUp, to the feedback card, which therefore starts hidden.
    /// </summary>
    public static void BuildRating(MenuManager m, Transform root)
    {
        var rate = MenuStyle.CardAt(root, "RateUSPanel", Anchor.Center, new Vector2(0, 30), new Vector2(560, 320));
        rate.SceneObject.AddComponent<PanelFade>();
        m.RateUSPanel = rate.SceneObject;
        var r = rate.Transform;
        MenuStyle.Label(r, "RateTitle", "喜欢 Crankset 吗？", 36f, Anchor.Top, new Vector2(0, 30), new Vector2(500, 56), color: MenuStyle.Accent);
        MenuStyle.Label(r, "RateText", "给我们打个分，帮助更多车手找到这款游戏！", 24f, Anchor.Top, new Vector2(0, 100), new Vector2(480, 70)).Wrap = true;
        var yes = MenuStyle.ButtonAt(r, "rateYes", "好的，去评分", Anchor.Bottom, new Vector2(-130, -30), new Vector2(230, 62), () => GameManager.instance?.RateUs(), MenuStyle.Go, 26f);
        // Runs in addition to the rating call, and also when there is no GameManager, so the
        // manager's own reaction to "yes" does not depend on it.
        yes.OnClick.AddPersistentListener(m.RateUsYesClick);
        MenuStyle.ButtonAt(r, "rateNo", "提点意见", Anchor.Bottom, new Vector2(130, -30), new Vector2(230, 62), m.FeedBackPopUp, MenuStyle.Quiet, 26f);

        var feedback = MenuStyle.CardAt(root, "FeedBackPanel", Anchor.Center, new Vector2(0, 30), new Vector2(600, 360));
        feedback.SceneObject.AddComponent<PanelFade>();
        m.FeedBackPanel = feedback.SceneObject;
        feedback.SceneObject.SetActive(false);
        var f = feedback.Transform;
        MenuStyle.Label(f, "FeedbackTitle", "你的意见", 34f, Anchor.Top, new Vector2(0, 24), new Vector2(500, 50), color: MenuStyle.Accent);
        UI.CreateInputField(f, "feedbackText", "哪里可以做得更好？", Anchor.Top, new Vector2(0, 100), new Vector2(520, 120));
        MenuStyle.ButtonAt(f, "feedbackSubmit", "提交", Anchor.Bottom, new Vector2(0, -26), new Vector2(240, 60), m.FeedbackSubmit, MenuStyle.Go, 26f);
    }

    /// <summary>
    /// Covers the whole root with a nearly opaque image, so the menu behind is hardly seen while a
    /// track loads. The panel is switched off last, when its children are in place.
    /// </summary>
    public static void BuildLoading(MenuManager m, Transform root)
    {
        var panel = UI.CreateImage(root, "loadingPanel", new Color(0.03f, 0.05f, 0.09f, 0.97f), Anchor.Center, Vector2.Zero, Vector2.Zero);
        panel.RectTransform.Stretch();
        m.loadingPanel = panel.SceneObject;
        var p = panel.Transform;
        MenuStyle.Label(p, "LoadingTitle", "加载中…", 44f, Anchor.Center, new Vector2(0, -60), new Vector2(600, 60), color: MenuStyle.Accent);
        MenuStyle.Label(p, "LoadingTip", "小提示：空格键兔跳，N 键后空翻", 24f, Anchor.Center, new Vector2(0, 90), new Vector2(800, 40), color: MenuStyle.Muted);
        var track = UI.CreateImage(p, "LoadingTrack", new Color(1f, 1f, 1f, 0.12f), Anchor.Center, new Vector2(0, 20), new Vector2(640, 22));
        track.CornerRadius = 11f;
        m.loadingBar = UI.CreateImage(track.Transform, "loadingBar", MenuStyle.Accent, Anchor.Center, Vector2.Zero, new Vector2(640, 22));
        // Stretched over the track, so the bar follows the track's size and not the 640 by 22
        // given above. Progress is shown by FillAmount, from 0 to 1: at 0.5 the bar covers 320 of
        // the 640.
        m.loadingBar.RectTransform.Stretch();
        m.loadingBar.Fill = FillMethod.Horizontal;
        m.loadingBar.FillAmount = 0f;
        // Half the height of 22, the same as the track's, so both have fully round ends that
        // coincide.
        m.loadingBar.CornerRadius = 11f;
        panel.SceneObject.SetActive(false);
    }

    public static void BuildPrompt(MenuManager m, Transform root)
    {
        var dim = UI.CreateImage(root, "promptPanel", MenuStyle.Dim, Anchor.Center, Vector2.Zero, Vector2.Zero);
        dim.RectTransform.Stretch();
        // The manager is given the dimmed backdrop, not the card, so switching this one object
        // shows or hides the backdrop and the prompt together.
        m.promptPanel = dim.SceneObject;
        var card = MenuStyle.CardAt(dim.Transform, "PromptCard", Anchor.Center, Vector2.Zero, new Vector2(540, 300));
        card.SceneObject.AddComponent<PanelFade>();
        var c = card.Transform;
        // Title and text start empty, since one prompt serves different questions and is filled in
        // when it is opened.
        m.promptTitle = MenuStyle.Label(c, "promptTitle", "", 36f, Anchor.Top, new Vector2(0, 28), new Vector2(480, 52), color: MenuStyle.Accent);
        m.promptText = MenuStyle.Label(c, "promptText", "", 26f, Anchor.Top, new Vector2(0, 96), new Vector2(470, 80));
        m.promptText.Wrap = true;
        // The menu wires these each time it opens the prompt.
        m.accept = UI.CreateButton(c, "accept", "确定", Anchor.Bottom, new Vector2(-120, -30), new Vector2(210, 62));
        m.accept.Colors = MenuStyle.Go;
        // Accept and cancel sit at -120 and +120 and are 210 wide, which leaves 30 between them
        // and 45 to each edge of the 540 wide card.
        m.cancel = UI.CreateButton(c, "cancel", "取消", Anchor.Bottom, new Vector2(120, -30), new Vector2(210, 62));
        m.cancel.Colors = MenuStyle.Quiet;
        // PromptButtons gets both buttons here, while the prompt is still active; the references
        // are in place before it is first shown.
        var balance = card.SceneObject.AddComponent<PromptButtons>();
        balance.accept = m.accept.RectTransform;
        balance.cancel = m.cancel.SceneObject;
        dim.SceneObject.SetActive(false);
    }
}
