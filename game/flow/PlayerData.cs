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

    /// <summary>The most a wallet holds: rewards beyond it are not paid, so the sum can never wrap round.</summary>
    public const int MaxCurrency = 999_999_999;

    /// <summary>A balance as the wallet keeps it: never below 0, never above <see cref="MaxCurrency"/>.</summary>
    public static int Saturate(long balance) => (int)Math.Clamp(balance, 0L, MaxCurrency);

    /// <summary>Reads the balance; on the first run (no balance stored) wipes the store and starts afresh.</summary>
    public static void LoadCurrency()
    {
        Report();
        if (PreferenceStore.HasKey(PrefKeys.Currency))
        {
            currency = StoredBalance();
            return;
        }
        ClearData();
    }

    // The stored balance, put right (and stored again) when it lies outside the wallet's range.
    static int StoredBalance()
    {
        int stored = PreferenceStore.GetInt(PrefKeys.Currency, currency);
        int fixedUp = Saturate(stored);
        if (fixedUp != stored)
        {
            Log.Warning($"The stored balance {stored} is outside 0 to {MaxCurrency}; it is set to {fixedUp}.");
            PreferenceStore.SetInt(PrefKeys.Currency, fixedUp);
        }
        return fixedUp;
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
            currency = StoredBalance();
    }

    public static void SaveCurrency()
    {
        Report();
        PreferenceStore.SetInt(PrefKeys.Currency, currency);
    }

    /// <summary>
    /// Adds to the stored balance, not the cached one, read and written in one transaction, so
    /// a change made since the last load is kept; the sum stops at <see cref="MaxCurrency"/>.
    /// </summary>
    public static void AddCurrency(int amount) => Change(amount);

    /// <summary>Callers check the balance first; the balance never goes below 0.</summary>
    public static void DeductCurrency(int amount) => Change(-(long)amount);

    static void Change(long amount)
    {
        Report();
        // A value of the wrong kind under "Currency" counts as the balance in memory and is replaced.
        currency = PreferenceStore.ChangeInt(PrefKeys.Currency, stored => Saturate(Saturate(stored) + amount), currency);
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
