using Mivo;

/// <summary>
/// Lays out the race HUD on a 1280×720 canvas and hands every panel, text and button to the
/// scene's <see cref="RaceUI"/>: rank, checkpoints, time, best time and speed during the race,
/// the countdown and messages in the middle, and the tutorial, pause, revive, fail, win and
/// lose panels over a dimmed backdrop.
/// </summary>
public static class RaceHud
{
    static readonly Color Accent = new(1f, 0.72f, 0.12f);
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
        var canvas = UI.CreateCanvas("RaceCanvas", 10);
        var root = canvas.Transform;

        BuildRacePanel(ui, root);
        ui.startingGridPanel = Banner(root, "StartingGrid", "准备出发", 40f).SceneObject;

        ui.BG = UI.CreateImage(root, "BG", new Color(0.02f, 0.03f, 0.06f, 0.55f), Anchor.Center, Vector2.Zero, Vector2.Zero);
        ui.BG.RectTransform.Stretch();
        ui.BG.SceneObject.SetActive(false);

        BuildTutorial(ui, root);
        BuildPause(ui, root);
        BuildRevive(ui, root);
        BuildFail(ui, root);
        BuildWin(ui, root);
        BuildLose(ui, root);
        BuildRateUs(ui, root);

        ui.replayPanel = UI.CreateGroup(root, "ReplayPanel", Anchor.Bottom, new Vector2(0, -40), new Vector2(600, 16)).SceneObject;
        ui.progressBar = UI.CreateImage(ui.replayPanel.Transform, "Progress", Accent, Anchor.Center, Vector2.Zero, new Vector2(600, 16));
        ui.progressBar.Fill = FillMethod.Horizontal;
        ui.replayPanel.SetActive(false);

        ui.screenFade = UI.CreateImage(root, "ScreenFade", new Color(0f, 0f, 0f, 0f), Anchor.Center, Vector2.Zero, Vector2.Zero);
        ui.screenFade.RectTransform.Stretch();
        ui.screenFade.RaycastTarget = false;
        return canvas;
    }

    static void BuildRacePanel(RaceUI ui, Transform root)
    {
        var panel = UI.CreateGroup(root, "RacePanel", Anchor.Center, Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        ui.racePanel = panel.SceneObject;
        var p = panel.Transform;
        var r = ui.racingUI;

        var standing = UI.CreatePanel(p, "StandingCard", Anchor.TopLeft, new Vector2(24, 20), new Vector2(300, 118));
        r.rank = Label(standing.Transform, "Rank", "排名 1/1", 44f, Anchor.TopLeft, new Vector2(20, 10), new Vector2(270, 56), TextAnchor.MiddleLeft);
        r.rank.Color = Accent;
        r.lap = Label(standing.Transform, "Checkpoints", "检查点 0/0", 30f, Anchor.TopLeft, new Vector2(20, 66), new Vector2(270, 40), TextAnchor.MiddleLeft);

        // Standings rows for races with rivals; each row's group is shown once the race knows how
        // many racers there are (a race alone shows none).
        for (int k = 0; k < 6; k++)
        {
            var row = UI.CreatePanel(p, "Standing" + (k + 1), Anchor.TopLeft, new Vector2(24, 148 + k * 40), new Vector2(300, 36));
            row.CornerRadius = 10f;
            var info = new RacerInfoUI
            {
                position = Label(row.Transform, "Position", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22f, Anchor.Left, new Vector2(10, 0), new Vector2(36, 34)),
                name = Label(row.Transform, "Name", "", 22f, Anchor.Left, new Vector2(52, 0), new Vector2(240, 34), TextAnchor.MiddleLeft),
            };
            r.inRaceStandings.Add(info);
            row.SceneObject.SetActive(false);
        }

        var clock = UI.CreatePanel(p, "ClockCard", Anchor.Top, new Vector2(0, 20), new Vector2(400, 130));
        r.currentLapTime = Label(clock.Transform, "Time", "时间 : 00:00:00", 46f, Anchor.Top, new Vector2(0, 8), new Vector2(380, 60));
        r.totalTime = Label(clock.Transform, "Total", "总计 00:00:00", 24f, Anchor.TopLeft, new Vector2(20, 74), new Vector2(180, 40), TextAnchor.MiddleLeft);
        Label(clock.Transform, "BestCaption", "最佳", 24f, Anchor.TopRight, new Vector2(-150, 74), new Vector2(60, 40), TextAnchor.MiddleRight).Color = Accent;
        r.bestLapTime = Label(clock.Transform, "Best", "--:--:--", 24f, Anchor.TopRight, new Vector2(-20, 74), new Vector2(130, 40), TextAnchor.MiddleRight);
        r.previousLapTime = Label(clock.Transform, "Previous", "", 20f, Anchor.Bottom, new Vector2(0, 4), new Vector2(300, 24));

        var speed = UI.CreatePanel(p, "SpeedCard", Anchor.BottomRight, new Vector2(-24, -24), new Vector2(300, 100));
        ui.vehicleUI.currentSpeed = Label(speed.Transform, "Speed", "0公里/时", 48f, Anchor.Center, Vector2.Zero, new Vector2(280, 80));

        var coins = UI.CreatePanel(p, "CoinCard", Anchor.TopRight, new Vector2(-120, 20), new Vector2(200, 56));
        UI.CreateImage(coins.Transform, "CoinIcon", Accent, Anchor.Left, new Vector2(14, 0), new Vector2(30, 30)).CornerRadius = 15f;
        var coinText = Label(coins.Transform, "Coins", "0", 30f, Anchor.Right, new Vector2(-16, 0), new Vector2(140, 50), TextAnchor.MiddleRight);
        if (GameCoins.instance != null)
            GameCoins.instance.coinText = coinText;

        var pause = Button(p, "PauseButton", "暂停", Anchor.TopRight, new Vector2(-24, 20), new Vector2(80, 56), 26f);
        RaceUI.WirePressThenAct(pause, ui.PauseResume);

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

        r.wrongwayImage = UI.CreateImage(p, "WrongWayBanner", new Color(Bad.R, Bad.G, Bad.B, 0f), Anchor.Center, new Vector2(0, 120), new Vector2(520, 84));
        r.wrongwayImage.CornerRadius = 16f;
        r.wrongwayImage.RaycastTarget = false;
        r.wrongwayText = Label(p, "WrongWay", "", 52f, Anchor.Center, new Vector2(0, 120), new Vector2(520, 84));

        var labels = UI.CreatePanel(p, "Labels", Anchor.Bottom, new Vector2(-150, -24), new Vector2(760, 48));
        labels.RaycastTarget = false;
        Label(labels.Transform, "Keys", "W 踩踏   S 刹车   A/D 转向   空格 兔跳   N 后空翻   Esc 暂停", 22f, Anchor.Center, Vector2.Zero, new Vector2(740, 44));
        ui.Labels = labels.SceneObject;
        labels.SceneObject.SetActive(PreferenceStore.GetInt("TutorialDone", 0) == 1);
    }

    static void BuildTutorial(RaceUI ui, Transform root)
    {
        var panel = Card(root, "TutorialPanel", new Vector2(860, 520), "新手教程");
        // Opaque: the starting-grid banner stays up behind it in this state and must not show through.
        panel.Color = panel.Color with { A = 1f };
        ui.TutorialMessage = Label(panel.Transform, "Message", "", 26f, Anchor.Top, new Vector2(0, 96), new Vector2(780, 300), TextAnchor.UpperLeft);
        ui.TutorialMessage.Wrap = true;
        ui.TutorialMessages = new[] { TutorialText };
        ui.b_OK = Button(panel.Transform, "OK", "开始比赛", Anchor.Bottom, new Vector2(0, -30), new Vector2(260, 70), 30f);
        ui.TutorialPanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    static void BuildPause(RaceUI ui, Transform root)
    {
        var panel = Card(root, "PausePanel", new Vector2(520, 460), "暂停");
        var resume = Button(panel.Transform, "Resume", "继续比赛", Anchor.Top, new Vector2(0, 120), new Vector2(340, 70), 30f);
        var restart = Button(panel.Transform, "Restart", "重新开始", Anchor.Top, new Vector2(0, 210), new Vector2(340, 70), 30f);
        var home = Button(panel.Transform, "Home", "主菜单", Anchor.Top, new Vector2(0, 300), new Vector2(340, 70), 30f);
        RaceUI.WirePressThenAct(resume, ui.PauseResume);
        RaceUI.WirePressThenAct(restart, ui.Restart);
        RaceUI.WirePressThenAct(home, ui.Home);
        ui.pausePanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    static void BuildRevive(RaceUI ui, Transform root)
    {
        var panel = Card(root, "RevivePanel", new Vector2(600, 400), "摔车了！");
        Label(panel.Transform, "Hint", "计时已暂停。继续比赛，从上一个检查点重新出发？", 26f, Anchor.Top, new Vector2(0, 96), new Vector2(540, 80)).Wrap = true;
        var video = Button(panel.Transform, "WatchVideo", "看视频复活", Anchor.Top, new Vector2(-130, 200), new Vector2(240, 70), 28f);
        var coins = Button(panel.Transform, "SpendCoins", "1000金币复活", Anchor.Top, new Vector2(130, 200), new Vector2(240, 70), 28f);
        ui.reviveNotice = Label(panel.Transform, "Notice", "", 22f, Anchor.Top, new Vector2(0, 272), new Vector2(560, 26));
        ui.reviveNotice.Color = Bad;
        var close = Button(panel.Transform, "Close", "放弃比赛", Anchor.Top, new Vector2(0, 306), new Vector2(300, 64), 28f);
        close.Colors = close.Colors with { Normal = Bad };
        // No video service yet: the video button continues as a finished video would.
        RaceUI.WirePressThenAct(video, () => GameManager.instance?.WatchVideoResume());
        RaceUI.WirePressThenAct(coins, ui.SpendCoinsToResume);
        RaceUI.WirePressThenAct(close, () => RaceManager.instance?.EndRace(RaceManager.GaveUpPosition));
        ui.RevivePanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    static void BuildFail(RaceUI ui, Transform root)
    {
        var panel = Card(root, "FailPanel", new Vector2(600, 400), "");
        ui.failTitle = Label(panel.Transform, "FailTitle", "TIMED OUT", 52f, Anchor.Top, new Vector2(0, 30), new Vector2(560, 70));
        ui.failTitle.Color = Bad;
        ui.failReason = Label(panel.Transform, "FailReason", "You ran out of time.", 28f, Anchor.Top, new Vector2(0, 120), new Vector2(560, 60));
        var retry = Button(panel.Transform, "Retry", "重新开始", Anchor.Bottom, new Vector2(-130, -40), new Vector2(230, 70), 28f);
        var home = Button(panel.Transform, "Home", "主菜单", Anchor.Bottom, new Vector2(130, -40), new Vector2(230, 70), 28f);
        RaceUI.WirePressThenAct(retry, ui.Restart);
        RaceUI.WirePressThenAct(home, ui.Home);
        ui.failRacePanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    static void BuildWin(RaceUI ui, Transform root)
    {
        var panel = Card(root, "WinPanel", new Vector2(760, 650), "比赛完成！");
        ui.Trophy = UI.CreateImage(panel.Transform, "Trophy", Accent, Anchor.Top, new Vector2(-220, 110), new Vector2(120, 120));
        ui.Trophy.CornerRadius = 60f;
        ui.FinishedRankWin = Label(panel.Transform, "Rank", "1", 72f, Anchor.Top, new Vector2(-220, 112), new Vector2(120, 116));
        ui.FinishedRankWin.Color = new Color(0.1f, 0.1f, 0.12f);
        Label(panel.Transform, "RankCaption", "名次", 24f, Anchor.Top, new Vector2(-220, 236), new Vector2(120, 34));

        var stars = new SceneObject("Stars", panel.Transform);
        stars.AddComponent<RectTransform>().Place(Anchor.Top, new Vector2(80, 110), new Vector2(360, 100));
        ui.Stars = stars.AddComponent<StarsScript>();
        for (int k = 0; k < 3; k++)
        {
            var star = Label(stars.Transform, "Star" + (k + 1), "★", 84f, Anchor.Left, new Vector2(20 + k * 115, 0), new Vector2(100, 100));
            star.Color = Accent;
            Pop(star.SceneObject, 0.3f);
            star.SceneObject.SetActive(false);
            ui.Stars.Stars[k] = star.SceneObject;
        }

        ui.TotalLapTime = Row(panel.Transform, "用时", 290f);
        ui.BestTimeWin = Row(panel.Transform, "最佳成绩", 335f);
        ui.TotalReward = Row(panel.Transform, "金币总数", 380f);
        ui.rewardTexts.rewardCurrency = Row(panel.Transform, "本场奖励", 425f);
        ui.rewardTexts.rewardCurrency.Color = Good;
        // No best-lap line: the park's races are one lap, so it would repeat the race time.
        ui.rewardTexts.rewardTrack = Label(panel.Transform, "TrackReward", "", 22f, Anchor.Top, new Vector2(0, 470), new Vector2(600, 30));
        ui.rewardTexts.rewardVehicle = Label(panel.Transform, "VehicleReward", "", 22f, Anchor.Top, new Vector2(0, 496), new Vector2(600, 30));

        var next = Button(panel.Transform, "Next", "下一关", Anchor.Bottom, new Vector2(-240, -30), new Vector2(210, 66), 28f);
        var again = Button(panel.Transform, "Replay", "再来一次", Anchor.Bottom, new Vector2(0, -30), new Vector2(210, 66), 28f);
        var home = Button(panel.Transform, "Home", "主菜单", Anchor.Bottom, new Vector2(240, -30), new Vector2(210, 66), 28f);
        next.Colors = next.Colors with { Normal = Good };
        RaceUI.WirePressThenAct(next, () => NextLevel(ui));
        RaceUI.WirePressThenAct(again, ui.Restart);
        RaceUI.WirePressThenAct(home, ui.Home);
        var rate = Button(panel.Transform, "RateUs", "评价", Anchor.TopRight, new Vector2(-20, 20), new Vector2(110, 50), 24f);
        RaceUI.WirePressThenAct(rate, ui.RateUsPopUp);
        var doubleReward = Button(panel.Transform, "WatchVideoDouble", "双倍奖励", Anchor.TopLeft, new Vector2(20, 20), new Vector2(140, 50), 24f);
        RaceUI.WirePressThenAct(doubleReward, () => DoubleReward(ui, doubleReward));
        ui.raceWinPanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    static void BuildLose(RaceUI ui, Transform root)
    {
        var panel = Card(root, "LosePanel", new Vector2(640, 460), "比赛结束");
        ui.FinishedRankLose = Label(panel.Transform, "Rank", "4", 80f, Anchor.Top, new Vector2(0, 90), new Vector2(200, 110));
        ui.FinishedRankLose.Color = Bad;
        Label(panel.Transform, "RankCaption", "名次 · 前三名才有奖励", 24f, Anchor.Top, new Vector2(0, 200), new Vector2(500, 34));
        ui.BestTimeLose = Row(panel.Transform, "最佳成绩", 250f);
        var again = Button(panel.Transform, "Replay", "再来一次", Anchor.Bottom, new Vector2(-200, -30), new Vector2(180, 66), 28f);
        var back = Button(panel.Transform, "Return", "选择关卡", Anchor.Bottom, new Vector2(0, -30), new Vector2(180, 66), 28f);
        var home = Button(panel.Transform, "Home", "主菜单", Anchor.Bottom, new Vector2(200, -30), new Vector2(180, 66), 28f);
        RaceUI.WirePressThenAct(again, ui.Restart);
        RaceUI.WirePressThenAct(back, ui.LevelSelect);
        RaceUI.WirePressThenAct(home, ui.Home);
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
        var blocker = UI.CreateImage(root, name, new Color(0.02f, 0.03f, 0.06f, 0.45f), Anchor.Center, Vector2.Zero, Vector2.Zero);
        blocker.RectTransform.Stretch();
        blocker.RaycastTarget = true;
        var card = Card(blocker.Transform, name + "Card", size, title);
        card.Color = card.Color with { A = 1f };
        return card;
    }

    static void BuildRateUs(RaceUI ui, Transform root)
    {
        var rate = ModalCard(root, "RateUsPanel", new Vector2(520, 300), "喜欢这个游戏吗？");
        var yes = Button(rate.Transform, "Yes", "喜欢", Anchor.Bottom, new Vector2(-120, -40), new Vector2(200, 66), 28f);
        var no = Button(rate.Transform, "No", "不太喜欢", Anchor.Bottom, new Vector2(120, -40), new Vector2(200, 66), 28f);
        RaceUI.WirePressThenAct(yes, ui.RateUsYesClick);
        RaceUI.WirePressThenAct(no, ui.FeedBackPopUp);
        ui.RateUSPanel = rate.Transform.Parent!.SceneObject;
        ui.RateUSPanel.SetActive(false);

        var feedback = ModalCard(root, "FeedBackPanel", new Vector2(600, 360), "告诉我们你的想法");
        UI.CreateInputField(feedback.Transform, "Feedback", "写下你的建议……", Anchor.Top, new Vector2(0, 110), new Vector2(520, 80));
        var submit = Button(feedback.Transform, "Submit", "提交", Anchor.Bottom, new Vector2(0, -40), new Vector2(220, 66), 28f);
        RaceUI.WirePressThenAct(submit, ui.FeedbackSubmit);
        ui.FeedBackPanel = feedback.Transform.Parent!.SceneObject;
        ui.FeedBackPanel.SetActive(false);
    }

    /// <summary>
    /// The next track: through the menu when there is one; until then straight into the next
    /// level of this venue (the last level replays itself).
    /// </summary>
    static void NextLevel(RaceUI ui)
    {
        if (SceneManager.Has("Menu"))
        {
            ui.NextLevel();
            return;
        }
        var venue = VenueStyle.All.FirstOrDefault(v => v.Scene == SceneManager.ActiveSceneName) ?? VenueStyle.Park;
        int next = Math.Min(PreferenceStore.GetInt("CurrentTrack", 0) + 1, venue.LastLevel - 1);
        PreferenceStore.SetInt("CurrentTrack", next);
        PreferenceStore.Flush();
        ui.Restart();
    }

    /// <summary>
    /// The double-reward button. There is no video service yet, so it pays as a finished coin
    /// video would (the pending 500 coins go into the wallet), once per race.
    /// </summary>
    static void DoubleReward(RaceUI ui, Button button)
    {
        ui.WatchVideoDouble();
        var gm = GameManager.instance;
        if (gm == null || !button.Interactable)
            return;
        gm.WatchVideoUnlockCoins();
        button.Interactable = false;
        var reward = ui.rewardTexts.rewardCurrency;
        if (reward != null)
            reward.Value = (reward.Value.Length > 0 ? reward.Value + " + " : "") + gm.Coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- Small builders ----

    static Text Label(Transform parent, string name, string value, float size, Anchor anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UI.CreateText(parent, name, value, size, anchor, pos, box, align);
        t.WithShadow(new Vector2(0, 2), new Color(0, 0, 0, 0.45f));
        return t;
    }

    static Text Banner(Transform parent, string name, string value, float size)
    {
        var t = Label(parent, name, value, size, Anchor.Top, new Vector2(0, 170), new Vector2(600, 70));
        t.Color = Accent;
        return t;
    }

    /// <summary>A caption and a value on one line of a result card; returns the value.</summary>
    static Text Row(Transform parent, string caption, float y)
    {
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
            var t = Label(panel.Transform, "Title", title, 44f, Anchor.Top, new Vector2(0, 22), new Vector2(size.X - 40, 60));
            t.Color = Accent;
        }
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
        press.Id = RaceUI.PressId;
        press.From = new Vector3(0.9f, 0.9f, 1f);
        press.To = Vector3.One;
        press.Duration = 0.12f;
        press.UseRealTime = true;
        return b;
    }

    /// <summary>A short pop played whenever the text is set.</summary>
    static void Pop(SceneObject o, float duration)
    {
        var t = o.AddComponent<TweenScale>();
        t.From = new Vector3(1.35f, 1.35f, 1f);
        t.To = Vector3.One;
        t.Duration = duration;
        t.Ease = Ease.OutBack;
    }
}
