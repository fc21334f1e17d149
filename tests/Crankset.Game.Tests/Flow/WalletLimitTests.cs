/*
 * Drives PlayerData's currency methods with balances at and beyond the allowed range and compares
 * the field in memory with the value in PreferenceStore, which must agree after each change. The
 * last test opens the store on a real folder to see what survives a restart.
 */
namespace Crankset.Game.Tests.Flow;

/// <summary>The wallet's range: coins stop at the cap, never go below 0, and any stored kind is replaced.</summary>
public sealed class WalletLimitTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each one starts from a reset state.
    /// </summary>
    public WalletLimitTests() => FreshState.Reset();

    /// <summary>
    /// Columns are a label, the stored balance, the signed change and the expected balance. A
    /// negative balance counts as 0 before a reward is added: −700 with 500 gives 500, not −200.
    /// </summary>
    public static TheoryData<string, int, long, int> Changes => new()
    {
        { "a reward that would wrap an int round", int.MaxValue, 500, PlayerData.MaxCurrency },
        { "a reward past the cap", PlayerData.MaxCurrency - 100, 500, PlayerData.MaxCurrency },
        { "a reward up to the cap", PlayerData.MaxCurrency - 500, 500, PlayerData.MaxCurrency },
        { "a deduction of more than the balance", 300, -1000, 0 },
        { "a deduction from a negative balance", -2_000_000_000, -500, 0 },
        { "a reward onto a negative balance", -700, 500, 500 },
        { "an ordinary reward", 1200, 300, 1500 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_keeps_the_balance_between_0_and_the_cap_in_memory_and_store(string _, int stored, long change, int expected)
    {
        PreferenceStore.SetInt(PrefKeys.Currency, stored);
        PlayerData.currency = stored;
        // The sign picks the method, and DeductCurrency takes a positive amount: −1000 becomes a
        // deduction of 1000, which leaves 0 of 300.
        if (change >= 0)
            PlayerData.AddCurrency((int)change);
        else
            PlayerData.DeductCurrency((int)-change);
        Assert.Equal(expected, PlayerData.currency);
        Assert.Equal(expected, PreferenceStore.GetInt(PrefKeys.Currency));
    }

    /// <summary>
    /// Loading also writes the corrected balance back to the store, and logs exactly one warning.
    /// </summary>
    [Theory]
    [InlineData(-500, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, PlayerData.MaxCurrency)]
    public void A_stored_balance_out_of_range_is_put_right_on_load_with_a_warning(int stored, int expected)
    {
        PreferenceStore.SetInt(PrefKeys.Currency, stored);
        PlayerData.LoadCurrency();
        Assert.Equal(expected, PlayerData.currency);
        Assert.Equal(expected, PreferenceStore.GetInt(PrefKeys.Currency));
        Assert.Equal(1, Log.Warnings);
    }

    /// <summary>
    /// The stored text cannot be read as a number, so the rewards have to build on the 800 in
    /// memory: 800 + 500 + 500 = 1800.
    /// </summary>
    [Fact]
    public void A_balance_stored_as_text_does_not_swallow_the_next_reward()
    {
        var folder = Path.Combine(Path.GetTempPath(), "crankset-wallet-" + Guid.NewGuid().ToString("N"));
        PreferenceStore.Open(folder);
        PreferenceStore.SetString(PrefKeys.Currency, "lots");
        PreferenceStore.Flush();
        PlayerData.currency = 800;

        PlayerData.AddCurrency(500);
        PlayerData.AddCurrency(500);

        Assert.Equal(1800, PlayerData.currency);
        // Committed with the new kind: a restart reads the reward back.
        PreferenceStore.ResetForTests();
        PreferenceStore.Open(folder);
        // The default of −1 tells a missing or unreadable entry apart from a real balance.
        Assert.Equal(1800, PreferenceStore.GetInt(PrefKeys.Currency, -1));
        PreferenceStore.Close();
        Directory.Delete(folder, recursive: true);
    }
}
