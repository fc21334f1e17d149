/*
 * Buys things with the real buttons: a buy button opens the prompt, and accept or cancel answers
 * it. The tests then compare the coins in PlayerData, the menu's unlocked flags and the values in
 * PreferenceStore, which have to agree. Looks add a preview, which changes the texture at once and
 * must be undone if nothing is bought. Ownership is stored as 1 under the item's name, or for a
 * look under a key joining its index and the bicycle's name, so each bicycle pays for its own.
 */
using Mivo;

namespace Crankset.Game.Tests.Menu;

/// <summary>Buying bicycles, tracks and looks through the menu's one prompt, in the real menu scene.</summary>
public sealed class MenuPurchaseTests : EngineTest
{
    /// <summary>
    /// With 0 extra the coins equal the price and the sale leaves none; with -1 the player holds
    /// one coin too few and keeps them all.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_bicycle_is_bought_with_exactly_its_price_and_not_with_one_coin_less(int extra, bool bought)
    {
        var rig = MenuRig.Fresh();
        var m = rig.Menu;
        MenuRig.Press("playButton");
        MenuRig.Press("nextArrow");
        Assert.Equal(1, m.vehicleIndex);
        var bike = m.menuVehicles[1];
        Assert.False(bike.unlocked);
        Assert.True(MenuRig.Shown("buyVehicleButton"));
        Assert.False(MenuRig.Shown("selectVehicleButton"));
        Assert.True(MenuRig.Shown("watchVideoButton"));
        Assert.True(MenuRig.Shown("VideoCount"));
        rig.SetCoins(bike.price + extra);

        MenuRig.Press("buyVehicleButton");
        Assert.True(MenuRig.Shown("promptPanel"));
        Assert.Equal(bought ? "确认购买" : "没有足够的金币", m.promptTitle!.Value);
        // Without enough coins the prompt is only a notice: cancel is hidden, and accept closes it
        // without buying.
        Assert.Equal(bought, MenuRig.Shown("cancel"));
        MenuRig.Press("accept");

        Assert.False(MenuRig.Shown("promptPanel"));
        Assert.Equal(bought ? 0 : bike.price - 1, PlayerData.currency);
        // The default of -1 separates a stored balance of 0 from one that was never saved.
        Assert.Equal(PlayerData.currency, PreferenceStore.GetInt("Currency", -1));
        Assert.Equal(bought, bike.unlocked);
        Assert.Equal(bought ? 1 : 0, PreferenceStore.GetInt(bike.name, 0));
        Assert.Equal(bought, MenuRig.Shown("selectVehicleButton"));
        Assert.Equal(!bought, MenuRig.Shown("buyVehicleButton"));
        // No video unlock is offered for a bicycle already owned, the free first one included.
        Assert.Equal(!bought, MenuRig.Shown("watchVideoButton"));
        Assert.Equal(!bought, MenuRig.Shown("VideoCount"));
        // Steps back to the first bicycle, which is unlocked without a purchase, to see that the
        // video offer follows the bicycle on show.
        MenuRig.Press("prevArrow");
        Assert.True(m.menuVehicles[0].unlocked);
        Assert.False(MenuRig.Shown("watchVideoButton"));
        Assert.False(MenuRig.Shown("VideoCount"));
        Assert.Equal(PlayerData.FormattedCurrency, m.playerCurrency!.Value);
    }

    [Fact]
    public void A_track_is_bought_through_the_same_prompt_and_cancelling_costs_nothing()
    {
        var rig = MenuRig.Fresh();
        var m = rig.Menu;
        MenuRig.Press("tracksButton");
        MenuRig.Press("nextArrow");
        var track = m.menuTracks[1];
        Assert.False(MenuRig.Shown("raceButton"));
        // Seven coins over the price leave a remainder, which tells a deduction of the price from
        // a balance simply set to zero.
        rig.SetCoins(track.price + 7);

        MenuRig.Press("buyTrackButton");
        MenuRig.Press("cancel");
        Assert.Equal(track.price + 7, PlayerData.currency);
        Assert.False(track.unlocked);

        // Buying again after the cancel also shows that the first prompt left nothing behind to
        // block or double the sale.
        MenuRig.Press("buyTrackButton");
        MenuRig.Press("accept");
        Assert.Equal(7, PlayerData.currency);
        Assert.True(track.unlocked);
        Assert.True(MenuRig.Shown("raceButton"));
        Assert.Equal(1, PreferenceStore.GetInt(track.name, 0));
    }

    [Fact]
    public void A_previewed_colour_is_taken_off_by_back_and_a_bought_one_is_worn_after_a_restart_also_in_the_race()
    {
        // This rig keeps its store in a folder, so the purchase can outlive both the restart and
        // the engine reset below.
        var rig = MenuRig.OnDisk();
        var m = rig.Menu;
        var body = m.menuVehicles[0].vehicleBody!;
        // Kept as a reference, because the checks ask for the very same texture object and not for
        // one that looks alike.
        var original = body.MainTexture;
        var blue = m.bodyColors[1];
        rig.SetCoins(blue.price);
        MenuRig.Press("playButton");
        MenuRig.Press("customizeButton");
        Assert.Equal(MenuManager.State.Customize, m.state);

        // Button names count from one and the list from zero, so color_2 is bodyColors[1]. Within
        // a colour, visualUpgrade is indexed by bicycle.
        MenuRig.Press("color_2");
        Assert.Same(blue.visualUpgrade[0].texture, body.MainTexture);
        Assert.True(MenuRig.Shown("buy"));
        Assert.False(MenuRig.Shown("apply"));
        Assert.Equal(MenuManager.N0(blue.price), m.itemPrice!.Value);
        // Going back without buying has to undo the preview as well as leave the screen.
        MenuRig.Press("BackButton");
        Assert.Equal(MenuManager.State.VehicleSelect, m.state);
        Assert.Same(original, body.MainTexture);
        Assert.Equal(blue.price, PlayerData.currency);

        MenuRig.Press("customizeButton");
        MenuRig.Press("color_2");
        MenuRig.Press("buy");
        MenuRig.Press("accept");
        Assert.Equal(0, PlayerData.currency);
        // Accepting closes the customize screen by itself, and this time the previewed texture
        // stays on.
        Assert.Equal(MenuManager.State.VehicleSelect, m.state);
        Assert.Same(blue.visualUpgrade[0].texture, body.MainTexture);

        rig.Restart();
        // The restart brings up a new menu, so m is fetched again and textures are read through
        // it; from here on blue serves only for its price.
        m = rig.Menu;
        Assert.Same(m.bodyColors[1].visualUpgrade[0].texture, m.menuVehicles[0].vehicleBody!.MainTexture);
        // Owned now: previewing it again offers apply, not buy; another bicycle still has to pay for it.
        m.SetState(MenuManager.State.VehicleSelect);
        MenuRig.Press("customizeButton");
        MenuRig.Press("color_2");
        Assert.True(MenuRig.Shown("apply"));
        Assert.False(MenuRig.Shown("buy"));
        Assert.Equal("Owned", m.bodyColors[1].priceText!.Value);
        // The colour was bought while the first bicycle was shown, so the second one's key must
        // still be unset.
        Assert.Equal(0, PreferenceStore.GetInt("BodyColor1" + m.menuVehicles[1].name, 0));
        // On another bicycle the same colour is for sale again.
        PlayerData.Unlock(m.menuVehicles[1].name);
        // Run after the unlock so that the menu takes up the new ownership before the second
        // bicycle is opened for customizing.
        m.CheckForUnlockedVehiclesAndTracks();
        MenuRig.Press("BackButton");
        MenuRig.Press("nextArrow");
        MenuRig.Press("customizeButton");
        Assert.Equal(MenuManager.N0(blue.price), m.bodyColors[1].priceText!.Value);
        MenuRig.Press("color_2");
        Assert.True(MenuRig.Shown("buy"));
        Assert.Same(m.bodyColors[1].visualUpgrade[1].texture, m.menuVehicles[1].vehicleBody!.MainTexture);
        // The preview on the second bicycle must not touch the first, which still wears its own
        // version of the colour.
        Assert.Same(m.bodyColors[1].visualUpgrade[0].texture, m.menuVehicles[0].vehicleBody!.MainTexture);

        // A race bicycle built from the template in a fresh process wears the stored colour too.
        Engine.Reset();
        // The folder has to be open before the bicycle is instantiated, since its stored look is
        // read from there; the single frame then lets it dress.
        PreferenceStore.Open(rig.Folder!);
        BmxBuilder.Register();
        var raceBike = SceneObject.Instantiate(Resources.LoadTemplate(BmxBuilder.ResourcePath)!, Vector3.Zero, Quaternion.Identity);
        Engine.RunFrames(1);
        var look = raceBike.GetComponent<BikeMaterials>()!;
        Assert.Same(BikeLooks.BodyColors[1].Preview, look.bodyMaterial!.MainTexture);
    }

    [Fact]
    public void Escape_answers_an_open_prompt_no_and_leaves_the_screen_as_it_was()
    {
        var rig = MenuRig.Fresh();
        var m = rig.Menu;
        rig.SetCoins(10_000);
        MenuRig.Press("playButton");
        MenuRig.Press("nextArrow");
        MenuRig.Press("buyVehicleButton");
        // The key goes through the normal input path, so frames must run before the prompt can
        // react.
        Input.PressKey(KeyCode.Escape);
        Engine.RunFrames(2);
        Assert.False(MenuRig.Shown("promptPanel"));
        // Escape is used up by the prompt: the same press must not also act as Back and leave the
        // bicycle screen.
        Assert.Equal(MenuManager.State.VehicleSelect, m.state);
        Assert.Equal(10_000, PlayerData.currency);
        Assert.False(m.menuVehicles[1].unlocked);
        Assert.True(MenuRig.Shown("BackButton"));
    }

    [Fact]
    public void A_stored_look_that_is_not_in_the_lists_is_logged_and_the_bicycle_keeps_its_paint()
    {
        var name = BicycleModels.All[0].name;
        var m = MenuRig.Fresh(() =>
        {
            // One index lies past the end of its list and the other below zero, so both sides of
            // the range are tried.
            PreferenceStore.SetInt("CurrentBodyColor" + name, 42);
            PreferenceStore.SetInt("CurrentRim" + name, -3);
        }).Menu;
        // The two fallbacks differ: the body takes the paint of the model's own geometry, while
        // the rims take the first entry of their list.
        Assert.Same(BikeLooks.Paint(BicycleModels.All[0].geometry.bodyColor), m.menuVehicles[0].vehicleBody!.MainTexture);
        Assert.Same(BikeLooks.Rims[0].Preview, m.menuVehicles[0].VehicleRims!.MainTexture);
        Assert.True(Log.Contains("Body colour 42", LogLevel.Warning));
        Assert.True(Log.Contains("Rim -3", LogLevel.Warning));
        // Reaching the main screen shows that a bad stored look does not stop the menu from
        // loading.
        Assert.Equal(MenuManager.State.Main, m.state);
    }

    [Fact]
    public void Cancelling_a_rim_purchase_restores_the_rims_and_an_owned_rim_is_applied_without_paying()
    {
        var rig = MenuRig.Fresh();
        var m = rig.Menu;
        var rims = m.menuVehicles[0].VehicleRims!;
        var original = rims.MainTexture;
        // Any change in this round sum would show a payment, both at the cancelled purchase and at
        // the free rim.
        rig.SetCoins(5000);
        m.SetState(MenuManager.State.VehicleSelect);
        MenuRig.Press("customizeButton");
        MenuRig.Press("rim_3");
        // As with colours, rim_3 is index 2, and the preview shows on the bicycle before the
        // prompt is opened.
        Assert.Same(m.rims[2].visualUpgrade[0].texture, rims.MainTexture);
        MenuRig.Press("buy");
        MenuRig.Press("cancel");
        // Cancel at the prompt must take the preview off, not just close the question.
        Assert.Same(original, rims.MainTexture);
        Assert.Equal(5000, PlayerData.currency);

        // The first rim costs nothing: it is applied, not bought, and becomes owned and worn.
        MenuRig.Press("rim_1");
        Assert.True(MenuRig.Shown("apply"));
        MenuRig.Press("apply");
        Assert.Equal(5000, PlayerData.currency);
        // Two keys are involved: CurrentRim holds the index being worn, and VehicleRim0 records
        // that rim 0 is owned. The default of -1 tells a worn index 0 from nothing stored.
        Assert.Equal(0, PreferenceStore.GetInt("CurrentRim" + m.menuVehicles[0].name, -1));
        Assert.Equal(1, PreferenceStore.GetInt("VehicleRim0" + m.menuVehicles[0].name, 0));
    }
}
