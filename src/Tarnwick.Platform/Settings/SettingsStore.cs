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
/// One store owns its data folder: it holds an advisory lock on <c>tarnwick.lock</c> there from opening to
/// <see cref="Dispose"/>, and a second store (another game) opened on the same folder throws
/// <see cref="DataFolderInUseException"/> having touched nothing. The log is folded back into the file on a pool
/// thread every thousand writes, never inside a write. Bad files never crash the game: a damaged file has every row
/// that can still be read carried into a fresh file (a damaged header is rebuilt in a copy first), then is renamed to
/// <c>settings.db.corrupt-yyyyMMdd-HHmmss</c> (kept, never deleted); a file that cannot be read at all, or holds
/// another schema, is renamed the same way and the store starts empty; a folder or a file that cannot be written
/// makes the store run in memory, holding what the file held (read from a copy) so the run shows the saved progress
/// without changing it. Each is reported in one line through <see cref="Log.Error"/>. A read-only store
/// (<see cref="ReadOnlyFrom"/>, <see cref="ReadOnlyWith"/>) refuses every write: runs that must not save.
/// </remarks>
public sealed partial class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>Version of the table layout, kept in the file's user_version.</summary>
    private const int SchemaVersion = 1;

    private const string TableName = "settings";

    /// <summary>How long a write waits for the background checkpoint's own short write (it never normally does).</summary>
    internal const int BusyTimeoutMs = 5000;

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private SqliteConnection? connection;
    private SqliteWriter? writer;
    private WalCheckpointer? checkpointer;
    private DataFolderLock? folderLock;
    private bool writeFailureReported;
    private readonly bool readOnly;
    private int refusedWrites;
    private HashSet<string>? refusedKeys;
    private LogLevel refusalLevel = LogLevel.Warning;

    internal readonly record struct Entry(bool IsInt, int Int, string? Text);

    /// <summary>
    /// Opens (or creates) <see cref="FileName"/> in <paramref name="directory"/>, creating the folder if needed, and
    /// takes the folder for this store. Throws <see cref="DataFolderInUseException"/> when another game holds it; any
    /// other trouble with the folder or the file is reported and worked around, never thrown.
    /// </summary>
    /// <param name="clock">Stamps the name of a file moved aside; the system clock when null.</param>
    public SettingsStore(string directory, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        Open(clock ?? SystemClock.Instance);
    }

    private SettingsStore(string? source, bool readOnly)
    {
        Directory = null;
        FilePath = source;
        this.readOnly = readOnly;
    }

    /// <summary>A store that keeps nothing between runs (headless code, tools, tests).</summary>
    public static SettingsStore InMemory() => new(null, readOnly: false);

    /// <summary>
    /// A read-only store holding the saved state in <paramref name="directory"/> as it is now, with
    /// <paramref name="ints"/> and <paramref name="texts"/> laid over it (a replay's recorded upgrades, say). The folder
    /// is not touched, nor taken: it is read from a copy, even while a game runs on it. A missing or unreadable save
    /// gives just the values laid over, with a warning for one that cannot be read.
    /// </summary>
    public static SettingsStore ReadOnlyFrom(string directory, IReadOnlyDictionary<string, int>? ints = null, IReadOnlyDictionary<string, string>? texts = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var store = new SettingsStore(Path.Combine(directory, FileName), readOnly: true);
        if (File.Exists(store.FilePath))
        {
            string? problem = ReadCopy(store.FilePath!, store.values);
            if (problem != null) Log.Warn($"settings: could not read {store.FilePath} ({problem}); the read-only settings start without it");
        }
        store.Lay(ints, texts);
        return store;
    }

    /// <summary>
    /// A read-only store holding exactly these values. <paramref name="refusals"/> is the level refused writes are
    /// logged at: a replay, whose game writes as it always does and is meant to save nothing, says so at info level.
    /// </summary>
    public static SettingsStore ReadOnlyWith(IReadOnlyDictionary<string, int>? ints = null, IReadOnlyDictionary<string, string>? texts = null,
        LogLevel refusals = LogLevel.Warning)
    {
        var store = new SettingsStore(null, readOnly: true) { refusalLevel = refusals };
        store.Lay(ints, texts);
        return store;
    }

    private void Lay(IReadOnlyDictionary<string, int>? ints, IReadOnlyDictionary<string, string>? texts)
    {
        if (ints != null)
        {
            foreach (var (key, value) in ints) values[Storable(key ?? throw new ArgumentNullException(nameof(ints), "a key is null"))] = new Entry(true, value, null);
        }
        if (texts != null)
        {
            foreach (var (key, value) in texts)
            {
                ArgumentNullException.ThrowIfNull(key, nameof(texts));
                ArgumentNullException.ThrowIfNull(value, nameof(texts));
                values[Storable(key)] = new Entry(false, 0, Storable(value));
            }
        }
    }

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

    /// <summary>The folder given at construction; null for an in-memory or read-only store.</summary>
    public string? Directory { get; }

    /// <summary>The database file; for a read-only store the one it was read from; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when nothing is written to disk (asked for, the file could not be opened, or the store is read-only).</summary>
    public bool IsInMemory => connection == null;

    /// <summary>True for a store that refuses every write (<see cref="ReadOnlyFrom"/>, <see cref="ReadOnlyWith"/>).</summary>
    public bool IsReadOnly => readOnly;

    /// <summary>Writes a read-only store refused so far (each logged once per key as a warning).</summary>
    public int RefusedWrites => Volatile.Read(ref refusedWrites);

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
            if (readOnly)
            {
                Refuse(key);
                return;
            }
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
            if (readOnly)
            {
                Refuse(key);
                return;
            }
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
            if (readOnly)
            {
                Refuse(key);
                return;
            }
            if (!values.Remove(key) || writer == null) return;
            Committed(writer.Delete(key), "delete", key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (readOnly)
            {
                Refuse("*");
                return;
            }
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

    /// <summary>Syncs everything to the disk, closes the file (no log file is left beside it) and lets go of the folder.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            checkpointer?.Dispose();
            SyncFully(raw.SQLITE_CHECKPOINT_TRUNCATE, "close");
            CloseConnection();
            folderLock?.Dispose();
            folderLock = null;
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

    /// <summary>A write to a read-only store: nothing changes, counted, and said once per key.</summary>
    private void Refuse(string key)
    {
        Interlocked.Increment(ref refusedWrites);
        refusedKeys ??= new HashSet<string>(StringComparer.Ordinal);
        if (refusedKeys.Add(key)) Log.Write(refusalLevel, $"settings: '{key}' was not changed: these settings are read-only (this run saves nothing)");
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
}
