using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Crankset.Platform;

/// <summary>
/// The preference store: typed int / float / string keys with has key, read with default,
/// write, delete all and flush. A key keeps one type; reading it as another type gives the
/// default and a warning, writing it as another type gives the key the new type (with one
/// warning), so a value of the wrong kind never blocks saving progress. Writes are
/// kept in memory until <see cref="Flush"/> commits them to the SQLite file in one transaction.
/// Before <see cref="Open"/> (and after <see cref="Close"/>) the store lives in memory only.
/// </summary>
public static class PreferenceStore
{
    /// <summary>Name of the store's file in the data folder.</summary>
    public const string FileName = "prefs.db";

    /// <summary>Layout of the file; a file with another layout is set aside, never guessed at.</summary>
    public const int SchemaVersion = 1;

    // SQLite's header "application_id": tells our file apart from any other SQLite database.
    const int ApplicationId = 0x43524B53; // "CRKS"

    enum Kind
    {
        /// <summary>A row whose value cannot be read: the key is there, but every read gets its default.</summary>
        Unreadable = 0,
        Int = 1,
        Float = 2,
        String = 3,
    }

    readonly record struct Entry(Kind Kind, object Value);

    enum OpenResult
    {
        Opened,
        // Not a store of ours, or a damaged one: set it aside and start fresh.
        Damaged,
        // A good file we cannot use right now (locked, no permission, disk trouble): leave it be.
        Unavailable,
    }

    static readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);

    // Keys written or deleted since the last flush (a missing value means deleted).
    static readonly Dictionary<string, Entry?> dirty = new(StringComparer.Ordinal);
    static bool clearPending;
    static SqliteConnection? connection;

    // A wrong-type read warns once per key and type, not every frame a component asks.
    static readonly HashSet<(string, Kind)> warnedReads = new();
    static readonly HashSet<string> warnedKindChanges = new(StringComparer.Ordinal);

    // Failed flushes since the last one that worked: the first is logged and shown, the rest counted.
    static int failedFlushes;

    /// <summary>Key of the on-screen notice a failing store shows.</summary>
    public const string NoticeKey = "store";

    /// <summary>The file the store commits to, or null while it lives in memory only.</summary>
    public static string? FilePath { get; private set; }

    public static bool IsOpen => connection != null;

    /// <summary>True when there are writes a flush has not committed yet.</summary>
    public static bool HasUnflushedChanges => clearPending || dirty.Count > 0;

    /// <summary>Raised after a corrupt file was set aside: (the file, where it went).</summary>
    public static event Action<string, string>? CorruptFileSetAside;

    public static bool HasKey(string key) => key != null && values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) =>
        Read(key, Kind.Int, out var v) ? (int)v! : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, Kind.Float, out var v) ? (float)v! : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Read(key, Kind.String, out var v) ? (string)v! : defaultValue;

    public static void SetInt(string key, int value) => Write(key, Kind.Int, value);

    public static void SetFloat(string key, float value)
    {
        // SQLite turns NaN into NULL; refusing it here keeps memory and file in step.
        if (float.IsNaN(value))
        {
            Log.Warning($"Preference '{key}': NaN is not stored; the key keeps its value.");
            return;
        }
        Write(key, Kind.Float, value);
    }

    public static void SetString(string key, string value) => Write(key, Kind.String, value ?? "");

    public static void DeleteKey(string key)
    {
        if (key == null || !values.Remove(key))
            return;
        dirty[key] = null;
        warnedReads.RemoveWhere(w => w.Item1 == key);
    }

    /// <summary>Removes every key (the store's own bookkeeping stays).</summary>
    public static void DeleteAll()
    {
        values.Clear();
        warnedReads.Clear();
        dirty.Clear();
        clearPending = true;
    }

    /// <summary>Commits every write so far in one transaction (a failure is logged and retried by the next flush).</summary>
    public static void Flush() => TryFlush();

    /// <summary>Commits every write so far in one transaction; false when it could not (said once per run of failures).</summary>
    public static bool TryFlush() => Commit(null);

    /// <summary>
    /// Changes an int key from its committed value: the value is read and the result written in
    /// one transaction (which commits every pending write as well), so a change is never made to
    /// a copy that went stale. A pending write of this process is newer than the file and is the
    /// base instead; a value of another kind, or none, starts from defaultValue. When the file
    /// cannot be written the change is kept in memory and committed by a later flush.
    /// </summary>
    public static int ChangeInt(string key, Func<int, int> change, int defaultValue = 0)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("A preference needs a key name; the change is ignored.");
            return defaultValue;
        }
        int result = 0;
        bool applied = false;
        void Apply(int committed)
        {
            result = change(committed);
            Write(key, Kind.Int, result);
            applied = true;
        }
        int InMemory() => values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Value : defaultValue;

        if (connection == null || clearPending || dirty.ContainsKey(key))
        {
            // Memory only, or this process's own newer value: that value is the base.
            Apply(InMemory());
            Commit(null);
            return result;
        }
        Commit(tx =>
        {
            using var read = tx.Connection!.CreateCommand();
            read.Transaction = tx;
            read.CommandText = "SELECT kind, value FROM prefs WHERE key = $k";
            read.Parameters.AddWithValue("$k", key);
            using var r = read.ExecuteReader();
            int committed = defaultValue;
            if (r.Read() && r.GetInt64(0) == (long)Kind.Int && r.GetValue(1) is long l && l is >= int.MinValue and <= int.MaxValue)
                committed = (int)l;
            else if (values.TryGetValue(key, out var mem) && mem.Kind == Kind.Int)
                committed = (int)mem.Value;
            Apply(committed);
        });
        if (!applied)
            Apply(InMemory());
        return result;
    }

    // One transaction: first what inTransaction does (read-modify-write), then every pending write.
    static bool Commit(Action<SqliteTransaction>? inTransaction)
    {
        if (connection == null)
        {
            // Memory only: nothing to commit to, and nothing is lost that a file would have kept.
            clearPending = false;
            dirty.Clear();
            return true;
        }
        if (!HasUnflushedChanges && inTransaction == null)
            return true;
        try
        {
            using var tx = connection.BeginTransaction();
            inTransaction?.Invoke(tx);
            if (clearPending)
                Execute(tx, "DELETE FROM prefs");
            using (var upsert = connection.CreateCommand())
            using (var delete = connection.CreateCommand())
            {
                upsert.Transaction = tx;
                upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($k, $t, $v) " +
                                     "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
                var pk = upsert.Parameters.Add("$k", SqliteType.Text);
                var pt = upsert.Parameters.Add("$t", SqliteType.Integer);
                var pv = new SqliteParameter { ParameterName = "$v" };
                upsert.Parameters.Add(pv);
                delete.Transaction = tx;
                delete.CommandText = "DELETE FROM prefs WHERE key = $k";
                var dk = delete.Parameters.Add("$k", SqliteType.Text);
                foreach (var (key, entry) in dirty)
                {
                    if (entry is { } e)
                    {
                        pk.Value = key;
                        pt.Value = (int)e.Kind;
                        pv.Value = e.Kind == Kind.Float ? (double)(float)e.Value : e.Value;
                        upsert.ExecuteNonQuery();
                    }
                    else
                    {
                        dk.Value = key;
                        delete.ExecuteNonQuery();
                    }
                }
            }
            tx.Commit();
            dirty.Clear();
            clearPending = false;
            if (failedFlushes > 0)
            {
                Log.Message($"Preference store '{FilePath}' saved again after {failedFlushes} failed attempts.");
                failedFlushes = 0;
                Notices.Clear(NoticeKey);
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // The changes stay pending, so the next flush tries again with all of them. The
            // retries come every few seconds: the first failure is told, the others only counted.
            if (failedFlushes++ == 0)
            {
                Log.Error($"Preference store '{FilePath}' could not be flushed: {e.Message} (the changes are kept in memory and saving is retried).");
                Notices.Show(NoticeKey, CannotSaveNotice(e));
            }
            return false;
        }
    }

    /// <summary>How many flushes failed since the last one that worked.</summary>
    public static int FailedFlushes => failedFlushes;

    /// <summary>The player's notice: what went wrong in a few words, and that the game goes on.</summary>
    static string CannotSaveNotice(Exception e)
    {
        string reason = e is SqliteException se ? (se.SqliteErrorCode & 0xFF) switch
        {
            13 => "磁盘已满",
            8 => "数据文件夹只读",
            3 or 23 => "没有写入权限",
            10 => "磁盘读写错误",
            5 or 6 => "数据文件被占用",
            _ => se.Message,
        } : e is UnauthorizedAccessException ? "没有写入权限" : e.Message;
        return $"无法保存进度…（{reason}）\n进度暂存在内存中，游戏继续，稍后自动重试保存。";
    }

    /// <summary>
    /// Opens (or creates) the store in folder and loads every key, closing the one open before
    /// (flushed first). An unreadable file is set aside and a fresh store starts; a folder that
    /// cannot be written leaves the store in memory only. Either way the game goes on.
    /// </summary>
    public static void Open(string folder)
    {
        Close();
        warnedReads.Clear();
        warnedKindChanges.Clear();
        failedFlushes = 0;
        values.Clear();
        dirty.Clear();
        clearPending = false;
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.GetFullPath(Path.Combine(folder, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Data folder '{folder}' cannot be used ({e.Message}); preferences are kept in memory only.");
            Notices.Show(NoticeKey, CannotSaveNotice(e));
            return;
        }

        var result = TryOpenFile(path, out var problem);
        if (result == OpenResult.Opened)
            return;
        if (result == OpenResult.Unavailable)
        {
            // Never move a save aside for a reason that may pass (another copy of the game, permissions).
            Log.Warning($"Preference store '{path}' cannot be opened ({problem}); preferences are kept in memory only this run.");
            Notices.Show(NoticeKey, $"无法保存进度…（{problem}）\n本次运行的进度只保存在内存中。");
            values.Clear();
            return;
        }
        string aside = SetAside(path);
        Log.Warning($"Preference store '{path}' is not readable ({problem}); it was moved to '{aside}' and a fresh store starts.");
        CorruptFileSetAside?.Invoke(path, aside);
        values.Clear();
        if (TryOpenFile(path, out problem) != OpenResult.Opened)
        {
            Log.Error($"Preference store '{path}' cannot be created ({problem}); preferences are kept in memory only.");
            Notices.Show(NoticeKey, $"无法保存进度…（{problem}）\n本次运行的进度只保存在内存中。");
            values.Clear();
        }
    }

    /// <summary>Flushes and closes the file; the keys stay readable in memory.</summary>
    public static void Close()
    {
        if (connection == null)
            return;
        TryFlush();
        connection.Dispose();
        connection = null;
        FilePath = null;
    }

    static OpenResult TryOpenFile(string path, out string problem)
    {
        SqliteConnection? c = null;
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled handle would keep the file open after Close and block setting it aside.
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString();
            c = new SqliteConnection(cs);
            c.Open();
            // Rollback journal with a full sync at commit: a committed flush is on disk before
            // Flush returns, and a crash in the middle of one is rolled back at the next open.
            Scalar(c, "PRAGMA busy_timeout = 2000");
            Scalar(c, "PRAGMA journal_mode = DELETE");
            Scalar(c, "PRAGMA synchronous = FULL");
            string check = Convert.ToString(Scalar(c, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
                return Fail(c, $"integrity check: {check}", OpenResult.Damaged, out problem);
            long tables = Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
            if (tables == 0)
                CreateSchema(c);
            else if (!SchemaMatches(c, out problem))
                return Fail(c, problem, OpenResult.Damaged, out problem);
            Load(c);
            connection = c;
            FilePath = path;
            problem = "";
            return OpenResult.Opened;
        }
        catch (SqliteException e)
        {
            return Fail(c, e.Message, IsTransient(e.SqliteErrorCode) ? OpenResult.Unavailable : OpenResult.Damaged, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(c, e.Message, OpenResult.Unavailable, out problem);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException)
        {
            return Fail(c, e.Message, OpenResult.Damaged, out problem);
        }
    }

    // SQLite's primary result codes that say nothing about the file's contents.
    static bool IsTransient(int code) => code is
        3 /* PERM */ or 5 /* BUSY */ or 6 /* LOCKED */ or 7 /* NOMEM */ or 8 /* READONLY */ or
        10 /* IOERR */ or 13 /* FULL */ or 14 /* CANTOPEN */ or 23 /* AUTH */;

    static OpenResult Fail(SqliteConnection? c, string why, OpenResult result, out string problem)
    {
        c?.Dispose();
        problem = why;
        return result;
    }

    static void CreateSchema(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        // The store's bookkeeping lives apart from the keys, so DeleteAll never touches it.
        Execute(tx, "CREATE TABLE store_info(name TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)");
        Execute(tx, "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL)");
        Execute(tx, $"INSERT INTO store_info(name, value) VALUES('schema_version', '{SchemaVersion.ToString(CultureInfo.InvariantCulture)}')");
        Execute(tx, $"INSERT INTO store_info(name, value) VALUES('created', '{DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)}')");
        Execute(tx, $"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)}");
        Execute(tx, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)}");
        tx.Commit();
    }

    static bool SchemaMatches(SqliteConnection c, out string problem)
    {
        long app = Convert.ToInt64(Scalar(c, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (app != ApplicationId)
        {
            problem = "not a Crankset preference store";
            return false;
        }
        var version = Scalar(c, "SELECT value FROM store_info WHERE name = 'schema_version'") as string;
        if (version != SchemaVersion.ToString(CultureInfo.InvariantCulture))
        {
            problem = $"schema version '{version ?? "none"}', expected {SchemaVersion}";
            return false;
        }
        var columns = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                columns.Add(r.GetString(0));
        }
        if (!columns.SequenceEqual(["key", "kind", "value"]))
        {
            problem = "the keys table has the wrong columns";
            return false;
        }
        problem = "";
        return true;
    }

    static void Load(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            object raw = r.GetValue(2);
            object? value = (kind, raw) switch
            {
                ((long)Kind.Int, long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
                ((long)Kind.Float, double d) => (float)d,
                ((long)Kind.Float, long l) => (float)l,
                ((long)Kind.String, string s) => s,
                _ => null,
            };
            if (value == null)
            {
                // One bad row costs one key, not the whole store. The key stays present, so a
                // reader that takes a missing key for a first start (and wipes) is not misled.
                Log.Warning($"Preference '{key}' in the store has an unreadable value (kind {kind}); it reads as its default until it is written again.");
                values[key] = new Entry(Kind.Unreadable, raw);
                continue;
            }
            values[key] = new Entry((Kind)kind, value);
        }
    }

    /// <summary>Moves the file (and a journal beside it) to "name.corrupt-timestamp"; returns the new path.</summary>
    static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, aside);
            foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference store '{path}' could not be moved aside: {e.Message}");
        }
        return aside;
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Execute(SqliteTransaction tx, string sql)
    {
        using var cmd = tx.Connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static void Write(string key, Kind kind, object value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("A preference needs a key name; the write is ignored.");
            return;
        }
        if (values.TryGetValue(key, out var old) && old.Kind != kind && old.Kind != Kind.Unreadable)
        {
            // The writer's value is the game's progress; the old one of the wrong kind cannot be
            // read by anyone anyway, so the key takes the new kind.
            if (warnedKindChanges.Add(key))
                Log.Warning($"Preference '{key}' was stored as {old.Kind} and is now written as {kind}: the {old.Kind} value is replaced.");
            warnedReads.RemoveWhere(w => w.Item1 == key);
        }
        var e = new Entry(kind, value);
        values[key] = e;
        dirty[key] = e;
    }

    static bool Read(string key, Kind kind, out object? value)
    {
        value = null;
        if (key == null || !values.TryGetValue(key, out var e))
            return false;
        if (e.Kind == Kind.Unreadable)
            return false;
        if (e.Kind != kind)
        {
            if (warnedReads.Add((key, kind)))
                Log.Warning($"Preference '{key}' is stored as {e.Kind}, read as {kind}: using the default.");
            return false;
        }
        value = e.Value;
        return true;
    }

    static string? temporaryFolder;

    /// <summary>
    /// Lets the open file grow by at most extraPages more pages from now on, after which every
    /// write fails as on a full disk (SQLite's own "database or disk is full"). Tests only.
    /// </summary>
    /// <summary>Runs one SQL statement on the open file, as an outside program editing the save would. Tests only.</summary>
    internal static void ExecuteForTests(string sql)
    {
        if (connection != null)
            Scalar(connection, sql);
    }

    internal static void LimitFileGrowthForTests(int extraPages)
    {
        if (connection == null)
            return;
        long pages = Convert.ToInt64(Scalar(connection, "PRAGMA page_count"), CultureInfo.InvariantCulture);
        Scalar(connection, $"PRAGMA max_page_count = {(pages + extraPages).ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>Opens a fresh store in a new temporary folder (tests); it is deleted by the next reset.</summary>
    internal static string OpenTemporary()
    {
        ResetForTests();
        var folder = Path.Combine(Path.GetTempPath(), "crankset-prefs-" + Guid.NewGuid().ToString("N"));
        Open(folder);
        temporaryFolder = folder;
        return folder;
    }

    /// <summary>
    /// Closes the file without committing and forgets every key (a simulated crash, and the
    /// engine's reset between tests). The file itself is left as the last flush wrote it.
    /// </summary>
    internal static void ResetForTests()
    {
        connection?.Dispose();
        connection = null;
        FilePath = null;
        values.Clear();
        dirty.Clear();
        clearPending = false;
        warnedReads.Clear();
        warnedKindChanges.Clear();
        failedFlushes = 0;
        CorruptFileSetAside = null;
        if (temporaryFolder != null)
        {
            try
            {
                Directory.Delete(temporaryFolder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            temporaryFolder = null;
        }
    }
}
