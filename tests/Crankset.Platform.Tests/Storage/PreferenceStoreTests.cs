/*
 * Tests the static PreferenceStore against a real file in a temporary folder. Most tests open the
 * store, write through the typed setters, flush, and then call Restart, so that the values they
 * read back must have come from the file and not from memory. Others damage or block the file
 * before opening it, or never open it, and check that the store still works. The store and Log are
 * static state shared by the whole process, so the warning counts asserted here run from the start
 * of a test or from the last Log.Clear.
 */
namespace Crankset.Platform.Tests.Storage;

/// <summary>Each test gets its own data folder; the store is dropped (as by a crash) afterwards.</summary>
public sealed class PreferenceStoreTests : EngineTest
{
    /// <summary>
    /// Only builds a path. xUnit creates a new instance of the class for each test, so the GUID
    /// gives every test its own folder, which does not exist until something creates it.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "crankset-store-" + Guid.NewGuid().ToString("N"));

    string StoreFile => Path.Combine(folder, PreferenceStore.FileName);

    /// <summary>
    /// The base teardown runs first and the folder is deleted after it, because a file still open
    /// inside would block the deletion on Windows. A test that never created the folder ends in the
    /// caught exception, which is not an error.
    /// </summary>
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

    /// <summary>Forgets the process's memory of the store (as a restart would) and opens the file again.</summary>
    void Restart()
    {
        // The reset has to come before Open: it discards values that were never flushed, so
        // whatever is readable afterwards was in the file.
        PreferenceStore.ResetForTests();
        PreferenceStore.Open(folder);
    }

    /// <summary>
    /// Lists the files that the store renamed because it could not read them. Directory.GetFiles
    /// throws when the folder is missing, so call this only once the folder exists.
    /// </summary>
    string[] SetAsideFiles() => Directory.GetFiles(folder, PreferenceStore.FileName + ".corrupt-*");

    /// <summary>
    /// Uses the values most likely to be changed by a round trip: both ends of the int range, a
    /// float with no exact binary form, the largest float, and text with quotes, a line break and
    /// Chinese characters.
    /// </summary>
    [Fact]
    public void Every_type_survives_a_flush_and_a_restart()
    {
        PreferenceStore.Open(folder);
        PreferenceStore.SetInt("Currency", int.MaxValue);
        PreferenceStore.SetInt("Negative", int.MinValue);
        PreferenceStore.SetFloat("Volume", 0.1f);
        PreferenceStore.SetFloat("Big", float.MaxValue);
        PreferenceStore.SetString("PlayerName", "骑手 \"one\"\n'two'");
        PreferenceStore.SetString("Empty", "");
        Assert.True(PreferenceStore.TryFlush());
        Restart();
        Assert.Equal(int.MaxValue, PreferenceStore.GetInt("Currency"));
        Assert.Equal(int.MinValue, PreferenceStore.GetInt("Negative"));
        Assert.Equal(0.1f, PreferenceStore.GetFloat("Volume"));
        Assert.Equal(float.MaxValue, PreferenceStore.GetFloat("Big"));
        Assert.Equal("骑手 \"one\"\n'two'", PreferenceStore.GetString("PlayerName"));
        Assert.True(PreferenceStore.HasKey("Empty"));
        // The default differs from the stored value on purpose: getting "" back shows that an
        // empty string counts as stored and is not treated as a missing key.
        Assert.Equal("", PreferenceStore.GetString("Empty", "default"));
        Assert.Equal(0, Log.Warnings);
    }

    [Fact]
    public void Missing_keys_give_the_default_and_the_type_defaults()
    {
        PreferenceStore.Open(folder);
        Assert.False(PreferenceStore.HasKey("Nope"));
        Assert.Equal(0, PreferenceStore.GetInt("Nope"));
        Assert.Equal(7, PreferenceStore.GetInt("Nope", 7));
        Assert.Equal(0f, PreferenceStore.GetFloat("Nope"));
        Assert.Equal(0.5f, PreferenceStore.GetFloat("Nope", 0.5f));
        Assert.Equal("", PreferenceStore.GetString("Nope"));
        Assert.Equal("x", PreferenceStore.GetString("Nope", "x"));
        Assert.Equal(0, Log.Warnings);
    }

    /// <summary>
    /// Follows one key through the warning count: two mismatched read types make 2, the refused NaN
    /// makes 3, and the first write of another kind makes 4. The repeated float read and the second
    /// string write add nothing.
    /// </summary>
    [Fact]
    public void Reading_a_key_as_another_type_warns_once_and_gives_the_default_writing_one_replaces_the_type()
    {
        PreferenceStore.Open(folder);
        PreferenceStore.SetInt("Laps", 3);
        Assert.Equal(9f, PreferenceStore.GetFloat("Laps", 9f));
        Assert.Equal("d", PreferenceStore.GetString("Laps", "d"));
        Assert.Equal(9f, PreferenceStore.GetFloat("Laps", 9f));
        Assert.Equal(2, Log.Warnings); // once per key and type, not on every read
        Assert.True(Log.Contains("'Laps'", LogLevel.Warning));

        // NaN cannot be stored at all: the key keeps its value.
        PreferenceStore.SetFloat("Laps", float.NaN);
        Assert.Equal(3, Log.Warnings);
        Assert.Equal(3, PreferenceStore.GetInt("Laps"));

        // A write of another kind is the newer value: it wins, with one warning for the key.
        PreferenceStore.SetString("Laps", "three");
        PreferenceStore.SetString("Laps", "four");
        Assert.Equal(4, Log.Warnings);
        PreferenceStore.Flush();
        Restart();
        Assert.Equal("four", PreferenceStore.GetString("Laps"));
        // The int 3 is gone from the file as well: after the restart the key holds only text, so
        // an int read falls back to the given default of -1.
        Assert.Equal(-1, PreferenceStore.GetInt("Laps", -1));
    }

    /// <summary>
    /// Each row holds a label, a write, the matching read and the value expected from it. The label
    /// only names the case in the test output, and the test ignores it.
    /// </summary>
    public static TheoryData<string, Action, Func<object>, object> KindChanges => new()
    {
        { "string over an int", () => PreferenceStore.SetString("K", "text"), () => PreferenceStore.GetString("K"), "text" },
        { "int over a string", () => PreferenceStore.SetInt("K", 7), () => PreferenceStore.GetInt("K"), 7 },
        { "float over a string", () => PreferenceStore.SetFloat("K", 0.25f), () => PreferenceStore.GetFloat("K"), 0.25f },
        { "int over a float", () => PreferenceStore.SetInt("K", -3), () => PreferenceStore.GetInt("K"), -3 },
    };

    /// <summary>
    /// Runs every write over three seeded kinds, which makes 12 combinations, including those where
    /// the kind does not change. The row labelled "int over a string", for example, also writes 7
    /// over an int 1 and a float 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindChanges))]
    public void A_value_of_the_wrong_kind_never_blocks_a_later_save_of_the_key(string _, Action write, Func<object> read, object expected)
    {
        PreferenceStore.Open(folder);
        // The file holds the key with each other kind in turn, as an older build or a hand edit would leave it.
        foreach (var seed in new Action[] { () => PreferenceStore.SetInt("K", 1), () => PreferenceStore.SetFloat("K", 2f), () => PreferenceStore.SetString("K", "s") })
        {
            // Clears the previous round's value so that the seed itself is not a change of kind.
            // In the first round the key does not exist yet, and deleting it does no harm.
            PreferenceStore.DeleteKey("K");
            seed();
            PreferenceStore.Flush();
            // Restarting between the seed and the write makes the store meet the old kind as
            // something loaded from the file, not as a value it has just been given.
            Restart();
            write();
            Assert.True(PreferenceStore.TryFlush());
            Restart();
            Assert.Equal(expected, read());
        }
    }

    /// <summary>
    /// Covers deletion at two moments: the keys must look gone straight away, before any flush, and
    /// must still be gone after a flush and a restart.
    /// </summary>
    [Fact]
    public void Delete_key_and_delete_all_are_committed_by_the_flush_and_keep_the_store_readable()
    {
        PreferenceStore.Open(folder);
        PreferenceStore.SetInt("A", 1);
        PreferenceStore.SetInt("B", 2);
        PreferenceStore.SetInt("C", 3);
        PreferenceStore.Flush();
        PreferenceStore.DeleteKey("A");
        PreferenceStore.Flush();
        Restart();
        Assert.False(PreferenceStore.HasKey("A"));
        Assert.Equal(2, PreferenceStore.GetInt("B"));

        PreferenceStore.DeleteAll();
        // Written after DeleteAll but before the flush, so both go out together. The order must be
        // kept: if the delete were applied last, it would take this key with it.
        PreferenceStore.SetInt("AfterReset", 5);
        Assert.False(PreferenceStore.HasKey("B"));
        PreferenceStore.Flush();
        Restart();
        Assert.False(PreferenceStore.HasKey("B"));
        Assert.False(PreferenceStore.HasKey("C"));
        Assert.Equal(5, PreferenceStore.GetInt("AfterReset"));
        // The store's own bookkeeping survived the delete-all: the file still opens as ours.
        Assert.Empty(SetAsideFiles());
        Assert.Equal(0, Log.Warnings);
    }

    [Fact]
    public void Writes_since_the_last_flush_are_lost_by_a_crash_and_the_flushed_ones_are_not()
    {
        PreferenceStore.Open(folder);
        PreferenceStore.SetInt("Coins", 100);
        PreferenceStore.Flush();
        PreferenceStore.SetInt("Coins", 250);
        PreferenceStore.SetInt("Unflushed", 1);
        // Confirms that 250 and "Unflushed" are still pending, as otherwise the restart below
        // would have nothing to lose.
        Assert.True(PreferenceStore.HasUnflushedChanges);
        Restart();
        Assert.Equal(100, PreferenceStore.GetInt("Coins"));
        Assert.False(PreferenceStore.HasKey("Unflushed"));
    }

    [Fact]
    public void Close_flushes_and_the_values_stay_readable()
    {
        PreferenceStore.Open(folder);
        PreferenceStore.SetString("Name", "x");
        PreferenceStore.Close();
        Assert.False(PreferenceStore.IsOpen);
        // Read while the store is closed, so this value comes from memory. The read after Restart
        // then shows that Close also wrote it to the file.
        Assert.Equal("x", PreferenceStore.GetString("Name"));
        Restart();
        Assert.Equal("x", PreferenceStore.GetString("Name"));
    }

    /// <summary>
    /// Names the kinds of damage, which the switch in the test below turns into changed bytes.
    /// </summary>
    public static TheoryData<string> Damage => new() { "garbage", "truncated", "foreign", "future" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void An_unreadable_file_is_set_aside_with_a_warning_and_a_fresh_store_starts(string damage)
    {
        PreferenceStore.Open(folder);
        // Stores 40,000 characters of values, so the file spans many pages and a third of it is
        // clearly incomplete.
        for (int i = 0; i < 400; i++)
            PreferenceStore.SetString("Key" + i, new string('x', 100));
        PreferenceStore.Close();
        // Closing alone leaves the values readable from memory, so they must be forgotten here.
        // Otherwise the later check that "Key1" is missing would say nothing about the file.
        PreferenceStore.ResetForTests();
        byte[] bytes = File.ReadAllBytes(StoreFile);
        switch (damage)
        {
            case "garbage":
                // Builds a fixed byte pattern (0, 138, 25, ...) rather than random data, so that a
                // failure can be repeated.
                bytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray();
                break;
            case "truncated":
                bytes = bytes[..(bytes.Length / 3)];
                break;
            case "foreign":
                // Another program's SQLite file: the header's application id (offset 68) is not ours.
                bytes[68] = bytes[69] = bytes[70] = bytes[71] = 0;
                break;
            case "future":
                // A store written by another layout of ours.
                CorruptSchemaVersion(bytes);
                break;
        }
        File.WriteAllBytes(StoreFile, bytes);
        // Starts the warning count afresh, so that the single warning expected below belongs to
        // the Open that follows.
        Log.Clear();

        PreferenceStore.Open(folder);

        var aside = Assert.Single(SetAsideFiles());
        // The file set aside must match the damaged one byte for byte, so nothing that might still
        // be recovered from it is lost.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal(1, Log.Warnings);
        var warning = Log.Entries.Single(e => e.Level == LogLevel.Warning).Text;
        Assert.Contains(StoreFile, warning);
        Assert.Contains(aside, warning);
        Assert.False(PreferenceStore.HasKey("Key1"));
        Assert.True(PreferenceStore.IsOpen);

        // The fresh store works and stays good.
        PreferenceStore.SetInt("Fresh", 1);
        PreferenceStore.Flush();
        Restart();
        Assert.Equal(1, PreferenceStore.GetInt("Fresh"));
        // Still one file and one warning after the restart: the replacement store is accepted on
        // its next opening and is not set aside in turn.
        Assert.Single(SetAsideFiles());
        Assert.Equal(1, Log.Warnings);
    }

    /// <summary>Rewrites the stored schema version text "1" in the bookkeeping table as "9".</summary>
    static void CorruptSchemaVersion(byte[] file)
    {
        // SQLite stores the text columns of a row one after the other, so the key and its value
        // "1" appear in the file as one run of bytes.
        var marker = "schema_version1"u8.ToArray();
        for (int i = 0; i + marker.Length <= file.Length; i++)
        {
            if (file.AsSpan(i, marker.Length).SequenceEqual(marker))
            {
                // Overwrites the final byte of the match, the version digit. The length stays the
                // same, so the rest of the file keeps its layout and only the version is wrong.
                file[i + marker.Length - 1] = (byte)'9';
                return;
            }
        }
        // Without this failure, a change in how the version is stored would leave the file
        // undamaged and the "future" case testing nothing.
        Assert.Fail("schema version not found in the file");
    }

    [Fact]
    public void A_store_that_cannot_be_opened_for_a_passing_reason_is_left_where_it_is()
    {
        // SQLite cannot open a folder: that says nothing about a save, so nothing is moved.
        Directory.CreateDirectory(StoreFile);
        PreferenceStore.Open(folder);
        Assert.False(PreferenceStore.IsOpen);
        Assert.Empty(SetAsideFiles());
        Assert.True(Directory.Exists(StoreFile));
        Assert.True(Log.Contains("kept in memory only this run", LogLevel.Warning));
        PreferenceStore.SetInt("Coins", 3);
        Assert.Equal(3, PreferenceStore.GetInt("Coins"));
    }

    [Fact]
    public void An_empty_file_is_taken_as_a_new_store()
    {
        Directory.CreateDirectory(folder);
        // A file of zero bytes is a valid empty database to SQLite, so it must not be handled like
        // the damaged files above.
        File.WriteAllBytes(StoreFile, []);
        PreferenceStore.Open(folder);
        PreferenceStore.SetInt("X", 4);
        PreferenceStore.Flush();
        Restart();
        Assert.Equal(4, PreferenceStore.GetInt("X"));
        Assert.Empty(SetAsideFiles());
        Assert.Equal(0, Log.Warnings);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_the_store_in_memory_and_the_game_going()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "not a folder");
        // The path runs through a regular file, so no directory can be created there.
        PreferenceStore.Open(Path.Combine(blocker, "data"));
        Assert.False(PreferenceStore.IsOpen);
        Assert.Equal(1, Log.Warnings);
        PreferenceStore.SetInt("Coins", 3);
        // With no file behind it, a flush has nothing to fail at and reports success, so callers
        // need no special case for a store in memory.
        Assert.True(PreferenceStore.TryFlush());
        Assert.Equal(3, PreferenceStore.GetInt("Coins"));
    }

    [Fact]
    public void Before_it_is_opened_the_store_works_in_memory()
    {
        PreferenceStore.SetFloat("Volume", 0.25f);
        Assert.True(PreferenceStore.TryFlush());
        Assert.Equal(0.25f, PreferenceStore.GetFloat("Volume"));
        Assert.Null(PreferenceStore.FilePath);
        Assert.False(File.Exists(StoreFile));
    }

    /// <summary>
    /// Checks the reset twice: first with a store only in memory, then with a temporary one that
    /// has both a flushed and a pending value, whose folder must be gone afterwards.
    /// </summary>
    [Fact]
    public void The_engine_reset_forgets_keys_and_closes_a_test_store()
    {
        PreferenceStore.SetInt("Leaky", 1);
        Engine.Reset();
        Assert.False(PreferenceStore.HasKey("Leaky"));

        var temp = PreferenceStore.OpenTemporary();
        PreferenceStore.SetInt("Flushed", 1);
        PreferenceStore.Flush();
        PreferenceStore.SetInt("Pending", 2);
        Engine.Reset();
        Assert.False(PreferenceStore.IsOpen);
        Assert.False(Directory.Exists(temp));
    }

    [Fact]
    public void The_auto_flush_commits_pending_writes_after_its_interval()
    {
        PreferenceStore.Open(folder);
        // Frames advance at 60 per second, so 30 frames are half the interval and must leave the
        // write pending, while 61 in total are just past it.
        Engine.AddSystem(new StoreAutoFlush { IntervalSeconds = 1 });
        PreferenceStore.SetInt("Auto", 1);
        Frames(30);
        Assert.True(PreferenceStore.HasUnflushedChanges);
        Frames(31);
        Assert.False(PreferenceStore.HasUnflushedChanges);
        Restart();
        Assert.Equal(1, PreferenceStore.GetInt("Auto"));
    }
}
