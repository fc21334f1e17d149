/*
 * Builds the publisher's cards and start-up panels and takes each card down through one path. The
 * Show methods go through Layer, which closes the previous card, creates the new one and, for ads,
 * stops game time; all but ShowConfirm then hand their moving parts to the driver on the card
 * canvas. Buttons, scene loads and a finished video end a card through CloseOpen, which reports an
 * unfinished video, destroys the card, restores the time scale and clears the driver. The loading
 * and log panels sit on a separate backdrop canvas and are switched on and off instead.
 */
namespace Crankset.Platform;

/// <summary>
/// The stand-in's screens, drawn on canvases kept across scene loads: one card at a time
/// (rewarded video, interstitial, information page, confirmation) over everything, and the
/// start-up loading backdrop and log canvas. Every button is press-and-act and reachable with
/// the keyboard and pad (each card is a modal focus scope).
/// </summary>
internal sealed class PublisherCards
{
    static readonly Color Ink = new(0.06f, 0.09f, 0.14f, 0.97f);
    static readonly Color Accent = new(1f, 0.72f, 0.12f);
    static readonly Color Dim = new(0.01f, 0.02f, 0.04f, 0.9f);

    readonly PublisherStandIn sdk;
    SceneObject? root;
    SceneObject? backdrop;
    /// <summary>
    /// Assigned only in Root(), so code that uses driver! must have called Root() first.
    /// </summary>
    PublisherCardDriver? driver;

    internal PublisherCards(PublisherStandIn sdk) => this.sdk = sdk;

    internal SceneObject? Open { get; private set; }

    /// <summary>
    /// Checks the object as well as the name, so a card destroyed from elsewhere reports null
    /// although kind is still set.
    /// </summary>
    internal string? OpenKind => Open.Exists() ? kind : null;

    string? kind;

    // An ad stands in for the phone's full-screen video: the game behind it waits (a race
    // clock ran on under an interstitial opened by a touch of the race controls).
    float? heldTimeScale;

    internal bool LoadingShown => loading.Exists() && loading!.ActiveSelf;

    internal bool LogShown => logPanel.Exists() && logPanel!.ActiveSelf;

    SceneObject? loading;
    SceneObject? logPanel;

    Transform Root()
    {
        // Built on first use, and again if the canvas has been destroyed.
        if (!root.Exists())
        {
            // The canvas outlives scene loads, so a card on it would too; the SceneLoaded hook
            // below is what closes it.
            root = new SceneObject("PublisherCanvas") { KeepAcrossLoads = true };
            root.AddComponent<Canvas>().SortOrder = 1000;
            driver = root.AddComponent<PublisherCardDriver>();
            driver.cards = this;
            // A card belongs to the screen it was opened on: a video still playing when another
            // scene loads ends unpaid, so its reward can never land in the wrong scene.
            SceneManager.SceneLoaded += (_, _) => CloseOpen();
        }
        return root!.Transform;
    }

    /// <summary>Below every scene canvas: the loading backdrop sits under the entry scene's own forms.</summary>
    Transform Backdrop()
    {
        if (!backdrop.Exists())
        {
            backdrop = new SceneObject("PublisherBackdrop") { KeepAcrossLoads = true };
            backdrop.AddComponent<Canvas>().SortOrder = -100;
        }
        return backdrop!.Transform;
    }

    /// <summary>
    /// Checks the canvas too, because the field keeps its reference after the canvas is destroyed.
    /// </summary>
    internal PublisherCardDriver? Driver => root.Exists() ? driver : null;

    // ---- One card at a time ----

    void CloseOpen()
    {
        if (Open.Exists())
        {
            var old = Open!;
            // A key still set means the video did not finish, since FinishVideo empties it before
            // coming here. This must run before driver.Clear(), which would lose the key.
            if (kind == "RewardedVideo" && driver != null && driver.videoKey != null)
                sdk.ClosedEarly(driver.videoKey);
            SceneObject.DestroyImmediate(old);
        }
        Open = null;
        kind = null;
        // Null when the closed card was a page or a confirmation. Example: an ad opened at scale 1
        // puts 1 back, but if the game set 0.5 while the ad was up, 0.5 stays.
        if (heldTimeScale is { } scale)
        {
            // Only undo our own hold: whatever set another scale meanwhile keeps it.
            if (Time.TimeScale == 0f)
                Time.TimeScale = scale;
            heldTimeScale = null;
        }
        // Without this the driver would go on timing a card that is gone and could still finish
        // its video.
        if (driver != null)
            driver.Clear();
    }

    internal void Close() => CloseOpen();

    /// <summary>A full-screen layer that takes every click, with a centred card on it.</summary>
    (SceneObject layer, Transform card) Layer(string name, Vector2 size, string title, string kindName)
    {
        // Must come before the time scale is read below: closing an earlier ad releases its hold,
        // otherwise the new card would record that ad's 0 as the scale to return to.
        CloseOpen();
        var parent = Root();
        var layer = UI.CreateImage(parent, name, Dim, Anchor.Center, Vector2.Zero, Vector2.Zero);
        layer.RectTransform.Stretch();
        var card = UI.CreatePanel(layer.Transform, "Card", Anchor.Center, Vector2.Zero, size);
        card.Color = Ink;
        card.CornerRadius = 24f;
        var t = UI.CreateText(card.Transform, "Title", title, 48f, Anchor.Top, new Vector2(0, 22), new Vector2(size.X - 60, 64));
        t.Color = Accent;
        t.WithShadow(new Vector2(0, 2), new Color(0, 0, 0, 0.5f));
        var show = card.SceneObject.AddComponent<TweenScale>();
        show.From = new Vector3(0.9f, 0.9f, 1f);
        show.To = Vector3.One;
        show.Duration = 0.2f;
        show.Ease = Ease.OutBack;
        // Ads set the time scale to 0 below, which would freeze a scaled tween at its first size
        // of 0.9.
        show.UseRealTime = true;
        show.PlayOnStart = true;
        Open = layer.SceneObject;
        kind = kindName;
        // Pages and confirmations leave the game's time alone. If the game was already paused, 0
        // is recorded and closing the ad leaves it paused.
        if (kindName is "RewardedVideo" or "Interstitial")
        {
            heldTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        return (layer.SceneObject, card.Transform);
    }

    static Button CardButton(Transform parent, string name, string label, Anchor anchor, Vector2 pos, Vector2 size, Color? color = null)
    {
        var b = UI.CreateButton(parent, name, label, anchor, pos, size, 28f);
        b.CornerRadius = 14f;
        // Replaces the normal colour only; the button's other state colours stay as they were.
        if (color is { } c)
            b.Colors = b.Colors with { Normal = c };
        return b;
    }

    // ---- Rewarded video ----

    internal void ShowVideo(string key, float seconds)
    {
        var (layer, card) = Layer("RewardedVideoCard", new Vector2(780, 470), "视频广告", "RewardedVideo");
        var badge = UI.CreateText(layer.Transform, "AdBadge", "广告", 24f, Anchor.TopLeft, new Vector2(24, 20), new Vector2(80, 40));
        badge.Color = new Color(1f, 1f, 1f, 0.7f);

        var screen = UI.CreateImage(card, "Screen", new Color(0.1f, 0.16f, 0.26f), Anchor.Top, new Vector2(0, 100), new Vector2(700, 230));
        screen.CornerRadius = 12f;
        var sweep = UI.CreateImage(screen.Transform, "Sweep", new Color(1f, 1f, 1f, 0.08f), Anchor.Left, new Vector2(0, 0), new Vector2(120, 230));
        // The band is decoration, so it takes no pointer hits.
        sweep.RaycastTarget = false;
        var promo = UI.CreateText(screen.Transform, "Promo", "精彩游戏推荐", 40f, Anchor.Center, new Vector2(0, -20), new Vector2(660, 60));
        promo.WithShadow();
        var promoLine = UI.CreateText(screen.Transform, "PromoLine", "看完视频即可获得奖励", 26f, Anchor.Center, new Vector2(0, 40), new Vector2(660, 40));
        promoLine.Color = new Color(0.85f, 0.9f, 1f);

        var track = UI.CreateImage(card, "ProgressTrack", new Color(0f, 0f, 0f, 0.5f), Anchor.Top, new Vector2(0, 350), new Vector2(700, 20));
        track.CornerRadius = 10f;
        // As large as the track; the driver reveals it from 0 to 1 through FillAmount.
        var fill = UI.CreateImage(track.Transform, "Progress", Accent, Anchor.Center, Vector2.Zero, new Vector2(700, 20));
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.CornerRadius = 10f;
        var left = UI.CreateText(card, "Remaining", "", 24f, Anchor.Top, new Vector2(0, 384), new Vector2(700, 36));
        left.Color = new Color(0.85f, 0.88f, 0.94f);

        var close = CardButton(card, "b_CloseAd", "关闭", Anchor.TopRight, new Vector2(-20, 20), new Vector2(110, 50), new Color(0.45f, 0.48f, 0.55f, 0.95f));
        // Pressed during the video, this ends it unpaid: the driver still holds the key, so
        // CloseOpen calls ClosedEarly.
        close.OnClick.AddListener(CloseOpen);
        var scope = FocusScope.On(layer, modal: true, back: close);
        scope.FirstSelected = close;

        Root();
        // Comes last because Layer's CloseOpen clears the driver; a start made before Layer would
        // be wiped.
        driver!.StartVideo(key, seconds, fill, left, sweep);
    }

    /// <summary>
    /// The driver calls this when the time is up. Emptying the driver's key first keeps CloseOpen
    /// from counting the finished video as closed early; the parameter still carries the key to
    /// Grant.
    /// </summary>
    internal void FinishVideo(string key)
    {
        // Closed first, so the reward's effects (the race going on) show at once.
        if (driver != null)
            driver.videoKey = null;
        CloseOpen();
        // Granting last also means that a card opened by the reward handler is not closed by this
        // call.
        sdk.Grant(key);
    }

    // ---- Interstitial ----

    internal void ShowInterstitial(float closeDelay)
    {
        var (_, card) = Layer("InterstitialCard", new Vector2(720, 430), "广告", "Interstitial");
        var games = sdk.Settings.FeaturedGames;
        var (name, line) = games.Count > 0 ? games[(sdk.InterstitialsShown - 1 + games.Count) % games.Count] : ("精彩游戏", "更多好玩的游戏，尽在精彩游戏页。");
        var art = UI.CreateImage(card, "Art", new Color(0.16f, 0.3f, 0.5f), Anchor.Top, new Vector2(0, 100), new Vector2(640, 180));
        art.CornerRadius = 12f;
        UI.CreateText(art.Transform, "GameName", name, 44f, Anchor.Center, new Vector2(0, -24), new Vector2(600, 60)).WithShadow();
        var l = UI.CreateText(art.Transform, "GameLine", line, 24f, Anchor.Center, new Vector2(0, 36), new Vector2(600, 40));
        l.Color = new Color(0.88f, 0.92f, 1f);
        var wait = UI.CreateText(card, "CloseWait", "", 22f, Anchor.Bottom, new Vector2(0, -100), new Vector2(600, 30));
        wait.Color = new Color(0.8f, 0.84f, 0.9f);
        var close = CardButton(card, "b_CloseAd", "关闭", Anchor.Bottom, new Vector2(0, -28), new Vector2(220, 62));
        close.OnClick.AddListener(CloseOpen);
        close.Interactable = closeDelay <= 0f;
        // Layer has just set Open to the new layer, so it is not null here.
        var scope = FocusScope.On(Open!, modal: true, back: close);
        scope.FirstSelected = close;
        Root();
        // Sets the button state and the wait text at once, then the driver unlocks the button when
        // the delay has passed.
        driver!.StartInterstitial(closeDelay, close, wait);
    }

    // ---- Pages ----

    internal void ShowPage(string title, string body)
    {
        var (layer, card) = Layer("PublisherPage", new Vector2(940, 620), title, "Page");
        // Shifted 30 to the left to leave a strip on the right for the two arrow buttons.
        var text = UI.CreateText(card, "PageText", body, 24f, Anchor.Top, new Vector2(-30, 100), new Vector2(800, 400), TextAnchor.UpperLeft);
        text.Wrap = true;
        // Text beyond the 400-high box is cut off and is reached by changing ScrollY.
        text.Clip = true;
        text.LineSpacing = 1.3f;
        text.Color = new Color(0.92f, 0.94f, 0.98f);
        var up = CardButton(card, "b_PageUp", "▲", Anchor.TopRight, new Vector2(-24, 110), new Vector2(56, 56));
        var down = CardButton(card, "b_PageDown", "▼", Anchor.TopRight, new Vector2(-24, 440), new Vector2(56, 56));
        // Lowering ScrollY moves towards the start of the text. One press moves 160, against 60
        // per unit of mouse wheel in the driver.
        up.OnClick.AddListener(() => text.ScrollY -= 160f);
        down.OnClick.AddListener(() => text.ScrollY += 160f);
        var ok = CardButton(card, "b_PageOk", "确定", Anchor.Bottom, new Vector2(0, -26), new Vector2(240, 64));
        ok.OnClick.AddListener(CloseOpen);
        var scope = FocusScope.On(layer, modal: true, back: ok);
        scope.FirstSelected = ok;
        Root();
        driver!.StartPage(text);
    }

    internal void ShowConfirm(string title, string body, string confirmLabel, Action confirm)
    {
        // Layer's CloseOpen has cleared the driver and nothing starts it again, because a
        // confirmation has no timer or scrolling.
        var (layer, card) = Layer("PublisherConfirm", new Vector2(700, 420), title, "Confirm");
        var text = UI.CreateText(card, "ConfirmText", body, 25f, Anchor.Top, new Vector2(0, 100), new Vector2(620, 180), TextAnchor.UpperLeft);
        text.Wrap = true;
        text.LineSpacing = 1.3f;
        var no = CardButton(card, "b_ConfirmNo", "取消", Anchor.Bottom, new Vector2(-140, -30), new Vector2(240, 64));
        var yes = CardButton(card, "b_ConfirmYes", confirmLabel, Anchor.Bottom, new Vector2(140, -30), new Vector2(240, 64), new Color(0.85f, 0.26f, 0.24f, 0.95f));
        no.OnClick.AddListener(CloseOpen);
        yes.OnClick.AddListener(() =>
        {
            // Closed before the action runs, so whatever confirm does, such as loading a scene or
            // opening another card, starts with no card open.
            CloseOpen();
            confirm();
        });
        // Back and the first focus both go to the cancel button, so a stray key press does not
        // confirm.
        var scope = FocusScope.On(layer, modal: true, back: no);
        scope.FirstSelected = no;
    }

    // ---- Start-up overlays ----

    internal void SetLoading(bool shown)
    {
        if (!shown)
        {
            loading?.SetActive(false);
            return;
        }
        // Built on the first show and reused after that; a destroyed panel is built again.
        if (!loading.Exists())
        {
            var bg = UI.CreateImage(Backdrop(), "PublisherLoading", new Color(0.05f, 0.08f, 0.13f, 1f), Anchor.Center, Vector2.Zero, Vector2.Zero);
            bg.RectTransform.Stretch();
            var t = UI.CreateText(bg.Transform, "LoadingText", "加载中…", 40f, Anchor.Bottom, new Vector2(0, -60), new Vector2(600, 60));
            t.Color = new Color(0.85f, 0.9f, 1f);
            loading = bg.SceneObject;
        }
        loading!.SetActive(true);
    }

    internal void SetLog(bool shown)
    {
        if (!shown)
        {
            logPanel?.SetActive(false);
            return;
        }
        if (!logPanel.Exists())
        {
            // Makes sure the driver exists: it lives on the card canvas, while the panel itself
            // goes on the backdrop.
            Root();
            // Under the scenes' own canvases, like the loading backdrop: a forms' buttons stay readable over it.
            var panel = UI.CreatePanel(Backdrop(), "PublisherLog", Anchor.BottomLeft, new Vector2(12, -12), new Vector2(560, 150));
            // Lets pointer input pass through the panel.
            panel.RaycastTarget = false;
            panel.Color = new Color(0f, 0f, 0f, 0.45f);
            var t = UI.CreateText(panel.Transform, "LogText", "", 15f, Anchor.TopLeft, new Vector2(10, 8), new Vector2(540, 134), TextAnchor.UpperLeft);
            t.Clip = true;
            t.Color = new Color(0.75f, 1f, 0.75f, 0.9f);
            logPanel = panel.SceneObject;
            // The text starts empty; the driver fills it from its own frame update while the panel
            // is shown.
            driver!.logText = t;
        }
        logPanel!.SetActive(true);
    }
}
