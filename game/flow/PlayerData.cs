/// <summary>
/// The coin wallet. The stored "Currency" and <see cref="currency"/> agree after every
/// operation; every change of the balance goes through here.
/// </summary>
public static class PlayerData
{
    /// <summary>Balance given on the first run.</summary>
    public static int startingCurrency;

    /// <summary>Balance in memory.</summary>
    public static int currency;

    /// <summary>Reads the balance; on the first run (no balance stored) wipes the store and starts afresh.</summary>
    public static void LoadCurrency()
    {
        Report();
        if (PreferenceStore.HasKey(PrefKeys.Currency))
        {
            currency = PreferenceStore.GetInt(PrefKeys.Currency, currency);
            return;
        }
        ClearData();
    }

    /// <summary>
    /// Takes the stored balance into memory when there is one, wiping nothing: the process
    /// starts with the saved wallet even when it opens straight into a race, before any menu
    /// has loaded it.
    /// </summary>
    public static void SyncFromStore()
    {
        Report();
        if (PreferenceStore.HasKey(PrefKeys.Currency))
            currency = PreferenceStore.GetInt(PrefKeys.Currency, currency);
    }

    public static void SaveCurrency()
    {
        Report();
        PreferenceStore.SetInt(PrefKeys.Currency, currency);
    }

    /// <summary>Adds to the stored balance, not the cached one, so a change made elsewhere since the last load is kept.</summary>
    public static void AddCurrency(int amount)
    {
        currency = PreferenceStore.GetInt(PrefKeys.Currency, currency) + amount;
        SaveCurrency();
    }

    /// <summary>Callers check the balance first; an empty wallet stays at 0.</summary>
    public static void DeductCurrency(int amount)
    {
        currency = currency > 0 ? currency - amount : 0;
        SaveCurrency();
    }

    /// <summary>Deletes every key in the store and starts the wallet at <see cref="startingCurrency"/>.</summary>
    public static void ClearData()
    {
        PreferenceStore.DeleteAll();
        currency = startingCurrency;
        SaveCurrency();
        Log.Message("Player data has been reset.");
    }

    /// <summary>Marks a bicycle or track as unlocked.</summary>
    public static void Unlock(string key) => PreferenceStore.SetInt(PrefKeys.Unlocked(key), 1);

    /// <summary>The balance as the game shows it: rounded, "," group separators.</summary>
    public static string FormattedCurrency => currency.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    // The run summary's wallet section; registering again only replaces the provider.
    static void Report() => RunReport.Register("currency", () => new { currency, stored = PreferenceStore.GetInt(PrefKeys.Currency, currency) });
}
