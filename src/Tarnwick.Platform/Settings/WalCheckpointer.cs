using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tarnwick.Platform;

/// <summary>
/// Folds the write-ahead log back into the database file on a pool thread once enough writes have gone into it,
/// through a connection of its own. A checkpoint costs milliseconds (it waits for the disk twice); SQLite's own
/// automatic one would run inside whichever write crossed its limit, on the frame, so the store turns that off.
/// </summary>
/// <remarks>
/// SQLite lets a checkpoint on one connection run while another connection commits, so the game's writes
/// never wait for this one. Whoever checkpoints (this worker, or the store when it syncs fully) holds
/// <see cref="RunLock"/>; the worker never takes the store's own lock, so reads are never held up by it.
/// The log only starts over from its beginning once a checkpoint has copied all of it with no commit meanwhile; a
/// checkpoint that keeps meeting commits tries again a little later (the writes come in bursts), so a log folded in
/// while the game wrote does not grow by a burst every time.
/// </remarks>
internal sealed class WalCheckpointer : IThreadPoolWorkItem, IDisposable
{
    public const int DefaultAfterWrites = 1000;

    private const int SqliteBusy = 5;

    /// <summary>Passes one attempt makes at most while commits keep coming.</summary>
    private const int MaxPasses = 3;

    /// <summary>Attempts after the first, each later than the one before (1, 2, 4 ... 64 ms, then 100 ms): about 2.5 s in all.</summary>
    private const int MaxRetries = 30;

    private const int FirstRetryMs = 1, LongestRetryMs = 100;

    private readonly string filePath;
    private SqliteConnection? connection;
    private int writesSince;
    private int commits;
    private int queued;
    private bool disposed;
    private volatile bool broken;
    private int completed;
    private int retries;
    private readonly Timer retry;
    // Whoever opened the store: what a checkpoint logs is heard there (a test's sinks), though it runs on a pool thread.
    private readonly ExecutionContext? opener = ExecutionContext.Capture();

    public WalCheckpointer(string filePath)
    {
        this.filePath = filePath;
        retry = new Timer(static s => ((WalCheckpointer)s!).Run(), this, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Held by whoever checkpoints the file.</summary>
    public object RunLock { get; } = new();

    /// <summary>Writes into the log before a checkpoint is started (each commits at least one page of 4 KiB).</summary>
    public int AfterWrites { get; set; } = DefaultAfterWrites;

    /// <summary>Background checkpoints that have finished (for tests).</summary>
    public int Completed => Volatile.Read(ref completed);

    /// <summary>True while a background checkpoint is queued or running.</summary>
    public bool Busy => Volatile.Read(ref queued) != 0;

    /// <summary>Called after each committed write, under the store's lock; allocates nothing.</summary>
    public void NoteWrite()
    {
        Volatile.Write(ref commits, commits + 1);
        if (++writesSince < AfterWrites || broken) return;
        if (Interlocked.Exchange(ref queued, 1) != 0) return;
        writesSince = 0;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The log was folded in by someone else (a full sync): start counting again.</summary>
    public void NoteCheckpointed() => writesSince = 0;

    void IThreadPoolWorkItem.Execute()
    {
        retries = 0;
        // Queued without a context, so a write stays free of allocation; the opener's is put on here.
        if (opener == null) Run();
        else ExecutionContext.Run(opener, static s => ((WalCheckpointer)s!).Run(), this);
    }

    /// <summary>One attempt; stays queued (and busy) while a later one is due.</summary>
    private void Run()
    {
        bool again = false;
        try
        {
            lock (RunLock)
            {
                if (!disposed && !Checkpoint() && retries < MaxRetries)
                {
                    int delay = retries < 7 ? FirstRetryMs << retries : LongestRetryMs;
                    retries++;
                    again = true;
                    retry.Change(delay, Timeout.Infinite);
                }
            }
        }
        finally
        {
            if (!again) Volatile.Write(ref queued, 0);
        }
    }

    /// <summary>False when commits kept coming through every pass: the log is not all copied and cannot start over yet.</summary>
    private bool Checkpoint()
    {
        try
        {
            if (connection == null)
            {
                var cs = new SqliteConnectionStringBuilder { DataSource = filePath, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
                connection = new SqliteConnection(cs.ToString());
                connection.Open();
                raw.sqlite3_busy_timeout(connection.Handle, SettingsStore.BusyTimeoutMs);
                // Syncs the log before copying it into the file and the file after: this is what makes the game's
                // unsynced commits safe to fold in (see SettingsStore.TryOpenFile).
                using var sync = connection.CreateCommand();
                sync.CommandText = "PRAGMA synchronous=NORMAL";
                sync.ExecuteNonQuery();
            }
            // Passive: copies what it can without waiting for anyone. The log starts over at the next commit only if
            // nothing was committed while it copied, so a pass that overlapped commits is followed by another (each
            // copies only what is new); a game writing at most once a frame settles in one or two.
            for (int pass = 0; pass < MaxPasses; pass++)
            {
                int before = Volatile.Read(ref commits);
                int rc = raw.sqlite3_wal_checkpoint_v2(connection.Handle, null, raw.SQLITE_CHECKPOINT_PASSIVE, out int logged, out int copied);
                // Our own checkpoints never meet (they share RunLock): busy is SQLite's passing state, so try again.
                if (rc == SqliteBusy) return false;
                if (rc != 0)
                {
                    Log.Warn($"settings: background checkpoint of {filePath} failed ({raw.sqlite3_errmsg(connection.Handle).utf8_to_string()}); the log is folded in at the next flush");
                    return true;
                }
                if (copied == logged && Volatile.Read(ref commits) == before)
                {
                    Interlocked.Increment(ref completed);
                    return true;
                }
            }
            // Given up for good after the last retry: the next checkpoint, a flush or quitting folds in the rest.
            if (retries >= MaxRetries) Interlocked.Increment(ref completed);
            return false;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            // Writes go on into the log, which Flush and quitting still fold in.
            broken = true;
            Log.Warn($"settings: background checkpoints of {filePath} are off ({e.Message})");
            CloseConnection();
            return true;
        }
    }

    private void CloseConnection()
    {
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Waits for a running checkpoint, then closes this worker's connection for good.</summary>
    public void Dispose()
    {
        lock (RunLock)
        {
            disposed = true;
            retry.Dispose();
            CloseConnection();
        }
        Volatile.Write(ref queued, 0);
    }
}
