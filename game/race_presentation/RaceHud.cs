/// <summary>
/// Lays out the race HUD on a 1280×720 canvas and hands every panel, text and button to the
/// scene's <see cref="RaceUI"/>: rank, checkpoints, time, best time and speed during the race,
/// the countdown and messages in the middle, and the tutorial, pause, revive, fail, win and
/// lose panels over a dimmed backdrop.
/// </summary>
public static class RaceHud
{
    static readonly Color Accent = new(1f, 0.72f, 0.12f);
    /// <summary>
    /// Only Card uses this colour, and it replaces the alpha with 0.92, so a change to the 0.72
    /// here does not show on the cards.
    /// </summary>
    static readonly Color Ink = new(0.06f, 0.09f, 0.14f, 0.72f);
    static readonly Color Good = new(0.25f, 0.85f, 0.45f);
    static readonly Color Bad = new(0.92f, 0.28f, 0.25f);

    public const string TutorialText =
        "欢迎来到BMX公园！\n" +
        "W 或 ↑ 踩踏前进，S 或 ↓ 刹车，A/D 或 ←/→ 转向。\n" +
        "F/V 身体前倾或后仰，Q/E 向左或向右压车，X 后刹车，按住 2 抬起前轮。\n" +
        "空格 兔跳，N 后空翻，M、B、/ 做更多特技。\n" +
        "沿着赛道通过检查点可以增加时间；时间用完就进入下一个时段，越早冲过终点名次越好。\n" +
        "Esc 暂停比赛，摔车后可以复活继续。";

    /// <summary>Builds the HUD for ui (call from the scene builder).</summary>
    public static Canvas Build(RaceUI ui)
    {
        // Creation order is the stacking order: race panel and banner first, then the dimming BG,
        // then the cards, and ScreenFade above them all. A panel added before BG would be dimmed
        // along with the race.
        var canvas = UI.CreateCanvas("RaceCanvas", 10);
        var root = canvas.Transform;
        // Leaving the race goes to the menu (the start screen until the menu is in the build).
        ui.menuScene = SceneManager.Has(MenuSceneName) ? MenuSceneName : StartScene.Name;
        // One CallAds serves the revive, win and lose panels. It has to exist before they are
        // built, because their video buttons bind its methods directly.
        var ads = new SceneObject("CallAds").AddComponent<CallAds>();

        BuildRacePanel(ui, root);
        // Left active here, unlike BG and the cards, which are switched off as soon as they are
        // built.
        ui.startingGridPanel = Banner(root, "startingGridPanel", "准备出发", 40f).SceneObject;

        // The zero size has no effect, since Stretch then fits the image to the canvas.
        ui.BG = UI.CreateImage(root, "BG", new Color(0.02f, 0.03f, 0.06f, 0.55f), Anchor.Center, Vector2.Zero, Vector2.Zero);
        ui.BG.RectTransform.Stretch();
        ui.BG.SceneObject.SetActive(false);

        BuildTutorial(ui, root);
        BuildPause(ui, root);
        BuildRevive(ui, root, ads);
        BuildFail(ui, root);
        BuildWin(ui, root, ads);
        BuildLose(ui, root, ads);
        BuildRateUs(ui, root);

        // Y offsets grow downward whatever the anchor, so a bottom-anchored item needs a negative
        // Y to sit inside its parent: -40 lifts this bar 40 units off the lower edge.
        ui.replayPanel = UI.CreateGroup(root, "replayPanel", Anchor.Bottom, new Vector2(0, -40), new Vector2(600, 16)).SceneObject;
        ui.progressBar = UI.CreateImage(ui.replayPanel.Transform, "Progress", Accent, Anchor.Center, Vector2.Zero, new Vector2(600, 16));
        ui.progressBar.Fill = FillMethod.Horizontal;
        ui.replayPanel.SetActive(false);

        // Starts fully transparent and stays active, so a fade only has to raise its alpha. As the
        // topmost full-screen image it must not be a raycast target, or it would take the clicks
        // meant for every panel below.
        ui.screenFade = UI.CreateImage(root, "ScreenFade", new Color(0f, 0f, 0f, 0f), Anchor.Center, Vector2.Zero, Vector2.Zero);
        ui.screenFade.RectTransform.Stretch();
        ui.screenFade.RaycastTarget = false;
        return canvas;
    }

    /// <summary>
    /// Creates the widgets and stores them on ui; apart from the pause button and the coin label,
    /// nothing is bound here. Texts that start empty stay invisible until something writes to them.
    /// </summary>
    static void BuildRacePanel(RaceUI ui, Transform root)
    {
        var panel = UI.CreateGroup(root, "racePanel", Anchor.Center, Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        ui.racePanel = panel.SceneObject;
        var p = panel.Transform;
        // ui.racingUI must already exist, with its inRaceStandings list: this method fills its
        // fields but does not create it.
        var r = ui.racingUI;

        // The 118 height holds both lines: rank from 10 to 66, checkpoints from 66 to 106, with 12
        // left below.
        var standing = UI.CreatePanel(p, "StandingCard", Anchor.TopLeft, new Vector2(24, 20), new Vector2(300, 118));
        r.rank = Label(standing.Transform, "Rank", "", 44f, Anchor.TopLeft, new Vector2(20, 10), new Vector2(270, 56), TextAnchor.MiddleLeft);
        r.rank.Color = Accent;
        r.lap = Label(standing.Transform, "Checkpoints", "", 30f, Anchor.TopLeft, new Vector2(20, 66), new Vector2(270, 40), TextAnchor.MiddleLeft);

        // Standings rows for races with rivals; each row's group is shown once the race knows how
        // many racers there are (a race alone shows none).
        for (int k = 0; k < 6; k++)
        {
            // The first row starts 10 under the standing card, which ends at 20 + 118 = 138. Rows
            // are 36 tall at a pitch of 40, so they sit 4 apart and the sixth ends at 348 + 36 =
            // 384.
            var row = UI.CreatePanel(p, "Standing" + (k + 1), Anchor.TopLeft, new Vector2(24, 148 + k * 40), new Vector2(300, 36));
            row.CornerRadius = 10f;
            var info = new RacerInfoUI
            {
                position = Label(row.Transform, "Position", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22f, Anchor.Left, new Vector2(10, 0), new Vector2(36, 34)),
                name = Fitted(Label(row.Transform, "Name", "", 22f, Anchor.Left, new Vector2(52, 0), new Vector2(240, 34), TextAnchor.MiddleLeft)),
            };
            // List order is position order: entry 0 is the row labelled 1. Rows are appended, so a
            // second Build on the same ui would add six more.
            r.inRaceStandings.Add(info);
            row.SceneObject.SetActive(false);
        }

        var clock = UI.CreatePanel(p, "ClockCard", Anchor.Top, new Vector2(0, 20), new Vector2(400, 130));
        r.currentLapTime = Label(clock.Transform, "Time", "时间 : 00:00:00", 46f, Anchor.Top, new Vector2(0, 8), new Vector2(380, 60));
        r.totalTime = Label(clock.Transform, "Total", "总计 00:00:00", 24f, Anchor.TopLeft, new Vector2(20, 74), new Vector2(180, 40), TextAnchor.MiddleLeft);
        // The caption's right edge is 150 from the card's right side, just where the 130-wide best
        // time, itself 20 in, begins. Widening one means moving the other.
        Label(clock.Transform, "BestCaption", "最佳", 24f, Anchor.TopRight, new Vector2(-150, 74), new Vector2(60, 40), TextAnchor.MiddleRight).Color = Accent;
        r.bestLapTime = Label(clock.Transform, "Best", "--:--:--", 24f, Anchor.TopRight, new Vector2(-20, 74), new Vector2(130, 40), TextAnchor.MiddleRight);
        r.previousLapTime = Label(clock.Transform, "Previous", "", 20f, Anchor.Bottom, new Vector2(0, 4), new Vector2(300, 24));

        var speed = UI.CreatePanel(p, "SpeedCard", Anchor.BottomRight, new Vector2(-24, -24), new Vector2(300, 100));
        ui.vehicleUI.currentSpeed = Label(speed.Transform, "Speed", "0公里/时", 48f, Anchor.Center, Vector2.Zero, new Vector2(280, 80));

        var coins = UI.CreatePanel(p, "CoinCard", Anchor.TopRight, new Vector2(-120, 20), new Vector2(200, 56));
        // A radius of half the 30-unit side turns the square into a round coin.
        UI.CreateImage(coins.Transform, "CoinIcon", Accent, Anchor.Left, new Vector2(14, 0), new Vector2(30, 30)).CornerRadius = 15f;
        // Room for a full wallet (nine digits) beside the coin.
        var coinText = Fitted(Label(coins.Transform, "Coins", "0", 30f, Anchor.Right, new Vector2(-16, 0), new Vector2(134, 50), TextAnchor.MiddleRight));
        // The label is bound only if GameCoins already exists when the HUD is built; otherwise
        // this method leaves it showing 0.
        if (GameCoins.instance != null)
            GameCoins.instance.coinText = coinText;

        // Covers 24 to 104 from the right edge; the coin card starts at 120, which leaves a gap of
        // 16.
        var pause = Button(p, "PauseButton", "暂停", Anchor.TopRight, new Vector2(-24, 20), new Vector2(80, 56), 26f);
        // The press animation must already be on the button for the action to follow it; the
        // Button helper adds it, so wiring comes after creation.
        RaceUI.WirePressThenAct(pause, ui.PauseResume);

        // Shares its centre point with finishedText below. Both start empty, and whatever writes
        // one has to leave the other blank or they overlap.
        r.countdown = Label(p, "Countdown", "", 150f, Anchor.Center, new Vector2(0, -40), new Vector2(600, 200));
        r.countdown.Color = Accent;
        r.countdown.WithOutline(4f, new Color(0, 0, 0, 0.7f));
        Pop(r.countdown.SceneObject, 0.35f);
        r.raceInfo = Label(p, "RaceInfo", "", 40f, Anchor.Center, new Vector2(0, -190), new Vector2(900, 60));
        r.raceInfo.WithOutline(3f, new Color(0, 0, 0, 0.7f));
        Pop(r.raceInfo.SceneObject, 0.25f);
        r.finishedText = Label(p, "Finished", "", 90f, Anchor.Center, new Vector2(0, -40), new Vector2(900, 140));
        r.finishedText.Color = Accent;
        Pop(r.finishedText.SceneObject, 0.3f);

        // Built with alpha 0, so the banner is active but unseen until its alpha is raised. It
        // ignores raycasts so that the unseen rectangle does not block clicks.
        r.wrongwayImage = UI.CreateImage(p, "WrongWayBanner", new Color(Bad.R, Bad.G, Bad.B, 0f), Anchor.Center, new Vector2(0, 120), new Vector2(520, 84));
        r.wrongwayImage.CornerRadius = 16f;
        r.wrongwayImage.RaycastTarget = false;
        // Has the same rectangle as the banner and is created after it, so the words lie on top.
        r.wrongwayText = Label(p, "WrongWay", "", 52f, Anchor.Center, new Vector2(0, 120), new Vector2(520, 84));

        // Shifted 150 left to clear the speed card. On the 1280-wide canvas the strip covers 110
        // to 870 and the speed card starts at 956; centred, it would reach 1020 and run under the
        // card.
        var labels = UI.CreatePanel(p, "Labels", Anchor.Bottom, new Vector2(-150, -24), new Vector2(760, 48));
        labels.RaycastTarget = false;
        Label(labels.Transform, "Keys", "W 踩踏   S 刹车   A/D 转向   空格 兔跳   N 后空翻   Esc 暂停", 22f, Anchor.Center, Vector2.Zero, new Vector2(740, 44));
        ui.Labels = labels.SceneObject;
        // The key hints are shown from the start only when TutorialDone is stored as 1. With
        // nothing stored the default 0 keeps them hidden, and ui.Labels lets RaceUI show them
        // later.
        labels.SceneObject.SetActive(PreferenceStore.GetInt("TutorialDone", 0) == 1);
    }

    /// <summary>
    /// Builds the tutorial card but gives its button no action: b_OK is handed to ui unwired, and
    /// the message label stays empty until a text is copied in from TutorialMessages.
    /// </summary>
    static void BuildTutorial(RaceUI ui, Transform root)
    {
        var panel = Card(root, "TutorialPanel", new Vector2(860, 520), "新手教程");
        // Opaque: the starting-grid banner stays up behind it in this state and must not show through.
        panel.Color = panel.Color with { A = 1f };
        // The box runs from 96 to 396, and the button's top is at 520 - 30 - 70 = 420. Text that
        // wraps to more than 300 units in height would run toward the button.
        ui.TutorialMessage = Label(panel.Transform, "Message", "", 26f, Anchor.Top, new Vector2(0, 96), new Vector2(780, 300), TextAnchor.UpperLeft);
        ui.TutorialMessage.Wrap = true;
        // An array with one entry, so the tutorial has a single page.
        ui.TutorialMessages = new[] { TutorialText };
        ui.b_OK = Button(panel.Transform, "b_OK", "开始比赛", Anchor.Bottom, new Vector2(0, -30), new Vector2(260, 70), 30f);
        FocusScope.On(panel.SceneObject).FirstSelected = ui.b_OK;
        ui.TutorialPanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    static void BuildPause(RaceUI ui, Transform root)
    {
        var panel = Card(root, "pausePanel", new Vector2(520, 520), "暂停");
        // The handler's fields are filled after it is added, while its OnEnable is what wires the
        // buttons. Ending with the panel inactive means that showing it runs OnEnable with every
        // field set.
        var handler = panel.SceneObject.AddComponent<PausePanelHandler>();
        // The three buttons are 66 tall at a pitch of 80, so they sit 14 apart; the last ends at
        // 336, 20 above the scheme caption.
        handler.b_Resume = Button(panel.Transform, "b_Resume", "继续比赛", Anchor.Top, new Vector2(0, 110), new Vector2(340, 66), 30f);
        handler.b_Restart = Button(panel.Transform, "b_Restart", "重新开始", Anchor.Top, new Vector2(0, 190), new Vector2(340, 66), 30f);
        handler.b_Home = Button(panel.Transform, "b_Home", "主菜单", Anchor.Top, new Vector2(0, 270), new Vector2(340, 66), 30f);
        Label(panel.Transform, "SchemeCaption", "触屏操作方式", 22f, Anchor.Top, new Vector2(0, 356), new Vector2(400, 30)).Color = new Color(0.8f, 0.84f, 0.9f);
        var group = panel.SceneObject.AddComponent<ToggleGroup>();
        handler.OneTouch = UI.CreateToggle(panel.Transform, "OneTouch", "单指", Anchor.Top, new Vector2(-90, 400), new Vector2(150, 40), 24f);
        handler.Basic = UI.CreateToggle(panel.Transform, "Basic", "基础", Anchor.Top, new Vector2(90, 400), new Vector2(150, 40), 24f);
        handler.OneTouch.Group = group;
        handler.Basic.Group = group;
        // Both toggles may be off at once. PausePanelHandler needs this when the stored scheme is
        // neither OneTouch nor Basic, since it then sets both to off.
        group.AllowSwitchOff = true;
        // PausePanelHandler sets the toggles with SetIsOnWithoutNotify, so showing the panel does
        // not come through here and rewrite the stored scheme; a change made by the player does.
        handler.OneTouch.OnValueChanged.AddPersistentListener(on => ChooseScheme(on, "OneTouch"));
        handler.Basic.OnValueChanged.AddPersistentListener(on => ChooseScheme(on, "Basic"));
        FocusScope.On(panel.SceneObject).FirstSelected = handler.b_Resume;
        ui.pausePanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Offers two ways back into the race, the video through ads and the coins through ui. Those
    /// two are bound here, while the close button gets its action from the handler.
    /// </summary>
    static void BuildRevive(RaceUI ui, Transform root, CallAds ads)
    {
        var panel = Card(root, "RevivePanel", new Vector2(600, 400), "摔车了！");
        Label(panel.Transform, "Hint", "计时已暂停。继续比赛，从上一个检查点重新出发？", 26f, Anchor.Top, new Vector2(0, 96), new Vector2(540, 80)).Wrap = true;
        var video = Button(panel.Transform, "b_WatchVideo", "看视频复活", Anchor.Top, new Vector2(-130, 200), new Vector2(240, 70), 28f);
        // The returned tween is not kept; it stays on the button as a component, recognisable by
        // its Id.
        VideoPulse(video);
        // The price is only text here. SpendCoinsToResume does the charging, so the label must be
        // kept in step with it by hand.
        var coins = Button(panel.Transform, "b_SpendCoins", "1000金币复活", Anchor.Top, new Vector2(130, 200), new Vector2(240, 70), 28f);
        // Fits between the buttons, which end at 270, and the close button at 306. At 26 units
        // tall it has room for one line.
        ui.reviveNotice = Label(panel.Transform, "Notice", "", 22f, Anchor.Top, new Vector2(0, 272), new Vector2(560, 26));
        ui.reviveNotice.Color = Bad;
        var close = Button(panel.Transform, "b_Close", "放弃比赛", Anchor.Top, new Vector2(0, 306), new Vector2(300, 64), 28f);
        // The with expression makes a changed copy, so it must be assigned back; the button's
        // other state colours are kept.
        close.Colors = close.Colors with { Normal = Bad };
        // The continue video is the click's own binding: the reward puts the rider back in the race.
        video.OnClick.AddPersistentListener(ads.WatchVideoToResume);
        RaceUI.WirePressThenAct(coins, ui.SpendCoinsToResume);
        var handler = panel.SceneObject.AddComponent<RevivePanelHandler>();
        handler.b_WatchVideo = video;
        handler.b_Close = close;
        FocusScope.On(panel.SceneObject).FirstSelected = video;
        ui.RevivePanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    static void BuildFail(RaceUI ui, Transform root)
    {
        // The empty title makes Card leave out its own label. failTitle takes that place because
        // its text, like the reason below it, can then be changed through ui to suit how the race
        // ended.
        var panel = Card(root, "failRacePanel", new Vector2(600, 400), "");
        ui.failTitle = Label(panel.Transform, "FailTitle", "TIMED OUT", 52f, Anchor.Top, new Vector2(0, 30), new Vector2(560, 70));
        ui.failTitle.Color = Bad;
        ui.failReason = Label(panel.Transform, "FailReason", "You ran out of time.", 28f, Anchor.Top, new Vector2(0, 120), new Vector2(560, 60));
        var retry = Button(panel.Transform, "b_Replay", "重新开始", Anchor.Bottom, new Vector2(-130, -40), new Vector2(230, 70), 28f);
        var home = Button(panel.Transform, "b_Home", "主菜单", Anchor.Bottom, new Vector2(130, -40), new Vector2(230, 70), 28f);
        // This panel has no handler component, so both buttons are wired once, at build time,
        // instead of on each showing.
        RaceUI.WirePressThenAct(retry, ui.Restart);
        RaceUI.WirePressThenAct(home, ui.Home);
        FocusScope.On(panel.SceneObject).FirstSelected = retry;
        ui.failRacePanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    static void BuildWin(RaceUI ui, Transform root, CallAds ads)
    {
        var panel = Card(root, "raceWinPanel", new Vector2(760, 650), "比赛完成！");
        // A radius of 60 on a 120 square makes a disc. The rank label is centred on the same
        // point, 170 down the card, and comes later so the number lies on the disc; its dark
        // colour is there to read against Accent.
        ui.Trophy = UI.CreateImage(panel.Transform, "Trophy", Accent, Anchor.Top, new Vector2(-220, 110), new Vector2(120, 120));
        ui.Trophy.CornerRadius = 60f;
        ui.FinishedRankWin = Label(panel.Transform, "Rank", "1", 72f, Anchor.Top, new Vector2(-220, 112), new Vector2(120, 116));
        ui.FinishedRankWin.Color = new Color(0.1f, 0.1f, 0.12f);
        Label(panel.Transform, "RankCaption", "名次", 24f, Anchor.Top, new Vector2(-220, 236), new Vector2(120, 34));

        var stars = new SceneObject("Stars", panel.Transform);
        // The RectTransform has to be added before the stars, which are anchored to this object's
        // left edge.
        stars.AddComponent<RectTransform>().Place(Anchor.Top, new Vector2(80, 110), new Vector2(360, 100));
        ui.Stars = stars.AddComponent<StarsScript>();
        for (int k = 0; k < 3; k++)
        {
            // Stars start at 20, 135 and 250, each 100 wide, so the last ends at 350 inside the
            // 360-wide group.
            var star = Label(stars.Transform, "Star" + (k + 1), "★", 84f, Anchor.Left, new Vector2(20 + k * 115, 0), new Vector2(100, 100));
            star.Color = Accent;
            Pop(star.SceneObject, 0.3f);
            star.SceneObject.SetActive(false);
            // Written by index, so StarsScript must already provide at least three slots. The
            // stars start hidden and can be shown one by one, each with its own pop.
            ui.Stars.Stars[k] = star.SceneObject;
        }

        // The rows are 45 apart and 44 tall, so a further row needs the next step, 470, which the
        // track reward text already occupies.
        ui.TotalLapTime = Row(panel.Transform, "用时", 290f);
        ui.BestTimeWin = Row(panel.Transform, "最佳成绩", 335f);
        ui.TotalReward = Row(panel.Transform, "金币总数", 380f);
        ui.rewardTexts.rewardCurrency = Row(panel.Transform, "本场奖励", 425f);
        ui.rewardTexts.rewardCurrency.Color = Good;
        // No best-lap line: the park's races are one lap, so it would repeat the race time.
        ui.rewardTexts.rewardTrack = Label(panel.Transform, "TrackReward", "", 22f, Anchor.Top, new Vector2(0, 470), new Vector2(600, 30));
        ui.rewardTexts.rewardVehicle = Label(panel.Transform, "VehicleReward", "", 22f, Anchor.Top, new Vector2(0, 496), new Vector2(600, 30));

        // As with the pause panel, the handler is added first and its buttons are assigned before
        // the panel is hidden.
        var h = panel.SceneObject.AddComponent<RaceWinPanelHandler>();
        // Three buttons 210 wide with centres 240 apart leave gaps of 30 and a margin of 35 at
        // either side of the 760 card.
        h.b_Next = Button(panel.Transform, "b_Next", "下一关", Anchor.Bottom, new Vector2(-240, -30), new Vector2(210, 66), 28f);
        h.b_Replay = Button(panel.Transform, "b_Replay", "再来一次", Anchor.Bottom, new Vector2(0, -30), new Vector2(210, 66), 28f);
        h.b_Home = Button(panel.Transform, "b_Home", "主菜单", Anchor.Bottom, new Vector2(240, -30), new Vector2(210, 66), 28f);
        h.b_Next.Colors = h.b_Next.Colors with { Normal = Good };
        h.b_RateUS = Button(panel.Transform, "b_RateUS", "评价", Anchor.TopRight, new Vector2(-20, 20), new Vector2(110, 50), 24f);
        // Beside the title: under it stand the position badge and the stars.
        h.b_MoreGames = Button(panel.Transform, "b_MoreGames", "更多游戏", Anchor.TopRight, new Vector2(-140, 20), new Vector2(110, 50), 22f);
        // The 500 is only a label; the amount paid is decided behind CallRewardedAds, so the two
        // have to be changed together.
        h.b_WatchVideoDouble = Button(panel.Transform, "b_WatchVideoDouble", "看视频 +500", Anchor.TopLeft, new Vector2(20, 20), new Vector2(170, 50), 24f);
        // The pulse is handed over so that an action can wait for its completion, which is how
        // PanelWiring.WireVideo uses its anim argument.
        h.b_WatchVideoAnim = VideoPulse(h.b_WatchVideoDouble);
        // The video itself is the click's own binding; its reward pays through the coin video.
        h.b_WatchVideoDouble.OnClick.AddPersistentListener(ads.CallRewardedAds);
        FocusScope.On(panel.SceneObject).FirstSelected = h.b_Next;
        ui.raceWinPanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Mirrors the win panel without stars or reward lines, and uses the same coin video. The video
    /// button and the one under it stay left of the rank label, which begins at 220 on the 640-wide
    /// card.
    /// </summary>
    static void BuildLose(RaceUI ui, Transform root, CallAds ads)
    {
        var panel = Card(root, "raceLostPanel", new Vector2(640, 460), "比赛结束");
        ui.FinishedRankLose = Label(panel.Transform, "Rank", "4", 80f, Anchor.Top, new Vector2(0, 90), new Vector2(200, 110));
        ui.FinishedRankLose.Color = Bad;
        Label(panel.Transform, "RankCaption", "名次 · 前三名才有奖励", 24f, Anchor.Top, new Vector2(0, 200), new Vector2(500, 34));
        ui.BestTimeLose = Row(panel.Transform, "最佳成绩", 250f);
        var h = panel.SceneObject.AddComponent<RaceLosePanelHandler>();
        // The buttons are narrower than on the win card: 180 wide with centres 200 apart, they
        // leave gaps of 20 and margins of 30.
        h.b_Replay = Button(panel.Transform, "b_Replay", "再来一次", Anchor.Bottom, new Vector2(-200, -30), new Vector2(180, 66), 28f);
        h.b_Return = Button(panel.Transform, "b_Return", "选择关卡", Anchor.Bottom, new Vector2(0, -30), new Vector2(180, 66), 28f);
        h.b_Home = Button(panel.Transform, "b_Home", "主菜单", Anchor.Bottom, new Vector2(200, -30), new Vector2(180, 66), 28f);
        h.b_RateUS = Button(panel.Transform, "b_RateUS", "评价", Anchor.TopRight, new Vector2(-20, 20), new Vector2(110, 50), 24f);
        h.b_MoreGames = Button(panel.Transform, "b_MoreGames", "更多游戏", Anchor.TopLeft, new Vector2(20, 80), new Vector2(170, 46), 22f);
        h.b_WatchVideoDouble = Button(panel.Transform, "b_WatchVideoDouble", "看视频 +500", Anchor.TopLeft, new Vector2(20, 20), new Vector2(170, 50), 24f);
        h.b_WatchVideoAnim = VideoPulse(h.b_WatchVideoDouble);
        h.b_WatchVideoDouble.OnClick.AddPersistentListener(ads.CallRewardedAds);
        FocusScope.On(panel.SceneObject).FirstSelected = h.b_Replay;
        // A lost race is where the game shows an interstitial.
        panel.SceneObject.AddComponent<NativeAdPoint>();
        ui.raceLostPanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A full-screen dimmed layer that takes every click, holding a card: a dialog over a panel
    /// that stays shown (the rate-us and feedback cards over the result) must not let clicks
    /// through to the buttons behind it. The layer is the object shown and hidden; its card
    /// carries the show animation.
    /// </summary>
    static Panel ModalCard(Transform root, string name, Vector2 size, string title)
    {
        // Callers get the card back, not this layer, and reach the layer through the card's
        // parent. The card must therefore stay a direct child of it.
        var blocker = UI.CreateImage(root, name, new Color(0.02f, 0.03f, 0.06f, 0.45f), Anchor.Center, Vector2.Zero, Vector2.Zero);
        blocker.RectTransform.Stretch();
        blocker.RaycastTarget = true;
        var card = Card(blocker.Transform, name + "Card", size, title);
        card.Color = card.Color with { A = 1f };
        return card;
    }

    /// <summary>
    /// Both dialogs use RateFeedPanelHandler, each instance with just its own buttons assigned: yes
    /// and no on the first, submit on the second. The handler has to cope with the others being
    /// unset.
    /// </summary>
    static void BuildRateUs(RaceUI ui, Transform root)
    {
        var rate = ModalCard(root, "RateUSPanel", new Vector2(520, 300), "喜欢这个游戏吗？");
        var yes = Button(rate.Transform, "b_Yes", "喜欢", Anchor.Bottom, new Vector2(-120, -40), new Vector2(200, 66), 28f);
        var no = Button(rate.Transform, "b_No", "不太喜欢", Anchor.Bottom, new Vector2(120, -40), new Vector2(200, 66), 28f);
        // The parent is the click-blocking layer. Hiding the card alone would leave that layer
        // active, still dimming the screen and taking every click.
        ui.RateUSPanel = rate.Transform.Parent!.SceneObject;
        var rh = ui.RateUSPanel.AddComponent<RateFeedPanelHandler>();
        rh.b_Yes = yes;
        rh.b_No = no;
        FocusScope.On(ui.RateUSPanel, modal: true, back: yes).FirstSelected = yes;
        ui.RateUSPanel.SetActive(false);

        var feedback = ModalCard(root, "FeedBackPanel", new Vector2(600, 360), "告诉我们你的想法");
        UI.CreateInputField(feedback.Transform, "Feedback", "写下你的建议……", Anchor.Top, new Vector2(0, 110), new Vector2(520, 80));
        var submit = Button(feedback.Transform, "b_Submit", "提交", Anchor.Bottom, new Vector2(0, -40), new Vector2(220, 66), 28f);
        ui.FeedBackPanel = feedback.Transform.Parent!.SceneObject;
        ui.FeedBackPanel.AddComponent<RateFeedPanelHandler>().b_Submit = submit;
        FocusScope.On(ui.FeedBackPanel, modal: true, back: submit).FirstSelected = submit;
        ui.FeedBackPanel.SetActive(false);
    }

    /// <summary>The menu scene the race's exits lead to.</summary>
    public const string MenuSceneName = "BaseScene";

    /// <summary>The pause panel's scheme toggles: the one switched on becomes the stored scheme.</summary>
    static void ChooseScheme(bool on, string scheme)
    {
        // Moving from OneTouch to Basic reports one toggle on and the other off. Ignoring the off
        // report makes their order irrelevant, and switching both off leaves the stored scheme as
        // it was.
        if (!on)
            return;
        // A live handler is given the scheme so that it can act on it; without one the choice goes
        // straight to the store.
        var handler = CarControlHandler.instance;
        if (handler != null)
            handler.SetControlType(scheme);
        else
        {
            // The key must match the one PausePanelHandler reads, or the panel would fall back to
            // showing OneTouch.
            PreferenceStore.SetString("MobileControlType", scheme);
            PreferenceStore.Flush();
        }
    }

    /// <summary>A watch-video button's second animation, a gentle pulse that follows its press (the video action waits for it).</summary>
    static Tween VideoPulse(Button b)
    {
        // This is a second TweenScale on the same object as the press animation, so the Id is what
        // tells the two apart.
        var pulse = b.SceneObject.AddComponent<TweenScale>();
        pulse.Id = "WatchVideoAnim";
        pulse.From = new Vector3(1.06f, 1.06f, 1f);
        pulse.To = Vector3.One;
        // PanelWiring.WireVideo restarts press and pulse on the same click. At 0.18 s the pulse
        // outlasts the 0.12 s press, so an action waiting for it runs once the press has ended.
        pulse.Duration = 0.18f;
        pulse.UseRealTime = true;
        return pulse;
    }

    // ---- Small builders ----

    static Text Fitted(Text t)
    {
        // Used for text whose length is not known in advance, such as racer names and the coin
        // total. Returns its argument so it can wrap a Label call.
        t.ShrinkToFit = true;
        return t;
    }

    /// <summary>
    /// Every text in this class except the captions of buttons, toggles and the input field is made
    /// here, so a change to the shadow reaches all of them.
    /// </summary>
    static Text Label(Transform parent, string name, string value, float size, Anchor anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UI.CreateText(parent, name, value, size, anchor, pos, box, align);
        t.WithShadow(new Vector2(0, 2), new Color(0, 0, 0, 0.45f));
        return t;
    }

    static Text Banner(Transform parent, string name, string value, float size)
    {
        // At 170 down it clears the clock card, which ends at 20 + 130 = 150.
        var t = Label(parent, name, value, size, Anchor.Top, new Vector2(0, 170), new Vector2(600, 70));
        t.Color = Accent;
        return t;
    }

    /// <summary>A caption and a value on one line of a result card; returns the value.</summary>
    static Text Row(Transform parent, string caption, float y)
    {
        // Caption and value meet without overlapping: measured from the card's centre line, the
        // caption spans -200 to 20 and the value 20 to 280. The caption also names both objects,
        // so it should be unique within a card.
        Label(parent, caption + "Caption", caption, 26f, Anchor.Top, new Vector2(-90, y), new Vector2(220, 44), TextAnchor.MiddleLeft).Color = new Color(0.8f, 0.84f, 0.9f);
        return Label(parent, caption + "Value", "", 30f, Anchor.Top, new Vector2(150, y), new Vector2(260, 44), TextAnchor.MiddleRight);
    }

    /// <summary>A centred card with a title and a show animation that runs on real time (it plays while paused).</summary>
    static Panel Card(Transform parent, string name, Vector2 size, string title)
    {
        var panel = UI.CreatePanel(parent, name, Anchor.Center, Vector2.Zero, size);
        panel.Color = Ink with { A = 0.92f };
        panel.CornerRadius = 22f;
        if (title.Length > 0)
        {
            // The title is 40 narrower than the card, a margin of 20 on either side, and ends at
            // 82; content below it starts from there.
            var t = Label(panel.Transform, "Title", title, 44f, Anchor.Top, new Vector2(0, 22), new Vector2(size.X - 40, 60));
            t.Color = Accent;
        }
        // Has no Id, unlike the press and pulse tweens. OutBack carries the scale slightly past 1
        // before it settles, which gives the card its small bounce.
        var show = panel.SceneObject.AddComponent<TweenScale>();
        show.From = new Vector3(0.85f, 0.85f, 1f);
        show.To = Vector3.One;
        show.Duration = 0.22f;
        show.Ease = Ease.OutBack;
        show.UseRealTime = true;
        return panel;
    }

    static Button Button(Transform parent, string name, string label, Anchor anchor, Vector2 pos, Vector2 size, float font)
    {
        var b = UI.CreateButton(parent, name, label, anchor, pos, size, font);
        b.CornerRadius = 14f;
        var press = b.SceneObject.AddComponent<TweenScale>();
        // RaceUI's press lookup depends on this Id; without it the button would have no press
        // animation to wait for.
        press.Id = RaceUI.PressId;
        press.From = new Vector3(0.9f, 0.9f, 1f);
        press.To = Vector3.One;
        press.Duration = 0.12f;
        // Real time matters because the action waits for this tween: on the pause panel, a tween
        // tied to stopped game time would never complete.
        press.UseRealTime = true;
        return b;
    }

    /// <summary>A short pop played whenever the text is set.</summary>
    static void Pop(SceneObject o, float duration)
    {
        // Leaves UseRealTime unset, unlike the card and button tweens, so a pop follows the
        // tween's default clock.
        var t = o.AddComponent<TweenScale>();
        t.From = new Vector3(1.35f, 1.35f, 1f);
        t.To = Vector3.One;
        t.Duration = duration;
        t.Ease = Ease.OutBack;
    }
}
