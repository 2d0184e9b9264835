using SQLitePCL;

namespace Tarnwick.Platform;

/// <summary>
/// The store's writes as statements prepared once and bound straight through SQLite's C API. Going through
/// <c>SqliteCommand</c> boxes every parameter value and builds a data reader per execution (about 370 B a write),
/// which a write every frame cannot afford; binding a key or a value as UTF-16 makes SQLite copy it into its own
/// memory, so nothing is allocated here.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    private const int Done = 101; // SQLITE_DONE

    private readonly sqlite3 db;
    private readonly sqlite3_stmt upsertInt;
    private readonly sqlite3_stmt upsertText;
    private readonly sqlite3_stmt deleteOne;
    private readonly sqlite3_stmt deleteAll;
    private readonly sqlite3_stmt syncNormal;
    private readonly sqlite3_stmt syncOff;

    /// <summary>Prepares the statements on <paramref name="db"/>; throws <see cref="Microsoft.Data.Sqlite.SqliteException"/> if one cannot be.</summary>
    public SqliteWriter(sqlite3 db, string table)
    {
        this.db = db;
        var made = new List<sqlite3_stmt>();
        try
        {
            upsertInt = Prepare($"INSERT INTO {table} (key, int_value, text_value) VALUES (?1, ?2, NULL) " +
                                "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL", made);
            upsertText = Prepare($"INSERT INTO {table} (key, int_value, text_value) VALUES (?1, NULL, ?2) " +
                                 "ON CONFLICT(key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value", made);
            deleteOne = Prepare($"DELETE FROM {table} WHERE key = ?1", made);
            deleteAll = Prepare($"DELETE FROM {table}", made);
            syncNormal = Prepare("PRAGMA synchronous=NORMAL", made);
            syncOff = Prepare("PRAGMA synchronous=OFF", made);
        }
        catch
        {
            foreach (var s in made) s.Dispose();
            throw;
        }
    }

    /// <summary>SQLite's result code: 0 when the value is committed.</summary>
    public int WriteInt(string key, int value)
    {
        raw.sqlite3_bind_text16(upsertInt, 1, key.AsSpan());
        raw.sqlite3_bind_int(upsertInt, 2, value);
        return Step(upsertInt);
    }

    public int WriteText(string key, string value)
    {
        raw.sqlite3_bind_text16(upsertText, 1, key.AsSpan());
        raw.sqlite3_bind_text16(upsertText, 2, value.AsSpan());
        return Step(upsertText);
    }

    public int Delete(string key)
    {
        raw.sqlite3_bind_text16(deleteOne, 1, key.AsSpan());
        return Step(deleteOne);
    }

    public int DeleteAll() => Step(deleteAll);

    /// <summary>
    /// Whether this connection waits for the disk: off for the game's commits (they reach the log with a plain
    /// write, which a killed process cannot undo), on while it folds the log into the file.
    /// </summary>
    public int SetSyncing(bool on) => Step(on ? syncNormal : syncOff);

    /// <summary>What went wrong with the last call that returned a non-zero code (allocates; for error reports).</summary>
    public string LastError => raw.sqlite3_errmsg(db).utf8_to_string() ?? "unknown error";

    private static int Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        return rc == Done ? 0 : rc;
    }

    private sqlite3_stmt Prepare(string sql, List<sqlite3_stmt> made)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt);
        if (rc != 0)
        {
            stmt?.Dispose();
            throw new Microsoft.Data.Sqlite.SqliteException($"SQLite Error {rc}: '{LastError}'.", rc);
        }
        made.Add(stmt);
        return stmt;
    }

    public void Dispose()
    {
        upsertInt.Dispose();
        upsertText.Dispose();
        deleteOne.Dispose();
        deleteAll.Dispose();
        syncNormal.Dispose();
        syncOff.Dispose();
    }
}
