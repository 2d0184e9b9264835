using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarnwick.Platform;

/// <summary>
/// The saved state: string keys mapping to a 32-bit integer or a string, kept in a SQLite file.
/// Every write is committed at once (WAL journal, synchronous FULL), so a value survives the process being
/// killed right after the call. Reads come from a copy in memory that the writes keep in step, so reading
/// a key every frame costs no disk access and allocates nothing.
/// </summary>
/// <remarks>
/// Bad files never crash the game: a file that is not a database, fails its integrity check or holds
/// another schema is renamed to <c>settings.db.corrupt-yyyyMMdd-HHmmss</c> (kept, never deleted) and the
/// store starts empty; a folder that cannot be written makes the store run in memory, holding what the file
/// held (read from a copy) so the run shows the saved progress without changing it. Both are reported
/// through <see cref="Log.Error"/>. One process should own a file at a time: the copy in memory does not
/// see writes made by another process.
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>Version of the table layout, kept in the file's user_version.</summary>
    private const int SchemaVersion = 1;

    private const string TableName = "settings";

    // SQLite result codes that mean the file itself is bad, as opposed to the folder or a lock.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private SqliteConnection? connection;
    private SqliteCommand? upsertInt;
    private SqliteCommand? upsertText;
    private SqliteCommand? deleteOne;
    private SqliteCommand? deleteAll;
    private bool writeFailureReported;

    private readonly record struct Entry(bool IsInt, int Int, string? Text);

    /// <summary>Opens (or creates) <see cref="FileName"/> in <paramref name="directory"/>, creating the folder if needed.</summary>
    /// <param name="clock">Stamps the name of a file moved aside; the system clock when null.</param>
    public SettingsStore(string directory, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        Open(clock ?? SystemClock.Instance);
    }

    private SettingsStore()
    {
        Directory = null;
        FilePath = null;
    }

    /// <summary>A store that keeps nothing between runs (headless code, tools, tests).</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>
    /// The folder of the saved state: <c>$XDG_DATA_HOME/Tarnwick</c> when that variable holds an absolute path,
    /// else <c>~/.local/share/Tarnwick</c>.
    /// </summary>
    public static string DefaultDirectory() =>
        DefaultDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultDirectory(string? xdgDataHome, string? home)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "Tarnwick");
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "Tarnwick");
    }

    /// <summary>The folder given at construction; null for an in-memory store.</summary>
    public string? Directory { get; }

    /// <summary>The database file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when nothing is written to disk (asked for, or the file could not be opened).</summary>
    public bool IsInMemory => connection == null;

    /// <summary>Where a bad file was moved when this store was opened; null if none was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or stored as a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Storable(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var e) && e.IsInt ? e.Int : defaultValue;
        }
    }

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or stored as an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Storable(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var e) && !e.IsInt ? e.Text! : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Storable(key);
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>Stores an integer, replacing whatever the key held; committed before returning.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Storable(key);
        lock (gate)
        {
            var e = new Entry(true, value, null);
            if (values.TryGetValue(key, out var old) && old == e) return;
            values[key] = e;
            if (upsertInt == null) return;
            upsertInt.Parameters[0].Value = key;
            upsertInt.Parameters[1].Value = value;
            Execute(upsertInt, "write", key);
        }
    }

    /// <summary>Stores a string, replacing whatever the key held; committed before returning.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Storable(key);
        ArgumentNullException.ThrowIfNull(value);
        value = Storable(value);
        lock (gate)
        {
            var e = new Entry(false, 0, value);
            if (values.TryGetValue(key, out var old) && old == e) return;
            values[key] = e;
            if (upsertText == null) return;
            upsertText.Parameters[0].Value = key;
            upsertText.Parameters[1].Value = value;
            Execute(upsertText, "write", key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Storable(key);
        lock (gate)
        {
            if (!values.Remove(key) || deleteOne == null) return;
            deleteOne.Parameters[0].Value = key;
            Execute(deleteOne, "delete", key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            if (deleteAll != null) Execute(deleteAll, "delete all", null);
        }
    }

    /// <summary>
    /// Every write is already committed; this folds the write-ahead log into the main file so that the file
    /// alone holds everything (before a copy or a backup, say).
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            if (connection == null) return;
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(FULL)";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                Log.Error($"settings: could not flush {FilePath}: {e.Message}");
            }
        }
    }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    public void Dispose()
    {
        lock (gate) CloseConnection();
    }

    /// <summary>
    /// The text as the file keeps it: UTF-8 cannot hold half of a surrogate pair, so one becomes U+FFFD here, in
    /// memory too, and a key or value reads the same in this run and the next. Valid text comes back as it is.
    /// </summary>
    private static string Storable(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            Log.Warn("settings: a key or value holds half of a surrogate pair; it is kept as U+FFFD");
            return System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text));
        }
        return text;
    }

    private void Execute(SqliteCommand cmd, string what, string? key)
    {
        try
        {
            cmd.ExecuteNonQuery();
            writeFailureReported = false;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            // The value stays in memory for this run; say it once per failing streak, not once per write.
            if (writeFailureReported) return;
            writeFailureReported = true;
            Log.Error($"settings: {what} of '{key ?? "*"}' to {FilePath} failed, keeping it in memory only: {e.Message}");
        }
    }

    private void Open(IClock clock)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"settings: cannot create the folder {Directory} ({e.Message}); progress will not be saved this run");
            return;
        }

        switch (TryOpenFile(out string? problem))
        {
            case OpenResult.Ok:
                return;
            case OpenResult.Unavailable:
                Log.Error($"settings: cannot open {FilePath} ({problem}); progress will not be saved this run");
                LoadReadOnly();
                return;
            case OpenResult.BadFile:
                break;
        }

        // The file is not ours or is damaged: keep it for inspection and start afresh.
        string? aside = MoveAside(clock);
        if (aside == null)
        {
            Log.Error($"settings: {FilePath} is unreadable ({problem}) and could not be moved aside; progress will not be saved this run");
            return;
        }
        MovedAsidePath = aside;
        Log.Error($"settings: {FilePath} is unreadable ({problem}); moved it to {aside} and started with fresh settings");
        if (TryOpenFile(out problem) != OpenResult.Ok)
        {
            CloseConnection();
            values.Clear();
            Log.Error($"settings: cannot create a fresh {FilePath} ({problem}); progress will not be saved this run");
        }
    }

    private enum OpenResult { Ok, BadFile, Unavailable }

    private OpenResult TryOpenFile(out string? problem)
    {
        problem = null;
        values.Clear();
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled connection would keep the file open after Dispose, blocking a move or a reopen.
                Pooling = false,
                DefaultTimeout = 5,
            };
            connection = new SqliteConnection(cs.ToString());
            connection.Open();
            Run("PRAGMA journal_mode=WAL");
            Run("PRAGMA synchronous=FULL");
            if (!IsIntact(out problem)) return Fail(OpenResult.BadFile);
            int version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
            long tables = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table'"), CultureInfo.InvariantCulture);
            if (version == 0 && tables == 0)
            {
                Run($"CREATE TABLE {TableName} (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, " +
                    "CHECK ((int_value IS NULL) <> (text_value IS NULL))) WITHOUT ROWID");
                Run($"PRAGMA user_version = {SchemaVersion}");
            }
            else if (version != SchemaVersion || !HasExpectedColumns())
            {
                problem = $"unknown layout (version {version})";
                return Fail(OpenResult.BadFile);
            }
            LoadAll(connection);
            PrepareCommands();
            return OpenResult.Ok;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = e.Message;
            return Fail(OpenResult.BadFile);
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            return Fail(OpenResult.Unavailable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = e.Message;
            return Fail(OpenResult.Unavailable);
        }
    }

    private OpenResult Fail(OpenResult result)
    {
        CloseConnection();
        values.Clear();
        return result;
    }

    private bool IsIntact(out string? problem)
    {
        string result = Convert.ToString(Scalar("PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        problem = result == "ok" ? null : $"integrity check: {result}";
        return problem == null;
    }

    private bool HasExpectedColumns()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = $"SELECT name FROM pragma_table_info('{TableName}') ORDER BY cid";
        using var r = cmd.ExecuteReader();
        string[] expected = ["key", "int_value", "text_value"];
        int i = 0;
        while (r.Read())
        {
            if (i >= expected.Length || r.GetString(0) != expected[i]) return false;
            i++;
        }
        return i == expected.Length;
    }

    private void LoadAll(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT key, typeof(int_value), int_value, text_value FROM {TableName}";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            string type = r.GetString(1);
            if (type == "integer")
            {
                long v = r.GetInt64(2);
                if (v is < int.MinValue or > int.MaxValue)
                {
                    Log.Warn($"settings: '{key}' holds {v}, outside the 32-bit range; ignored");
                    continue;
                }
                values[key] = new Entry(true, (int)v, null);
            }
            else if (type == "null" && !r.IsDBNull(3))
            {
                values[key] = new Entry(false, 0, r.GetString(3));
            }
            else
            {
                Log.Warn($"settings: '{key}' holds a value of type {type}; ignored");
            }
        }
    }

    /// <summary>
    /// The file cannot be opened for writing (a read-only folder, say): keep what it holds for this run. SQLite
    /// cannot read a log-journalled file in place without writing beside it, so it reads a copy in a temporary
    /// folder; the file itself is never touched.
    /// </summary>
    private void LoadReadOnly()
    {
        if (!File.Exists(FilePath)) return;
        string? scratch = null;
        try
        {
            scratch = System.IO.Directory.CreateTempSubdirectory("tarnwick-settings-").FullName;
            string copy = Path.Combine(scratch, FileName);
            File.Copy(FilePath!, copy);
            // Writes not yet folded into the file live in its log.
            if (File.Exists(FilePath + "-wal")) File.Copy(FilePath + "-wal", copy + "-wal");
            var cs = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using var conn = new SqliteConnection(cs.ToString());
            conn.Open();
            LoadAll(conn);
            Log.Warn($"settings: read {values.Count} saved values from {FilePath}; changes this run stay in memory");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            values.Clear();
            Log.Warn($"settings: could not read {FilePath} either ({e.Message}); starting empty");
        }
        finally
        {
            if (scratch != null)
            {
                try { System.IO.Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private void PrepareCommands()
    {
        upsertInt = Prepare($"INSERT INTO {TableName} (key, int_value, text_value) VALUES ($key, $value, NULL) " +
                            "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL", "$key", "$value");
        upsertText = Prepare($"INSERT INTO {TableName} (key, int_value, text_value) VALUES ($key, NULL, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value", "$key", "$value");
        deleteOne = Prepare($"DELETE FROM {TableName} WHERE key = $key", "$key");
        deleteAll = Prepare($"DELETE FROM {TableName}");
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        cmd.Prepare();
        return cmd;
    }

    private void Run(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void CloseConnection()
    {
        upsertInt?.Dispose();
        upsertText?.Dispose();
        deleteOne?.Dispose();
        deleteAll?.Dispose();
        upsertInt = upsertText = deleteOne = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Renames the bad file (and its journal files, which must not be replayed into a fresh one).</summary>
    private string? MoveAside(IClock clock)
    {
        string stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath!, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: moving {FilePath} to {target} failed: {e.Message}");
            return null;
        }
        foreach (var suffix in (string[])["-wal", "-journal"])
        {
            try
            {
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, target + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"settings: could not move {FilePath + suffix} aside: {e.Message}");
            }
        }
        try
        {
            // The shared-memory index is rebuilt from the log; a stale one is useless.
            if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: could not remove {FilePath}-shm: {e.Message}");
        }
        return target;
    }
}
