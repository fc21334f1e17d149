/*
 * Simulates a full disk by capping the growth of the store's file, then lifts the cap and checks
 * that everything written in between reaches the file. While the cap holds, flushes fail but reads
 * keep returning the newest values from memory. The last test covers ChangeInt on a healthy disk:
 * which value it starts from, and that it commits without a separate flush.
 */
namespace Crankset.Platform.Tests.Storage;

/// <summary>A store whose disk fills up: the player is told once, nothing is dropped, and saving resumes.</summary>
public sealed class StoreFailureTests : EngineTest
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "crankset-full-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    void Restart()
    {
        // Drops the values held in memory first, so the reads after this can only be answered by
        // the file.
        PreferenceStore.ResetForTests();
        PreferenceStore.Open(folder);
    }

    [Fact]
    public void A_full_disk_is_told_once_keeps_the_values_in_memory_and_they_are_saved_once_there_is_room()
    {
        PreferenceStore.Open(folder);
        PreferenceStore.SetInt("Currency", 100);
        PreferenceStore.Flush();
        Engine.AddSystem(new StoreAutoFlush { IntervalSeconds = 1 });
        // The cap is set after the first flush, so the file already exists and holds 100 when the
        // space runs out.
        PreferenceStore.LimitFileGrowthForTests(0);

        // More than one page of new data cannot fit in the file any more.
        PreferenceStore.SetInt("Currency", 600);
        PreferenceStore.SetString("Ghost", new string('g', 20000));
        PreferenceStore.Flush();
        // Runs six seconds at 60 frames per second. With the one-second auto flush and the
        // explicit Flush above, at least five attempts must fail, yet they may log only one error
        // and show one notice.
        Frames(60 * 6);

        Assert.True(PreferenceStore.FailedFlushes >= 5, $"only {PreferenceStore.FailedFlushes} attempts in 6 s");
        Assert.Equal(1, Log.Errors);
        Assert.True(Log.Contains("could not be flushed", LogLevel.Error));
        var notice = Assert.Single(Notices.Current);
        Assert.StartsWith("无法保存进度…（磁盘已满）", notice.Text);
        Assert.Equal(600, PreferenceStore.GetInt("Currency"));
        Assert.True(PreferenceStore.HasUnflushedChanges);

        PreferenceStore.LimitFileGrowthForTests(100_000);
        // 70 frames exceed the one-second interval, so the auto flush retries by itself; the test
        // does not call Flush here.
        Frames(70);
        Assert.False(PreferenceStore.HasUnflushedChanges);
        Assert.Empty(Notices.Current);
        Assert.True(Log.Contains("saved again after", LogLevel.Message));
        Restart();
        Assert.Equal(600, PreferenceStore.GetInt("Currency"));
        Assert.Equal(20000, PreferenceStore.GetString("Ghost").Length);
    }

    [Fact]
    public void A_change_made_while_the_disk_is_full_is_kept_and_committed_later()
    {
        PreferenceStore.Open(folder);
        PreferenceStore.SetInt("Currency", 100);
        PreferenceStore.SetString("Big", "");
        PreferenceStore.Flush();
        PreferenceStore.LimitFileGrowthForTests(0);
        // This pending text is what cannot fit. It is committed together with the small int
        // changes below, so they cannot reach the file either.
        PreferenceStore.SetString("Big", new string('b', 20000));

        // The second change must build on the uncommitted result of the first: 100 + 50 = 150,
        // then 150 + 25 = 175. Starting again from the file would give 125.
        Assert.Equal(150, PreferenceStore.ChangeInt("Currency", c => c + 50));
        Assert.Equal(175, PreferenceStore.ChangeInt("Currency", c => c + 25));
        Assert.Equal(175, PreferenceStore.GetInt("Currency"));
        Assert.Equal(1, Log.Errors);

        PreferenceStore.LimitFileGrowthForTests(100_000);
        Assert.True(PreferenceStore.TryFlush());
        Restart();
        Assert.Equal(175, PreferenceStore.GetInt("Currency"));
    }

    /// <summary>
    /// Each row gives a label, the preparation and the result of adding 1 with a default of 9. A
    /// usable int gives 40 + 1 = 41 or 70 + 1 = 71; missing, deleted or text values give 9 + 1 =
    /// 10.
    /// </summary>
    public static TheoryData<string, Action, int> ChangeBases => new()
    {
        { "nothing stored: the default", () => { }, 10 },
        { "a committed int", () => { PreferenceStore.SetInt("Coins", 40); PreferenceStore.Flush(); }, 41 },
        { "an unflushed int of this process", () => { PreferenceStore.SetInt("Coins", 40); PreferenceStore.Flush(); PreferenceStore.SetInt("Coins", 70); }, 71 },
        { "a committed text", () => { PreferenceStore.SetString("Coins", "many"); PreferenceStore.Flush(); }, 10 },
        { "a key deleted and not yet flushed", () => { PreferenceStore.SetInt("Coins", 40); PreferenceStore.Flush(); PreferenceStore.DeleteKey("Coins"); }, 10 },
        { "everything deleted and not yet flushed", () => { PreferenceStore.SetInt("Coins", 40); PreferenceStore.Flush(); PreferenceStore.DeleteAll(); }, 10 },
    };

    [Theory]
    [MemberData(nameof(ChangeBases))]
    public void A_change_starts_from_the_newest_value_of_its_kind_and_is_committed_at_once(string _, Action before, int expected)
    {
        PreferenceStore.Open(folder);
        before();
        Assert.Equal(expected, PreferenceStore.ChangeInt("Coins", c => c + 1, 9));
        Assert.False(PreferenceStore.HasUnflushedChanges);
        Restart();
        Assert.Equal(expected, PreferenceStore.GetInt("Coins"));
    }
}
