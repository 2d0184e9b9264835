using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tarnwick.Platform;

/// <summary>
/// The saved state: string keys mapping to a 32-bit integer or a string, kept in a SQLite file.
/// Every write is committed before it returns, into the file's write-ahead log without waiting for the disk: it
/// survives the process being killed right after the call, and costs a few µs and no allocation, so the game may
/// write every frame. <see cref="Flush"/> waits for the disk, so what was written
/// also survives the machine losing power; the host calls it when the window goes to the background, and
/// <see cref="Dispose"/> does it at quit. Reads come from a copy in memory that the writes keep in step, so
/// reading a key every frame costs no disk access and allocates nothing.
/// </summary>
/// <remarks>
/// The log is folded back into the file on a pool thread every thousand writes, never inside a write. Bad
/// files never crash the game: a damaged file has every row that can still be read carried into a fresh file,
/// then is renamed to <c>settings.db.corrupt-yyyyMMdd-HHmmss</c> (kept, never deleted); a file that cannot be
/// read at all, or holds another schema, is renamed the same way and the store starts empty; a folder that cannot
/// be written makes the store run in memory, holding what the file held (read from a copy) so the run shows the
/// saved progress without changing it. All are reported through <see cref="Log.Error"/>. One process should own
/// a file at a time: the copy in memory does not see writes made by another process.
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>Version of the table layout, kept in the file's user_version.</summary>
    private const int SchemaVersion = 1;

    private const string TableName = "settings";

    /// <summary>How long a write waits for the background checkpoint's own short write (it never normally does).</summary>
    internal const int BusyTimeoutMs = 5000;

    // SQLite result codes that mean the file itself is bad, as opposed to the folder or a lock.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>A fresh file built from a damaged one, before it takes the damaged one's place.</summary>
    private const string SalvageSuffix = ".salvaged";

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private SqliteConnection? connection;
    private SqliteWriter? writer;
    private WalCheckpointer? checkpointer;
    private bool writeFailureReported;

    internal readonly record struct Entry(bool IsInt, int Int, string? Text);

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

    /// <summary>Stores an integer, replacing whatever the key held; committed before returning (a value the key already holds is not written again).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Storable(key);
        lock (gate)
        {
            var e = new Entry(true, value, null);
            if (values.TryGetValue(key, out var old) && old == e) return;
            values[key] = e;
            if (writer != null) Committed(writer.WriteInt(key, value), "write", key);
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
            if (writer != null) Committed(writer.WriteText(key, value), "write", key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Storable(key);
        lock (gate)
        {
            if (!values.Remove(key) || writer == null) return;
            Committed(writer.Delete(key), "delete", key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            if (writer != null) Committed(writer.DeleteAll(), "delete all", null);
        }
    }

    /// <summary>
    /// Waits until every write so far is on the disk, not only out of the process: folds the write-ahead log into
    /// the file, syncing both. Costs milliseconds: call it where losing the last writes to a power cut would
    /// matter (unlocking a character, say), not every frame. Going to the background and quitting do it unasked.
    /// </summary>
    public void Flush()
    {
        lock (gate) SyncFully(raw.SQLITE_CHECKPOINT_RESTART, "flush");
    }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    /// <summary>Syncs everything to the disk and closes the file (no log file is left beside it).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            checkpointer?.Dispose();
            SyncFully(raw.SQLITE_CHECKPOINT_TRUNCATE, "close");
            CloseConnection();
        }
    }

    /// <summary>Writes into the log before a checkpoint is started on a pool thread.</summary>
    internal int CheckpointAfterWrites
    {
        get => checkpointer?.AfterWrites ?? WalCheckpointer.DefaultAfterWrites;
        set
        {
            if (checkpointer != null) checkpointer.AfterWrites = Math.Max(1, value);
        }
    }

    /// <summary>Background checkpoints finished so far.</summary>
    internal int BackgroundCheckpoints => checkpointer?.Completed ?? 0;

    /// <summary>Waits until no background checkpoint is queued or running (tests).</summary>
    internal bool WaitForBackgroundCheckpoint(TimeSpan timeout)
    {
        if (checkpointer == null) return true;
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        var spin = new SpinWait();
        while (checkpointer.Busy)
        {
            if (Environment.TickCount64 > end) return false;
            spin.SpinOnce();
        }
        return true;
    }

    /// <summary>A checkpoint of the whole log, syncing the log before it and the file after.</summary>
    private void SyncFully(int mode, string what)
    {
        if (connection == null || writer == null) return;
        int rc;
        lock (checkpointer!.RunLock)
        {
            rc = writer.SetSyncing(true);
            if (rc == 0) rc = raw.sqlite3_wal_checkpoint_v2(connection.Handle, null, mode, out _, out _);
            // Left on at close: closing runs one more checkpoint of its own.
            if (mode != raw.SQLITE_CHECKPOINT_TRUNCATE)
            {
                int off = writer.SetSyncing(false);
                if (rc == 0) rc = off;
            }
        }
        if (rc == 0) checkpointer.NoteCheckpointed();
        else Log.Error($"settings: {what} of {FilePath} could not sync it to the disk: {writer.LastError}");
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

    private void Committed(int rc, string what, string? key)
    {
        if (rc == 0)
        {
            writeFailureReported = false;
            checkpointer!.NoteWrite();
            return;
        }
        // The value stays in memory for this run; say it once per failing streak, not once per write.
        if (writeFailureReported) return;
        writeFailureReported = true;
        Log.Error($"settings: {what} of '{key ?? "*"}' to {FilePath} failed, keeping it in memory only: {writer!.LastError}");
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

        FinishInterruptedSalvage();
        switch (TryOpenFile(out string? problem))
        {
            case OpenResult.Ok:
                return;
            case OpenResult.Unavailable:
                Log.Error($"settings: cannot open {FilePath} ({problem}); progress will not be saved this run");
                LoadReadOnly();
                return;
            case OpenResult.Damaged:
                string damage = problem!;
                if (Salvage(ref damage, clock)) return;
                problem = damage;
                break;
            case OpenResult.BadFile:
                break;
        }

        // The file is not ours or cannot be read at all: keep it for inspection and start afresh.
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

    /// <summary>Ok: open and loaded. Damaged: ours but damaged, left open for <see cref="Salvage"/>. BadFile: not ours or unreadable.</summary>
    private enum OpenResult { Ok, Damaged, BadFile, Unavailable }

    private OpenResult TryOpenFile(out string? problem)
    {
        problem = null;
        values.Clear();
        bool ours = false;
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
            raw.sqlite3_busy_timeout(connection.Handle, BusyTimeoutMs);
            // Looked at before anything is written, so a file that is not ours is moved aside as it was found.
            string? refused = null;
            int version;
            long tables;
            while (true)
            {
                try
                {
                    version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
                    tables = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table'"), CultureInfo.InvariantCulture);
                    break;
                }
                catch (SqliteException e) when (e.SqliteErrorCode == SqliteCorrupt && refused == null)
                {
                    // SQLite refuses outright a file shorter than its header says; told the schema may be odd, it
                    // reads the pages that are there. Only read from here on: the file is moved aside.
                    refused = e.Message;
                    Run("PRAGMA writable_schema=ON");
                }
            }
            bool fresh = version == 0 && tables == 0;
            if (!fresh && (version != SchemaVersion || !HasExpectedColumns()))
            {
                problem = refused ?? $"unknown layout (version {version})";
                return Fail(OpenResult.BadFile);
            }
            if (fresh && refused != null)
            {
                problem = refused;
                return Fail(OpenResult.BadFile);
            }
            ours = true;
            if (refused != null)
            {
                problem = IsIntact(out string? found) ? refused : found;
                return OpenResult.Damaged;
            }
            if (!fresh && !IsIntact(out problem)) return OpenResult.Damaged;
            Run("PRAGMA journal_mode=WAL");
            // Commits reach the log with a plain write, never waiting for the disk: safe against the process dying,
            // not against the power going. In WAL mode NORMAL commits the same way but also syncs the log's header
            // inside the first commit after each checkpoint (milliseconds, on the frame); every checkpoint syncs the
            // whole log before it copies anything (WalCheckpointer, SyncFully), which covers that header as well.
            Run("PRAGMA synchronous=OFF");
            // Checkpoints are taken off the frame (WalCheckpointer, Flush, Dispose), never inside a write.
            Run("PRAGMA wal_autocheckpoint=0");
            if (fresh)
            {
                Run($"CREATE TABLE {TableName} (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, " +
                    "CHECK ((int_value IS NULL) <> (text_value IS NULL))) WITHOUT ROWID");
                Run($"PRAGMA user_version = {SchemaVersion}");
            }
            SettingsRows.LoadAll(connection, TableName, values);
            writer = new SqliteWriter(connection.Handle!, TableName);
            checkpointer = new WalCheckpointer(FilePath!);
            return OpenResult.Ok;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = e.Message;
            if (!ours) return Fail(OpenResult.BadFile);
            // Damage the integrity check missed, met while loading: whatever was loaded is read again.
            writer?.Dispose();
            writer = null;
            values.Clear();
            return OpenResult.Damaged;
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
        // The full check: it also looks at every free page and at the order of the keys.
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check(5)";
        var lines = new List<string>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                string line = r.GetString(0);
                if (!line.StartsWith("*** in database", StringComparison.Ordinal)) lines.Add(line);
            }
        }
        problem = lines is ["ok"] ? null : $"integrity check: {string.Join("; ", lines)}";
        return problem == null;
    }

    /// <summary>
    /// The file is ours and damaged: carries every row that can still be read into a fresh file, and only then
    /// moves the damaged one aside. False when nothing could be read, to be moved aside like any unreadable file.
    /// </summary>
    private bool Salvage(ref string problem, IClock clock)
    {
        SettingsRows.Salvage found;
        try
        {
            found = SettingsRows.ReadDamaged(connection!, TableName);
        }
        finally
        {
            CloseConnection();
            values.Clear();
        }
        if (found.Rows.Count == 0)
        {
            problem += found.Lost.Count > 0 ? $"; could not read {string.Join(", ", found.Lost)}" : "; it holds no saved values";
            return false;
        }
        string lost = found.Lost.Count == 0 ? "every saved value could be read" : $"could not read {string.Join(", ", found.Lost)}";

        string salvage = FilePath + SalvageSuffix;
        if (!TryWriteFresh(salvage, found.Rows, out string? why))
        {
            // The damaged file stays where it is: nothing is lost, this run just cannot save.
            HoldInMemory(found.Rows);
            Log.Error($"settings: {FilePath} is damaged ({problem}) and no fresh file could be written beside it ({why}); " +
                      $"showing the {found.Rows.Count} values that could be read ({lost}); progress will not be saved this run");
            return true;
        }
        string? aside = MoveAside(clock);
        if (aside == null)
        {
            TryDelete(salvage);
            HoldInMemory(found.Rows);
            Log.Error($"settings: {FilePath} is damaged ({problem}) and could not be moved aside; " +
                      $"showing the {found.Rows.Count} values that could be read ({lost}); progress will not be saved this run");
            return true;
        }
        MovedAsidePath = aside;
        try
        {
            File.Move(salvage, FilePath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in place for the next start, which finishes the move.
            HoldInMemory(found.Rows);
            Log.Error($"settings: {FilePath} was damaged ({problem}) and is moved to {aside}; the {found.Rows.Count} values read from it " +
                      $"are in {salvage}, which could not take its place ({e.Message}); progress will not be saved this run");
            return true;
        }
        Log.Error($"settings: {FilePath} was damaged ({problem}); carried {found.Rows.Count} saved values into a fresh file " +
                  $"({lost}) and moved the damaged one to {aside}");
        if (TryOpenFile(out string? again) != OpenResult.Ok)
        {
            CloseConnection();
            HoldInMemory(found.Rows);
            Log.Error($"settings: cannot open the fresh {FilePath} ({again}); progress will not be saved this run");
        }
        return true;
    }

    private void HoldInMemory(List<SettingsRows.Row> rows)
    {
        values.Clear();
        foreach (var row in rows) values[row.Key] = row.Entry;
    }

    /// <summary>A complete database holding <paramref name="rows"/>, synced and closed, at <paramref name="path"/>.</summary>
    private static bool TryWriteFresh(string path, List<SettingsRows.Row> rows, out string? why)
    {
        why = null;
        TryDelete(path);
        TryDelete(path + "-journal");
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            using var conn = new SqliteConnection(cs.ToString());
            conn.Open();
            using (var cmd = conn.CreateCommand())
            {
                // A plain rollback journal with full syncs: the file is complete on the disk before it is used.
                cmd.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA synchronous=FULL; " +
                                  $"CREATE TABLE {TableName} (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, " +
                                  "CHECK ((int_value IS NULL) <> (text_value IS NULL))) WITHOUT ROWID; " +
                                  $"PRAGMA user_version = {SchemaVersion};";
                cmd.ExecuteNonQuery();
            }
            using (var tx = conn.BeginTransaction())
            using (var insert = conn.CreateCommand())
            {
                insert.Transaction = tx;
                insert.CommandText = $"INSERT OR REPLACE INTO {TableName} (key, int_value, text_value) VALUES ($key, $int, $text)";
                var key = insert.Parameters.Add("$key", SqliteType.Text);
                var number = insert.Parameters.Add("$int", SqliteType.Integer);
                var text = insert.Parameters.Add("$text", SqliteType.Text);
                foreach (var row in rows)
                {
                    key.Value = row.Key;
                    number.Value = row.Entry.IsInt ? row.Entry.Int : DBNull.Value;
                    text.Value = row.Entry.IsInt ? DBNull.Value : row.Entry.Text;
                    insert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            why = e.Message;
            TryDelete(path);
            TryDelete(path + "-journal");
            return false;
        }
    }

    /// <summary>
    /// A salvage the process did not live to finish: with the damaged file already moved aside, the fresh file
    /// takes its place; with the damaged file still there, the half-made fresh one goes and the salvage is redone.
    /// </summary>
    private void FinishInterruptedSalvage()
    {
        string salvage = FilePath + SalvageSuffix;
        try
        {
            if (!File.Exists(salvage)) return;
            bool complete = !File.Exists(salvage + "-journal");
            if (complete && !File.Exists(FilePath) && !File.Exists(FilePath + "-wal"))
            {
                File.Move(salvage, FilePath!);
                Log.Warn($"settings: put the values carried out of a damaged file ({salvage}) in place as {FilePath}");
                return;
            }
            File.Delete(salvage);
            TryDelete(salvage + "-journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: could not tidy up {salvage}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: could not remove {path}: {e.Message}");
        }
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
            SettingsRows.LoadAll(conn, TableName, values);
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
        checkpointer?.Dispose();
        checkpointer = null;
        writer?.Dispose();
        writer = null;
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
