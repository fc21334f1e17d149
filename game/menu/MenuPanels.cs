/*
 * Builds the whole menu interface in one pass and connects it to a single MenuManager. Each Build
 * method creates one area under the canvas root, stores the objects the manager has to reach in
 * its fields, and attaches the manager's methods to the buttons. After that the manager is in
 * control: its UpdateUI decides from the state what is visible and what the labels say, so many
 * elements here share a place and start empty. The state methods only change the state, which is
 * why their buttons get UpdateUI as a further listener. Creation order matters too, because later
 * siblings draw over earlier ones.
 */
using Mivo;

/// <summary>
/// Lays out the menu on a 1280×720 canvas and hands every panel, label and button to the
/// <see cref="MenuManager"/>: the top bar with the back button, title and coin counter, the main
/// panel, bicycle selection with its stat bars, customisation, and (in <see cref="MenuDialogs"/>)
/// track selection, settings, the store, the prompt, loading and the rate-us pop-ups.
/// </summary>
public static class MenuPanels
{
    /// <summary>
    /// Expects the stage to exist already, since the main panel looks up an object of the turntable
    /// by name. With no opening given, the panels are built the same way and only the link to the
    /// camera move is left out.
    /// </summary>
    public static Canvas Build(MenuManager m, MenuAnimControl? opening = null)
    {
        var canvas = UI.CreateCanvas("MenuCanvas", 5);
        var root = canvas.Transform;
        BuildTopBar(m, root);
        // Before the panels, so pop-ups draw over the arrows.
        m.nextArrow = MenuStyle.ButtonAt(root, "nextArrow", "▶", Anchor.Center, new Vector2(150, 40), new Vector2(64, 96), m.NextArrow, MenuStyle.Quiet, 36f);
        m.prevArrow = MenuStyle.ButtonAt(root, "prevArrow", "◀", Anchor.Left, new Vector2(40, 40), new Vector2(64, 96), m.PreviousArrow, MenuStyle.Quiet, 36f);
        BuildMain(m, root, opening);
        BuildVehicleSelect(m, root);
        BuildStats(m, root);
        BuildCustomize(m, root);
        BuildPriceTag(m, root);
        MenuDialogs.BuildTrackSelect(m, root);
        MenuDialogs.BuildSettings(m, root);
        MenuDialogs.BuildStore(m, root);
        MenuDialogs.BuildRating(m, root);
        MenuDialogs.BuildLoading(m, root);
        // Comes after the other panels so that the prompt draws over whichever screen asked the
        // question; only the fade image lies above it.
        MenuDialogs.BuildPrompt(m, root);


        // Starts fully transparent because MenuManager.FadeOut gives up at once if the alpha is
        // already above zero; it sets the alpha to 1 itself and then lowers it. At the manager's
        // default fadeSpeed of 0.5 that takes two seconds.
        m.screenFade = UI.CreateImage(root, "screenFade", new Color(0f, 0f, 0f, 0f), Anchor.Center, Vector2.Zero, Vector2.Zero);
        m.screenFade.RectTransform.Stretch();
        // The image covers the screen above every button, so it must let clicks through even while
        // it is transparent.
        m.screenFade.RaycastTarget = false;
        return canvas;
    }

    static void BuildTopBar(MenuManager m, Transform root)
    {
        // Back redraws the panels itself, so this button needs no UpdateUI listener, unlike the
        // store and settings buttons below.
        m.BackButton = MenuStyle.ButtonAt(root, "BackButton", "◀ 返回", Anchor.TopLeft, new Vector2(24, 20), new Vector2(150, 56), m.Back, MenuStyle.Quiet, 26f);
        var header = UI.CreateGroup(root, "StateHeader", Anchor.Top, new Vector2(0, 20), new Vector2(420, 56));
        // The manager switches the whole group, so the plate and the title on it appear and vanish
        // together.
        m.stateHeader = header.SceneObject;
        var plate = UI.CreatePanel(header.Transform, "Plate", Anchor.Center, Vector2.Zero, new Vector2(360, 56));
        plate.Color = MenuStyle.Card;
        plate.CornerRadius = 28f;
        m.menuState = MenuStyle.Label(plate.Transform, "menuState", "", 32f, Anchor.Center, Vector2.Zero, new Vector2(340, 50), color: MenuStyle.Accent);

        var coins = MenuStyle.CardAt(root, "CoinCounter", Anchor.TopRight, new Vector2(-24, 20), new Vector2(230, 56));
        coins.CornerRadius = 28f;
        MenuStyle.Icon(coins.Transform, "CoinIcon", MenuStyle.Coin, Anchor.Left, new Vector2(10, 0), 40);
        m.playerCurrency = MenuStyle.Label(coins.Transform, "playerCurrency", "0", 30f, Anchor.Left, new Vector2(60, 0), new Vector2(160, 50), TextAnchor.MiddleLeft, MenuStyle.Accent);
        // OpenStore works as a toggle: pressed again inside the store it returns to the previous
        // state. It only sets the state, so UpdateUI has to follow it on the same click or the
        // screen would stay as it was.
        var store = MenuStyle.ButtonAt(root, "storeButton", "+", Anchor.TopRight, new Vector2(-262, 24), new Vector2(48, 48), m.OpenStore, MenuStyle.Gold, 32f);
        store.OnClick.AddPersistentListener(m.UpdateUI);
        var settings = MenuStyle.ButtonAt(root, "settingsButton", "设置", Anchor.TopRight, new Vector2(-322, 24), new Vector2(88, 48), m.Settings, MenuStyle.Quiet, 24f);
        settings.OnClick.AddPersistentListener(m.UpdateUI);
    }

    /// <summary>The price line over the right-hand cards: lock or cart, a coin and the amount; hidden while it has no amount.</summary>
    static void BuildPriceTag(MenuManager m, Transform root)
    {
        var tag = MenuStyle.CardAt(root, "PriceTag", Anchor.TopRight, new Vector2(-40, 90), new Vector2(240, 52));
        tag.CornerRadius = 26f;
        m.priceTag = tag.SceneObject;
        var t = tag.Transform;
        // The padlock and the cart share one spot. UpdateUI shows the cart in the Customize state
        // only, while the padlock follows whether the shown bicycle or track is locked.
        m.locked = MenuStyle.Icon(t, "locked", MenuStyle.Padlock, Anchor.Left, new Vector2(12, 0), 34);
        m.cart = MenuStyle.Icon(t, "cart", MenuStyle.Cart, Anchor.Left, new Vector2(12, 0), 34);
        MenuStyle.Icon(t, "PriceCoin", MenuStyle.Coin, Anchor.Left, new Vector2(56, 0), 32);
        // The text does more than show the amount: UpdateUI hides the whole tag while this label
        // is empty, so an unlocked bicycle or track loses its price line by having "" written
        // here.
        m.itemPrice = MenuStyle.Label(t, "itemPrice", "", 30f, Anchor.Left, new Vector2(96, 0), new Vector2(140, 46), TextAnchor.MiddleLeft, MenuStyle.Accent);
    }

    static void BuildMain(MenuManager m, Transform root, MenuAnimControl? opening)
    {
        var panel = UI.CreateGroup(root, "mainPanel", Anchor.Center, Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        panel.SceneObject.AddComponent<PanelFade>();
        m.mainPanel = panel.SceneObject;
        var p = panel.Transform;

        var title = UI.CreateGroup(p, "Title", Anchor.TopLeft, new Vector2(40, 96), new Vector2(560, 170));
        var logo = MenuStyle.Label(title.Transform, "Logo", "CRANKSET", 84f, Anchor.TopLeft, Vector2.Zero, new Vector2(560, 100), TextAnchor.MiddleLeft, MenuStyle.Accent);
        logo.WithOutline(4f, new Color(0.1f, 0.06f, 0.02f, 0.9f));
        MenuStyle.Label(title.Transform, "Subtitle", "BMX 越野竞速", 36f, Anchor.TopLeft, new Vector2(6, 104), new Vector2(560, 50), TextAnchor.MiddleLeft);
        var pulse = title.SceneObject.AddComponent<TweenScale>();
        pulse.Id = "Tween";
        // A little pop when the opening camera move ends.
        pulse.From = new Vector3(0.92f, 0.92f, 1f);
        pulse.To = Vector3.One;
        pulse.Duration = 0.45f;
        pulse.Ease = Ease.OutBack;

        // Offsets count downwards from the card's top, with 16 units between rows: the play button
        // ends at 30 + 76 = 106 and the next starts at 122. The last row ends at 352 + 54 = 406,
        // which leaves 30 of the 436 free, the same as above the first.
        var card = MenuStyle.CardAt(p, "MainCard", Anchor.Right, new Vector2(-40, 20), new Vector2(380, 436));
        var c = card.Transform;
        var go = MenuStyle.ButtonAt(c, "playButton", "开始游戏", Anchor.Top, new Vector2(0, 30), new Vector2(320, 76), m.VehicleSelect, MenuStyle.Go, 34f);
        go.OnClick.AddPersistentListener(m.UpdateUI);
        // Skips the bicycle choice, but Back from the track screen still leads to the bicycle
        // screen and not to the main panel.
        var tracks = MenuStyle.ButtonAt(c, "tracksButton", "选择路线", Anchor.Top, new Vector2(0, 122), new Vector2(320, 62), m.TrackSelect);
        tracks.OnClick.AddPersistentListener(m.UpdateUI);
        var store = MenuStyle.ButtonAt(c, "shopButton", "金币商店", Anchor.Top, new Vector2(0, 200), new Vector2(320, 62), m.OpenStore, MenuStyle.Gold);
        store.OnClick.AddPersistentListener(m.UpdateUI);
        var settings = MenuStyle.ButtonAt(c, "optionsButton", "设置", Anchor.Top, new Vector2(0, 278), new Vector2(155, 58), m.Settings, MenuStyle.Quiet);
        // Shifts the button left of the middle to pair it with the rating button. Two widths of
        // 155 centred on -82 and 82 leave a gap of 9 and together span 319, about the width of the
        // full buttons.
        settings.RectTransform.AnchoredPosition = new Vector2(-82, 278);
        settings.OnClick.AddPersistentListener(m.UpdateUI);
        var rate = MenuStyle.ButtonAt(c, "rateButton", "评价", Anchor.Top, new Vector2(82, 278), new Vector2(155, 58), m.RateUsPopUp, MenuStyle.Quiet);
        rate.OnClick.AddPersistentListener(m.UpdateUI);
        // Back quits the application when the state is Main, and this panel is shown in that state
        // only, so the same method serves as the quit command here.
        MenuStyle.ButtonAt(c, "quitButton", "退出游戏", Anchor.Top, new Vector2(0, 352), new Vector2(320, 54), m.Back, MenuStyle.Quiet, 24f);

        // Takes the same corner as the stats card. The two do not collide, because this one
        // belongs to the main panel and the stats appear only in the VehicleSelect and Customize
        // states.
        var chosen = MenuStyle.CardAt(p, "ChosenCard", Anchor.BottomLeft, new Vector2(40, -36), new Vector2(430, 64));
        MenuStyle.Label(chosen.Transform, "ChosenCaption", "当前车辆", 22f, Anchor.Left, new Vector2(20, 0), new Vector2(110, 50), TextAnchor.MiddleLeft, MenuStyle.Muted);
        // A different field from vehicleName, the heading of the selection card; only the case of
        // the first letter tells them apart.
        m.VehicleName = MenuStyle.Label(chosen.Transform, "VehicleName", "", 30f, Anchor.Left, new Vector2(130, 0), new Vector2(290, 50), TextAnchor.MiddleLeft);

        var ready = MenuStyle.Label(p, "readyText", "拖动自行车可以旋转查看", 22f, Anchor.Bottom, new Vector2(-60, -120), new Vector2(500, 36), color: MenuStyle.Muted);
        // The component sits on the panel and holds a reference to the label it later switches
        // off. Its countdown starts when the title's tween completes.
        var readyHolder = panel.SceneObject.AddComponent<MenuReady>();
        readyHolder.readyText = ready;
        if (opening != null)
        {
            opening.Title = title.SceneObject;
            // The hum source is made by MenuStage under exactly this name. If no such object
            // exists, hum is simply left null.
            opening.hum = SceneObject.Find("TurntableHum")?.GetComponent<PlaySound>();
        }
        // The hint stays a while after the opening, then makes room.
        pulse.OnComplete.AddPersistentListener(() => readyHolder.Invoke(readyHolder.HideReadyText, 8f));
    }

    static void BuildVehicleSelect(MenuManager m, Transform root)
    {
        var card = MenuStyle.CardAt(root, "vehicleSelectPanel", Anchor.Right, new Vector2(-40, 40), new Vector2(400, 500));
        card.SceneObject.AddComponent<PanelFade>();
        m.vehicleSelectPanel = card.SceneObject;
        var c = card.Transform;
        m.vehicleName = MenuStyle.Label(c, "vehicleName", "", 40f, Anchor.Top, new Vector2(0, 24), new Vector2(360, 56), color: MenuStyle.Accent);
        m.vehicleBlurb = MenuStyle.Label(c, "vehicleBlurb", "", 22f, Anchor.Top, new Vector2(0, 88), new Vector2(350, 76), color: MenuStyle.Muted);
        m.vehicleBlurb.Wrap = true;

        // Shares its place with the buy button; DrawVehicleSelect shows this one for an unlocked
        // bicycle and the other for a locked one. The listeners are added in the order the step
        // needs: choose the bicycle, change the state to TrackSelect, then redraw.
        m.selectVehicleButton = MenuStyle.ButtonAt(c, "selectVehicleButton", "选择", Anchor.Top, new Vector2(0, 180), new Vector2(330, 72), m.ChooseVehicle, MenuStyle.Go, 32f);
        m.selectVehicleButton.OnClick.AddPersistentListener(m.TrackSelect);
        m.selectVehicleButton.OnClick.AddPersistentListener(m.UpdateUI);
        m.customizeButton = MenuStyle.ButtonAt(c, "customizeButton", "定制外观", Anchor.Top, new Vector2(0, 268), new Vector2(330, 60), m.Customize);
        // The customise panel's buy button calls the same Buy method, so a change to that method
        // affects both places.
        m.buyVehicleButton = MenuStyle.ButtonAt(c, "buyVehicleButton", "购买", Anchor.Top, new Vector2(0, 180), new Vector2(330, 72), m.Buy, MenuStyle.Gold, 32f);

        m.VideoCount = MenuStyle.Label(c, "VideoCount", "", 22f, Anchor.Top, new Vector2(0, 352), new Vector2(360, 34), color: MenuStyle.Muted);
        // The ad component is looked up at the click and not while building, so it may be added to
        // the scene later. Without one the request does nothing.
        var video = m.watchVideoButton = MenuStyle.ButtonAt(c, "watchVideoButton", "看视频解锁", Anchor.Top, new Vector2(0, 392), new Vector2(330, 56), () => SceneObject.FindFirst<CallAds>()?.CallUnlockCycles(), MenuStyle.Quiet, 24f);
        // The unlock scan has to come before the redraw, otherwise a bicycle it unlocks would
        // still be drawn with its lock and price.
        video.OnClick.AddPersistentListener(() =>
        {
            m.CheckForUnlockedVehiclesAndTracks();
            m.UpdateUI();
        });
    }

    static void BuildStats(MenuManager m, Transform root)
    {
        var card = MenuStyle.CardAt(root, "vehicleStats", Anchor.BottomLeft, new Vector2(40, -36), new Vector2(430, 180));
        m.vehicleStats = card.SceneObject;
        var c = card.Transform;
        // The row order is a contract: row i shows figures[i] of the bicycle and decides through
        // the switch below which bar field is filled. Reordering the rows means changing both of
        // those as well.
        var rows = new (string label, string name)[] { ("速度", "speed"), ("加速", "accel"), ("操控", "handling"), ("刹车", "braking") };
        var figures = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 38 apart, so the fourth starts at 16 + 3 * 38 = 130 and ends at 164, inside
            // the card's height of 180. A fifth would run past the edge.
            MenuStyle.Label(c, rows[i].name + "Label", rows[i].label, 24f, Anchor.TopLeft, new Vector2(22, 16 + i * 38), new Vector2(80, 34), TextAnchor.MiddleLeft, MenuStyle.Muted);
            var bar = MenuStyle.Bar(c, rows[i].name, new Vector2(96, 26 + i * 38), 200);
            figures[i] = MenuStyle.Label(c, rows[i].name + "Figure", "", 18f, Anchor.TopLeft, new Vector2(304, 16 + i * 38), new Vector2(118, 34), TextAnchor.MiddleLeft, MenuStyle.Muted);
            switch (i)
            {
                case 0: m.speed = bar; break;
                case 1: m.accel = bar; break;
                case 2: m.handling = bar; break;
                // Catches every index from 3 up, so an added row needs its own case or it would
                // replace the braking bar.
                default: m.braking = bar; break;
            }
        }
        m.statFigures = figures;
    }

    static void BuildCustomize(MenuManager m, Transform root)
    {
        var card = MenuStyle.CardAt(root, "customizePanel", Anchor.Right, new Vector2(-40, 40), new Vector2(440, 540));
        card.SceneObject.AddComponent<PanelFade>();
        m.customizePanel = card.SceneObject;
        // Must start hidden here, because UpdateUI only ever shows this panel and does not hide it
        // in other states; Back switches it off when the player leaves.
        card.SceneObject.SetActive(false);
        var c = card.Transform;
        var colours = UI.CreateGroup(c, "colorsPanel", Anchor.Top, new Vector2(0, 0), new Vector2(440, 400));
        m.colorsPanel = colours.SceneObject;
        var g = colours.Transform;

        MenuStyle.Label(g, "ColorsTitle", "车身颜色", 28f, Anchor.TopLeft, new Vector2(24, 16), new Vector2(300, 40), TextAnchor.MiddleLeft, MenuStyle.Accent);
        // Fills a grid of three columns: index 4 gives column 1, row 1, at (24 + 134, 62 + 96) =
        // (158, 158). The second row ends at 244, just above the rim title at 258, so there is
        // room for six colours.
        m.bodyColors = BikeLooks.BodyColors.Select((look, i) => Swatch(m, g, "color", look, i, new Vector2(24 + (i % 3) * 134, 62 + (i / 3) * 96), true)).ToArray();
        MenuStyle.Label(g, "RimsTitle", "轮圈", 28f, Anchor.TopLeft, new Vector2(24, 258), new Vector2(300, 40), TextAnchor.MiddleLeft, MenuStyle.Accent);
        // A single row with a step of 100. Four rims end at 24 + 300 + 90 = 414 within the card's
        // 440; a fifth would stick out.
        m.rims = BikeLooks.Rims.Select((look, i) => Swatch(m, g, "rim", look, i, new Vector2(24 + i * 100, 302), false)).ToArray();

        m.apply = MenuStyle.ButtonAt(c, "apply", "使用", Anchor.BottomRight, new Vector2(-24, -22), new Vector2(180, 60), m.ApplyCustomizationChanges, MenuStyle.Go, 28f);
        // Lies exactly over the apply button, so only one of the two can usefully be visible at a
        // time.
        m.buy = MenuStyle.ButtonAt(c, "buy", "购买", Anchor.BottomRight, new Vector2(-24, -22), new Vector2(180, 60), m.Buy, MenuStyle.Gold, 28f);
    }

    /// <summary>
    /// Makes one colour or rim tile and the record the manager keeps for it. The click passes the
    /// look's own id, while the index serves only the object's name, which counts from 1
    /// ("color_1").
    /// </summary>
    static MenuManager.VisualUpgrade Swatch(MenuManager m, Transform parent, string kind, BikeLooks.Look look, int index, Vector2 at, bool body)
    {
        var size = body ? new Vector2(120, 86) : new Vector2(90, 86);
        var b = MenuStyle.ButtonAt(parent, kind + "_" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", Anchor.TopLeft, at, size,
            body ? () => m.SelectColor(look.id) : () => m.SelectRim(look.id), MenuStyle.Quiet);
        var chip = UI.CreateImage(b.Transform, "Chip", Color.White, Anchor.Top, new Vector2(0, 8), new Vector2(size.X - 20, 36), look.Preview);
        chip.CornerRadius = 8f;
        // Without this the chip could catch the click meant for the button beneath it.
        chip.RaycastTarget = false;
        MenuStyle.Label(b.Transform, "Name", look.name, 18f, Anchor.Top, new Vector2(0, 44), new Vector2(size.X - 6, 20));
        // Left empty here and handed over as priceText, so the manager can write to it later.
        var price = MenuStyle.Label(b.Transform, "Price", "", 18f, Anchor.Top, new Vector2(0, 64), new Vector2(size.X - 6, 20), color: MenuStyle.Accent);
        // The visualUpgrade array has an entry for every model in BicycleModels.All, even one the
        // stage leaves out for lack of a template. Positions can therefore differ from
        // menuVehicles; vehicle_name ties an entry to its bicycle.
        return new MenuManager.VisualUpgrade
        {
            name = look.name,
            ID = look.id,
            price = look.price,
            priceText = price,
            button = b,
            visualUpgrade = BicycleModels.All.Select((bike, i) => new MenuManager.BodyColorAndRims { vehicle_name = bike.name, texture = look.TextureFor(i) }).ToArray(),
        };
    }
}
