/*
 * Tests the coin balance and unlocks that PlayerData keeps in PreferenceStore, with the balance
 * also held in memory. The first class uses the store without opening a folder and covers loading,
 * adding, deducting, clearing and key names. The second opens a store in a temporary folder and
 * closes and reopens it to act out a restart, also with a damaged balance. With no stored balance
 * LoadCurrency wipes the store and writes a zero, while SyncFromStore wipes nothing.
 */
namespace Crankset.Game.Tests.Flow;

public sealed class PlayerDataTests : EngineTest
{
    public PlayerDataTests() => FreshState.Reset();

    [Fact]
    public void First_run_wipes_every_key_once_and_starts_at_zero()
    {
        PreferenceStore.SetString(PrefKeys.MobileControlType, "Touch");
        PreferenceStore.SetInt("BMX_Red", 1);

        PlayerData.LoadCurrency();

        Assert.Equal(0, PlayerData.currency);
        // The default of -1 proves that a 0 was really stored. That stored 0 is what keeps the
        // next LoadCurrency from wiping again.
        Assert.Equal(0, PreferenceStore.GetInt(PrefKeys.Currency, -1));
        Assert.False(PreferenceStore.HasKey(PrefKeys.MobileControlType));
        Assert.False(PreferenceStore.HasKey("BMX_Red"));

        // The next menu opening finds the balance and wipes nothing.
        PlayerData.Unlock("BMX_Red");
        PlayerData.LoadCurrency();
        Assert.Equal(1, PreferenceStore.GetInt("BMX_Red"));
        Assert.Equal(1, Log.Entries.Count(e => e.Text == "Player data has been reset."));

        // The store still works after the wipe.
        PreferenceStore.SetFloat(PrefKeys.MasterVolume, 0.5f);
        PreferenceStore.Flush();
        Assert.Equal(0.5f, PreferenceStore.GetFloat(PrefKeys.MasterVolume, 1f));
    }

    [Fact]
    public void Load_reads_the_stored_balance()
    {
        PreferenceStore.SetInt(PrefKeys.Currency, 2500);
        PlayerData.LoadCurrency();
        Assert.Equal(2500, PlayerData.currency);
        Assert.Equal("2,500", PlayerData.FormattedCurrency);
    }

    [Fact]
    public void Starting_the_process_takes_the_saved_balance_and_wipes_nothing_when_there_is_none()
    {
        PreferenceStore.SetInt("CurrentTrack", 2);
        PlayerData.SyncFromStore();
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal(2, PreferenceStore.GetInt("CurrentTrack"));
        // No balance is written here, so a later LoadCurrency would still count as the first run.
        Assert.False(PreferenceStore.HasKey(PrefKeys.Currency));

        PreferenceStore.SetInt(PrefKeys.Currency, 1500);
        PlayerData.SyncFromStore();
        Assert.Equal("1,500", PlayerData.FormattedCurrency);
    }

    [Fact]
    public void Add_starts_from_the_stored_balance_when_it_moved_ahead()
    {
        PreferenceStore.SetInt(PrefKeys.Currency, 100);
        PlayerData.LoadCurrency();
        // The store moves to 700 while memory still holds 100. Adding 100 must give 800; starting
        // from memory would give 200 and lose 600 coins.
        PreferenceStore.SetInt(PrefKeys.Currency, 700);

        PlayerData.AddCurrency(100);

        Assert.Equal(800, PlayerData.currency);
        Assert.Equal(800, PreferenceStore.GetInt(PrefKeys.Currency));
    }

    /// <summary>
    /// Spending 50 from a balance of 0 leaves 0, not a negative balance; 1500 less 400 leaves 1100.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 0)]
    [InlineData(1000, 1000, 0)]
    [InlineData(1500, 400, 1100)]
    public void Deduct_keeps_memory_and_store_equal(int balance, int amount, int expected)
    {
        PreferenceStore.SetInt(PrefKeys.Currency, balance);
        PlayerData.LoadCurrency();

        PlayerData.DeductCurrency(amount);

        Assert.Equal(expected, PlayerData.currency);
        Assert.Equal(expected, PreferenceStore.GetInt(PrefKeys.Currency));
    }

    [Fact]
    public void Clear_uses_the_starting_balance()
    {
        PlayerData.startingCurrency = 300;
        PreferenceStore.SetInt(PrefKeys.Currency, 9000);
        PlayerData.ClearData();
        Assert.Equal(300, PlayerData.currency);
        Assert.Equal(300, PreferenceStore.GetInt(PrefKeys.Currency));
    }

    [Fact]
    public void Name_keys_join_their_parts_without_separator()
    {
        // These strings are the keys under which progress is saved, so a change in how the parts
        // join would cut players off from what they already own.
        Assert.Equal("BodyColor3BMX_Red", PrefKeys.BodyColorOwned(3, "BMX_Red"));
        Assert.Equal("VehicleRim12BMX_Red", PrefKeys.RimOwned(12, "BMX_Red"));
        Assert.Equal("BMX_RedVideoCount", PrefKeys.VideoCount("BMX_Red"));
        Assert.Equal("BestTimeBmxPark", PrefKeys.BestTime("BmxPark"));
        Assert.Equal("BestTimeFloatBmxPark", PrefKeys.BestTimeFloat("BmxPark"));
        Assert.Equal("RewardPos2", PrefKeys.RewardPos(2));
    }
}

public sealed class PlayerDataOnDiskTests : EngineTest
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "crankset-wallet-" + Guid.NewGuid().ToString("N"));

    public PlayerDataOnDiskTests() => FreshState.Reset();

    public override void Dispose()
    {
        // The store is closed before the delete because an open file can block it. A folder that
        // still can't be removed must not fail the test, hence the empty catch.
        PreferenceStore.Close();
        PreferenceStore.ResetForTests();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }

    [Fact]
    public void The_first_run_wipe_survives_a_restart_and_the_store_keeps_working()
    {
        PreferenceStore.Open(folder);
        PreferenceStore.SetString(PrefKeys.MobileControlType, "Touch");
        PreferenceStore.Flush();

        PlayerData.LoadCurrency();
        PlayerData.AddCurrency(1500);
        PlayerData.Unlock("BMX_Red");
        PreferenceStore.Flush();
        PreferenceStore.Close();

        // Memory is zeroed so that 1500 can come only from the reopened file.
        PlayerData.currency = 0;
        PreferenceStore.Open(folder);
        PlayerData.LoadCurrency();
        Assert.Equal(1500, PlayerData.currency);
        Assert.Equal(1, PreferenceStore.GetInt("BMX_Red"));
        Assert.False(PreferenceStore.HasKey(PrefKeys.MobileControlType));
        Assert.Equal(1, Log.Entries.Count(e => e.Text == "Player data has been reset."));
    }

    /// <summary>
    /// The three rows put a blob where a number belongs, a number beyond the 32-bit limit of
    /// 2,147,483,647, and a different kind on the balance.
    /// </summary>
    [Theory]
    [InlineData("UPDATE prefs SET value = X'DEADBEEF' WHERE key = 'Currency'")]
    [InlineData("UPDATE prefs SET value = 99999999999 WHERE key = 'Currency'")]
    [InlineData("UPDATE prefs SET kind = 7 WHERE key = 'Currency'")]
    public void A_balance_damaged_in_the_file_costs_the_coins_only_not_the_whole_save(string damage)
    {
        PreferenceStore.Open(folder);
        PlayerData.LoadCurrency();
        PlayerData.AddCurrency(1500);
        PlayerData.Unlock("BMX_Red");
        PreferenceStore.SetString(PrefKeys.BestTime("BmxPark"), "00:41:07");
        // The flush has to come first, because the SQL changes rows that must already be in the
        // file.
        PreferenceStore.Flush();
        PreferenceStore.ExecuteForTests(damage);
        PreferenceStore.Close();
        PreferenceStore.ResetForTests();
        // The first load logged its own reset, so the log is emptied to let the count of 0 below
        // speak for the second load alone.
        Log.Clear();

        PlayerData.currency = 0;
        PreferenceStore.Open(folder);
        PlayerData.LoadCurrency();

        // An unreadable balance must not be taken for a missing one, since that would start the
        // first-run wipe and lose the unlock and the best time.
        Assert.Equal(0, Log.Entries.Count(e => e.Text == "Player data has been reset."));
        Assert.True(Log.Contains("'Currency'", LogLevel.Warning));
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal(1, PreferenceStore.GetInt("BMX_Red"));
        Assert.Equal("00:41:07", PreferenceStore.GetString(PrefKeys.BestTime("BmxPark")));
        // The next coins replace the damaged value for good.
        PlayerData.AddCurrency(300);
        PreferenceStore.Flush();
        PreferenceStore.Close();
        PreferenceStore.ResetForTests();
        PreferenceStore.Open(folder);
        PlayerData.LoadCurrency();
        // The damaged balance counted as 0, so the 300 added are the whole sum.
        Assert.Equal(300, PlayerData.currency);
        Assert.Equal(1, PreferenceStore.GetInt("BMX_Red"));
    }
}
