/*
 * Previews, buys and remembers colours and rims for the shown bicycle, and runs the purchase
 * prompt that bicycles and tracks share. A preview puts its texture on the material and a price in
 * the cart; DrawCustomize totals the cart and offers either apply or buy. Buy compares the price
 * with the player's currency and wires the prompt's buttons, and AcceptPrompt pays and hands over
 * what the current state is selling. Closing the prompt runs a revert, so whatever is to stay on
 * must have gone through the Apply methods first, which clear the remembered old texture.
 * Ownership and worn looks live in PreferenceStore under keys made with the bicycle's name.
 */
namespace Mivo;

// Customisation of the shown bicycle and the one purchase prompt for bicycles, tracks and looks.
public sealed partial class MenuManager
{
    /// <summary>
    /// Positions in this array are what selectedColorID and the stored worn colour hold, so
    /// reordering the items changes what saved bicycles wear. Ownership is stored by item ID and
    /// survives a reorder. The same holds for rims.
    /// </summary>
    public VisualUpgrade[] bodyColors = [];
    public VisualUpgrade[] rims = [];

    /// <summary>
    /// An index into bodyColors, not an item ID; −1 means no colour is being previewed.
    /// </summary>
    public int selectedColorID = -1;
    public int selectedRimID = -1;

    /// <summary>Nothing selects an upgrade; kept at −1.</summary>
    public int selectedUpgradeID = -1;

    /// <summary>
    /// The previewed colour's share of the cart: 0 when nothing is previewed or the item is already
    /// owned.
    /// </summary>
    public int bodyColPrice;
    public int rimPrice;

    /// <summary>Nothing prices an upgrade; kept at 0.</summary>
    public int upgradePrice;

    /// <summary>Cart total.</summary>
    public int incartCr;

    /// <summary>What the bicycle wore before the preview, to put back on a revert.</summary>
    public Texture? lastColTex;
    public Texture? lastRimTex;

    public SceneObject? colorsPanel;
    public Button? apply;
    public Button? buy;
    public Text? promptTitle;
    public Text? promptText;
    public Button? accept;
    public Button? cancel;

    /// <summary>
    /// The {0} is filled with the item's index in its array, not with its ID.
    /// </summary>
    const string ColorMessage = "You haven't properly configured color customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [{0}] of this customization exists or isn't null.";
    const string RimMessage = "You haven't properly configured rim customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [{0}] of this customization exists or isn't null.";

    /// <summary>
    /// The state changes first because the redraw depends on it, and the owned flags are refreshed
    /// before it because DrawCustomize turns them into "Owned" labels or prices.
    /// </summary>
    public void Customize()
    {
        PlayButtonSound();
        state = State.Customize;
        CheckForUnlockedCustomizations();
        UpdateUI();
    }

    /// <summary>Reads which colours and rims the shown bicycle owns.</summary>
    void CheckForUnlockedCustomizations()
    {
        var v = ShownVehicle;
        if (v == null)
            return;
        // The item objects are shared by all bicycles, so their unlocked flags have to be read
        // again for the bicycle now shown; a missing key counts as not owned.
        foreach (var c in bodyColors)
            c.unlocked = PreferenceStore.GetInt(PrefKeys.BodyColorOwned(c.ID, v.name), 0) == 1;
        foreach (var r in rims)
            r.unlocked = PreferenceStore.GetInt(PrefKeys.RimOwned(r.ID, v.name), 0) == 1;
    }

    /// <summary>Previews a colour (by item ID) on the shown bicycle.</summary>
    public void SelectColor(int c)
    {
        PlayButtonSound();
        var material = ShownVehicle?.vehicleBody;
        if (material == null)
            return;
        // Remembers the texture from before the first preview. Trying colour A and then B must not
        // overwrite it with A, or a revert would leave A on the bicycle.
        lastColTex ??= material.MainTexture;
        for (int i = 0; i < bodyColors.Length; i++)
        {
            var item = bodyColors[i];
            if (item.ID != c)
                continue;
            // The caller passes an ID, but the index is kept from here on. An ID that matches no
            // item leaves the selection and the price as they were.
            selectedColorID = i;
            // An owned item costs nothing: an owned colour with an unowned rim priced 300 makes a
            // cart of 300.
            bodyColPrice = item.unlocked ? 0 : item.price;
            var tex = TextureFor(item, vehicleIndex);
            if (tex != null)
                material.MainTexture = tex;
            else
                Log.Message(string.Format(Inv, ColorMessage, i));
        }
        UpdateUI();
    }

    /// <summary>Previews a rim style (by item ID) on the shown bicycle.</summary>
    public void SelectRim(int r)
    {
        PlayButtonSound();
        var material = ShownVehicle?.VehicleRims;
        if (material == null)
            return;
        // Works as for colours: the first rim preview fixes the texture a revert goes back to, and
        // later previews leave it alone.
        lastRimTex ??= material.MainTexture;
        for (int i = 0; i < rims.Length; i++)
        {
            var item = rims[i];
            if (item.ID != r)
                continue;
            selectedRimID = i;
            // Replaces the price of the rim previewed before, so trying several rims does not add
            // them up.
            rimPrice = item.unlocked ? 0 : item.price;
            var tex = TextureFor(item, vehicleIndex);
            if (tex != null)
                material.MainTexture = tex;
            else
                Log.Message(string.Format(Inv, RimMessage, i));
        }
        UpdateUI();
    }

    /// <summary>
    /// Each item holds one texture per bicycle, in the order of menuVehicles. An index outside the
    /// array or an empty slot gives null, which callers log instead of changing the material.
    /// </summary>
    static Texture? TextureFor(VisualUpgrade item, int bicycle) =>
        bicycle >= 0 && bicycle < item.visualUpgrade.Length ? item.visualUpgrade[bicycle]?.texture : null;

    void DrawCustomize()
    {
        Show(mainPanel, false);
        Show(vehicleSelectPanel, false);
        Show(trackSelectPanel, false);
        Show(customizePanel, true);
        Show(settingsPanel, false);
        Show(loadingPanel, false);
        Show(storePanel, false);
        Show(RateUSPanel, false);
        Show(FeedBackPanel, false);
        // The total is worked out afresh on each draw, so a preview has to be followed by a redraw
        // before Buy or AcceptPrompt reads incartCr.
        incartCr = bodyColPrice + rimPrice + upgradePrice;
        if (ShownVehicle != null)
            DrawFigures(ShownVehicle);
        // The default of −1 matches no index, so a bicycle without a stored colour has no worn
        // button lit.
        int wornColor = ShownVehicle != null ? PreferenceStore.GetInt(PrefKeys.CurrentBodyColor(ShownVehicle.name), -1) : -1;
        int wornRim = ShownVehicle != null ? PreferenceStore.GetInt(PrefKeys.CurrentRim(ShownVehicle.name), -1) : -1;
        for (int i = 0; i < bodyColors.Length; i++)
        {
            var c = bodyColors[i];
            SetText(c.priceText, c.unlocked ? "Owned" : N0(c.price));
            // && binds tighter than ||: the worn colour is lit while nothing is previewed. With 2
            // worn, button 2 is lit; after previewing 4, button 4 is lit and 2 is not.
            Light(c.button, i == selectedColorID || selectedColorID < 0 && i == wornColor);
        }
        for (int i = 0; i < rims.Length; i++)
        {
            var r = rims[i];
            SetText(r.priceText, r.unlocked ? "已解锁" : N0(r.price));
            Light(r.button, i == selectedRimID || selectedRimID < 0 && i == wornRim);
        }
        Show(colorsPanel, true);
        bool selected = selectedColorID >= 0 || selectedRimID >= 0 || selectedUpgradeID >= 0;
        // A cart of 0 with something selected means the whole selection is owned and can be put on
        // without paying. The two conditions on incartCr exclude each other, so apply and buy
        // never show together, and with nothing selected both are hidden.
        Show(apply, incartCr < 1 && selected);
        Show(buy, incartCr > 0);
        SetText(itemPrice, N0(incartCr));
        SetText(menuState, "定制");
    }

    // The previewed item (or, with none, the worn one) stands out from the rest.
    static void Light(Button? b, bool on)
    {
        if (b != null)
            b.Colors = on ? MenuStyle.Picked : MenuStyle.Quiet;
    }

    /// <summary>Opens the prompt for what the state is buying: the shown bicycle, the shown track or the cart.</summary>
    public void Buy()
    {
        PlayButtonSound();
        int price;
        // A missing bicycle or track is priced at 0; in any other state there is nothing to sell
        // and no prompt opens.
        switch (state)
        {
            case State.VehicleSelect:
                price = ShownVehicle?.price ?? 0;
                break;
            case State.TrackSelect:
                price = ShownTrack?.price ?? 0;
                break;
            case State.Customize:
                price = incartCr;
                break;
            default:
                return;
        }
        // Having exactly the price is enough: 500 against 500 goes on to the confirmation.
        if (PlayerData.currency < price)
        {
            // With too little currency both the message and its one button lead to
            // ClosePromptPanel, which also takes off an unbought preview.
            Rewire(accept, ClosePromptPanel);
            Show(cancel, false);
            CreatePromptPanel("没有足够的金币", "你没有足够的金币来买这辆自行车");
        }
        else
        {
            Rewire(accept, AcceptPrompt);
            Show(cancel, true);
            Rewire(cancel, ClosePromptPanel);
            CreatePromptPanel("确认购买", "你确定要买这两自行车?");
        }
    }

    // Removes what code wired earlier, so a button never runs an old action twice.
    static void Rewire(Button? b, Action action)
    {
        if (b == null)
            return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }

    void CreatePromptPanel(string title, string prompt)
    {
        SetText(promptTitle, title);
        SetText(promptText, prompt);
        Show(promptPanel, true);
        Show(BackButton, false);
    }

    /// <summary>The prompt's yes: pays for and takes what is being bought.</summary>
    public void AcceptPrompt()
    {
        switch (state)
        {
            case State.Customize:
                // Payment comes before anything that resets the cart, since the revert in
                // ClosePromptPanel sets incartCr to 0.
                PlayerData.DeductCurrency(incartCr);
                if (selectedColorID >= 0)
                    ApplyColorCustomization(selectedColorID, vehicleIndex);
                if (selectedRimID >= 0)
                    ApplyRimCustomization(selectedRimID, vehicleIndex);
                Back();
                break;
            // The when guards let a missing bicycle or track fall through without a charge; the
            // prompt still closes.
            case State.VehicleSelect when ShownVehicle != null:
                PlayerData.DeductCurrency(ShownVehicle.price);
                ShownVehicle.unlocked = true;
                PlayerData.Unlock(ShownVehicle.name);
                break;
            case State.TrackSelect when ShownTrack != null:
                PlayerData.DeductCurrency(ShownTrack.price);
                ShownTrack.unlocked = true;
                PlayerData.Unlock(ShownTrack.name);
                break;
        }
        UpdateUI();
        // After a purchase the revert inside finds no remembered texture for what was applied, so
        // the new look stays and just the cart and selection are cleared.
        ClosePromptPanel();
    }

    public void ClosePromptPanel()
    {
        Show(promptPanel, false);
        Show(BackButton, true);
        // Cancelling ends the preview too. For a bicycle or track purchase there is normally no
        // remembered texture and this just resets the cart.
        RevertCustomizationChanges();
        UpdateUI();
    }

    /// <summary>Puts back what the bicycle wore before an unbought preview and empties the cart.</summary>
    public void RevertCustomizationChanges()
    {
        // The shown bicycle must still be the one previewed, otherwise the old texture would land
        // on another one. Call this before vehicleIndex changes.
        var v = ShownVehicle;
        if (lastColTex != null && v?.vehicleBody != null)
            v.vehicleBody.MainTexture = lastColTex;
        if (lastRimTex != null && v?.VehicleRims != null)
            v.VehicleRims.MainTexture = lastRimTex;
        incartCr = bodyColPrice = rimPrice = upgradePrice = 0;
        selectedColorID = selectedRimID = selectedUpgradeID = -1;
        // Null marks that no preview is pending, which lets the next Select call remember a fresh
        // texture.
        lastColTex = lastRimTex = null;
    }

    /// <summary>The apply button, for items already owned.</summary>
    public void ApplyCustomizationChanges()
    {
        if (selectedColorID >= 0)
            ApplyColorCustomization(selectedColorID, vehicleIndex);
        if (selectedRimID >= 0)
            ApplyRimCustomization(selectedRimID, vehicleIndex);
        Back();
    }

    /// <summary>Puts on, owns and remembers body colour bodyCol (an index into <see cref="bodyColors"/>) for a bicycle.</summary>
    void ApplyColorCustomization(int bodyCol, int tovehicleIndex)
    {
        // The index may come from the store, which can hold a position the lists no longer have,
        // so it is checked before use.
        if (bodyCol < 0 || bodyCol >= bodyColors.Length || tovehicleIndex < 0 || tovehicleIndex >= menuVehicles.Length)
        {
            Log.Warning($"Body colour {bodyCol} for bicycle {tovehicleIndex} is not in the menu's lists; nothing is put on.");
            return;
        }
        var item = bodyColors[bodyCol];
        var v = menuVehicles[tovehicleIndex];
        item.unlocked = true;
        string owned = PrefKeys.BodyColorOwned(item.ID, v.name);
        if (!PreferenceStore.HasKey(owned))
            PreferenceStore.SetInt(owned, 1);
        // Ownership above is keyed by item ID, while the worn colour is stored as an array index,
        // the form DrawCustomize and LoadCustomizations expect.
        PreferenceStore.SetInt(PrefKeys.CurrentBodyColor(v.name), bodyCol);
        var tex = TextureFor(item, tovehicleIndex);
        if (tex != null && v.vehicleBody != null)
            v.vehicleBody.MainTexture = tex;
        else
            Log.Error(string.Format(Inv, ColorMessage, bodyCol));
        // Makes the new colour the accepted one, so a later RevertCustomizationChanges does not
        // undo it.
        lastColTex = null;
    }

    /// <summary>
    /// The rim counterpart of ApplyColorCustomization: marks the rim owned for this bicycle, stores
    /// its index as worn and puts the texture on. It takes no payment; AcceptPrompt does that
    /// beforehand.
    /// </summary>
    void ApplyRimCustomization(int rimIndex, int tovehicleIndex)
    {
        if (rimIndex < 0 || rimIndex >= rims.Length || tovehicleIndex < 0 || tovehicleIndex >= menuVehicles.Length)
        {
            Log.Warning($"Rim {rimIndex} for bicycle {tovehicleIndex} is not in the menu's lists; nothing is put on.");
            return;
        }
        var item = rims[rimIndex];
        var v = menuVehicles[tovehicleIndex];
        item.unlocked = true;
        string owned = PrefKeys.RimOwned(item.ID, v.name);
        if (!PreferenceStore.HasKey(owned))
            PreferenceStore.SetInt(owned, 1);
        PreferenceStore.SetInt(PrefKeys.CurrentRim(v.name), rimIndex);
        var tex = TextureFor(item, tovehicleIndex);
        if (tex != null && v.VehicleRims != null)
            v.VehicleRims.MainTexture = tex;
        else
            Log.Error(string.Format(Inv, RimMessage, rimIndex));
        // Keeps the revert that follows a purchase from taking the new rims off again.
        lastRimTex = null;
    }

    /// <summary>Dresses every bicycle in the colour and rims it was last given.</summary>
    void LoadCustomizations()
    {
        // Bicycles without a stored choice are skipped and keep their own materials. Applying also
        // sets unlocked on the shared items, which Customize corrects for the shown bicycle when
        // it opens.
        for (int i = 0; i < menuVehicles.Length; i++)
        {
            var name = menuVehicles[i].name;
            if (PreferenceStore.HasKey(PrefKeys.CurrentBodyColor(name)))
                ApplyColorCustomization(PreferenceStore.GetInt(PrefKeys.CurrentBodyColor(name), 0), i);
            if (PreferenceStore.HasKey(PrefKeys.CurrentRim(name)))
                ApplyRimCustomization(PreferenceStore.GetInt(PrefKeys.CurrentRim(name), 0), i);
        }
    }
}
