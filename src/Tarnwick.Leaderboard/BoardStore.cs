using System.Collections.Concurrent;
using System.Data.Common;

namespace Tarnwick.Leaderboard;

/// <summary>
/// Boards and their rows in a SQL database. SQLite and PostgreSQL share the schema and every statement but the
/// table definitions; values always travel as parameters. Board identities are cached once found (boards are
/// never removed), so a submit or a fetch costs one statement.
/// </summary>
public abstract class BoardStore : IAsyncDisposable
{
    /// <summary>Version of the tables below; kept in lb_schema so a later layout can tell what it finds.</summary>
    public const int SchemaVersion = 1;

    private readonly ConcurrentDictionary<string, long> boardsByReadCode = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> boardsByWriteHash = new(StringComparer.Ordinal);

    /// <summary>"sqlite" or "postgres", for logs and the health reply.</summary>
    public abstract string Kind { get; }

    /// <summary>Opens a connection from the pool.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>The statements that make the tables when they are missing (the same columns for every database).</summary>
    protected abstract string CreateTablesSql { get; }

    /// <summary>Makes the tables when they are missing. Safe to run at every start, from several instances at once.</summary>
    public virtual async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await BeforeSchemaAsync(c, tx, ct);
        await ExecuteAsync(c, tx, CreateTablesSql, ct);
        await ExecuteAsync(c, tx, "CREATE INDEX IF NOT EXISTS lb_entries_rank ON lb_entries (board_id, level DESC, reached_at, name)", ct);
        await using (var v = Command(c, tx, "INSERT INTO lb_schema (id, version) VALUES (1, @v) ON CONFLICT (id) DO NOTHING"))
        {
            Add(v, "v", SchemaVersion);
            await v.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Runs inside the schema transaction before the tables are made (PostgreSQL takes a lock there).</summary>
    protected virtual Task BeforeSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Makes a board with fresh codes and returns them.</summary>
    public async Task<NewBoard> CreateBoardAsync(TimeProvider time, CancellationToken ct)
    {
        // A clash of 96 random bits is not going to happen; trying again costs nothing to write.
        for (int attempt = 0; ; attempt++)
        {
            var board = new NewBoard(BoardCodes.NewWriteCode(), BoardCodes.NewReadCode());
            if (await InsertBoardAsync(board.ReadCode, BoardCodes.HashWriteCode(board.WriteCode), time, ct) != null) return board;
            if (attempt == 3) throw new InvalidOperationException("could not make a board with fresh codes");
        }
    }

    /// <summary>
    /// Makes sure the board <paramref name="readCode"/> exists and takes <paramref name="writeCode"/> (the game's
    /// own embedded board, whose codes come from the build). A board already there with another write code is
    /// given this one: the embedded store belongs to the player's game alone.
    /// </summary>
    public async Task EnsureBoardAsync(string writeCode, string readCode, TimeProvider time, CancellationToken ct)
    {
        if (!BoardCodes.IsReadCode(readCode)) throw new ArgumentException("not a read code (24 lower-case hex digits)", nameof(readCode));
        string hash = BoardCodes.HashWriteCode(writeCode);
        await using var c = await OpenAsync(ct);
        await using (var find = Command(c, null, "SELECT id, write_hash FROM lb_boards WHERE read_code = @r"))
        {
            Add(find, "r", readCode);
            await using var r = await find.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct))
            {
                long id = r.GetInt64(0);
                bool same = r.GetString(1) == hash;
                await r.DisposeAsync();
                if (!same)
                {
                    await using var update = Command(c, null, "UPDATE lb_boards SET write_hash = @h WHERE id = @id");
                    Add(update, "h", hash);
                    Add(update, "id", id);
                    await update.ExecuteNonQueryAsync(ct);
                    boardsByWriteHash.Clear();
                }
                return;
            }
        }
        if (await InsertBoardAsync(readCode, hash, time, ct) == null)
            throw new InvalidOperationException("the board could not be made: its write code belongs to another board");
    }

    private async Task<long?> InsertBoardAsync(string readCode, string writeHash, TimeProvider time, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var insert = Command(c, null,
            "INSERT INTO lb_boards (read_code, write_hash, created_at) VALUES (@r, @h, @t) ON CONFLICT DO NOTHING RETURNING id");
        Add(insert, "r", readCode);
        Add(insert, "h", writeHash);
        Add(insert, "t", time.GetUtcNow().ToUnixTimeMilliseconds());
        object? id = await insert.ExecuteScalarAsync(ct);
        return id is null or DBNull ? null : Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The board a write code opens, or null.</summary>
    public Task<long?> FindByWriteCodeAsync(string writeCode, CancellationToken ct)
    {
        if (!BoardCodes.IsWriteCode(writeCode)) return Task.FromResult<long?>(null);
        return FindAsync(boardsByWriteHash, "SELECT id FROM lb_boards WHERE write_hash = @k", BoardCodes.HashWriteCode(writeCode), ct);
    }

    /// <summary>The board a read code shows, or null.</summary>
    public Task<long?> FindByReadCodeAsync(string readCode, CancellationToken ct)
    {
        if (!BoardCodes.IsReadCode(readCode)) return Task.FromResult<long?>(null);
        return FindAsync(boardsByReadCode, "SELECT id FROM lb_boards WHERE read_code = @k", readCode, ct);
    }

    private async Task<long?> FindAsync(ConcurrentDictionary<string, long> cache, string sql, string key, CancellationToken ct)
    {
        if (cache.TryGetValue(key, out long known)) return known;
        await using var c = await OpenAsync(ct);
        await using var find = Command(c, null, sql);
        Add(find, "k", key);
        object? id = await find.ExecuteScalarAsync(ct);
        if (id is null or DBNull) return null;
        long board = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
        cache[key] = board;
        return board;
    }

    /// <summary>
    /// Records <paramref name="level"/> for <paramref name="name"/>: a new row, or the old one raised when the level
    /// is higher (with the new time). One statement, so concurrent submits from any number of instances lose nothing.
    /// Returns whether the board changed.
    /// </summary>
    public virtual async Task<bool> SubmitAsync(long board, string name, int level, long atUnixMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var upsert = Command(c, null,
            "INSERT INTO lb_entries (board_id, name, level, reached_at) VALUES (@b, @n, @l, @t) " +
            "ON CONFLICT (board_id, name) DO UPDATE SET level = excluded.level, reached_at = excluded.reached_at " +
            "WHERE excluded.level > lb_entries.level");
        Add(upsert, "b", board);
        Add(upsert, "n", name);
        Add(upsert, "l", level);
        Add(upsert, "t", atUnixMs);
        return await upsert.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with at most <paramref name="limit"/> rows of the board, highest level first,
    /// the earlier time first among equals (then by name, so every instance gives the same order).
    /// </summary>
    public async Task TopAsync(long board, int limit, List<BoardEntry> into, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        into.Clear();
        await using var c = await OpenAsync(ct);
        await using var top = Command(c, null,
            "SELECT name, level, reached_at FROM lb_entries WHERE board_id = @b ORDER BY level DESC, reached_at, name LIMIT @n");
        Add(top, "b", board);
        Add(top, "n", limit);
        await using var r = await top.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) into.Add(new BoardEntry(r.GetString(0), r.GetInt32(1), r.GetInt64(2)));
    }

    /// <summary>
    /// A number that changes whenever anything is committed to the storage, by this process or another; null when
    /// the storage has none (then nothing may be cached). Read it before the data it stamps.
    /// </summary>
    public virtual ValueTask<long?> ChangeStampAsync(CancellationToken ct) => ValueTask.FromResult<long?>(null);

    /// <summary>True when the database answers a trivial query.</summary>
    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            await using var q = Command(c, null, "SELECT version FROM lb_schema WHERE id = 1");
            return await q.ExecuteScalarAsync(ct) is not (null or DBNull);
        }
        catch (DbException)
        {
            return false;
        }
    }

    public abstract ValueTask DisposeAsync();

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    protected static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    protected static async Task ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
