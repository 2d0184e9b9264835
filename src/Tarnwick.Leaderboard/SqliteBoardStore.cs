using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tarnwick.Leaderboard;

/// <summary>
/// Boards in one SQLite file in WAL mode: readers never wait for the writer. Writes of this process take turns
/// on a lock, so they never meet SQLite's busy state; another process on the same file waits up to the busy timeout.
/// </summary>
public sealed class SqliteBoardStore : BoardStore
{
    /// <summary>How long a statement waits for another process's write, milliseconds.</summary>
    public const int BusyTimeoutMs = 5000;

    private readonly string connectionString;
    private readonly SemaphoreSlim writeTurn = new(1, 1);

    // A connection that never writes: its data_version moves with every commit of every other connection, ours
    // included, so it tells when a cached reply has gone stale.
    private readonly object watchGate = new();
    private SqliteConnection? watch;
    private SqliteCommand? dataVersion;

    private SqliteBoardStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Kind => "sqlite";

    /// <summary>Opens (making it when missing) the file at <paramref name="path"/> and its tables.</summary>
    public static async Task<SqliteBoardStore> OpenAsync(string path, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        var store = new SqliteBoardStore(path);
        try
        {
            await using (var c = await store.OpenAsync(ct))
                await ExecuteAsync(c, null, "PRAGMA journal_mode=WAL", ct);
            await store.CreateSchemaAsync(ct);
            return store;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct);
            // Per connection: a commit reaches the log without waiting for the disk; a crash of the process keeps
            // it, a power cut may cost the last few submits.
            await ExecuteAsync(c, null, $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={BusyTimeoutMs}", ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    protected override string CreateTablesSql => """
        CREATE TABLE IF NOT EXISTS lb_schema (id INTEGER PRIMARY KEY, version INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS lb_boards (
            id INTEGER PRIMARY KEY,
            read_code TEXT NOT NULL UNIQUE,
            write_hash TEXT NOT NULL UNIQUE,
            created_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS lb_entries (
            board_id BIGINT NOT NULL REFERENCES lb_boards (id),
            name TEXT NOT NULL,
            level INTEGER NOT NULL CHECK (level >= 1),
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (board_id, name));
        """;

    public override ValueTask<long?> ChangeStampAsync(CancellationToken ct)
    {
        lock (watchGate)
        {
            if (watch == null)
            {
                watch = new SqliteConnection(connectionString);
                watch.Open();
                dataVersion = watch.CreateCommand();
                dataVersion.CommandText = "PRAGMA data_version";
                dataVersion.Prepare();
            }
            return ValueTask.FromResult<long?>((long)dataVersion!.ExecuteScalar()!);
        }
    }

    public override async Task<bool> SubmitAsync(long board, string name, int level, long atUnixMs, CancellationToken ct)
    {
        await writeTurn.WaitAsync(ct);
        try
        {
            return await base.SubmitAsync(board, name, level, atUnixMs, ct);
        }
        finally
        {
            writeTurn.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; closing the last one folds the log in and removes -wal and -shm.
        lock (watchGate)
        {
            dataVersion?.Dispose();
            watch?.Dispose();
            watch = null;
        }
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
        writeTurn.Dispose();
        return ValueTask.CompletedTask;
    }
}
