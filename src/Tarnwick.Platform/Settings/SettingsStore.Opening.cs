using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tarnwick.Platform;

public sealed partial class SettingsStore
{
    // SQLite result codes that mean the file itself is bad, as opposed to the folder or a lock.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const string TableSql = $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, " +
                                    "CHECK ((int_value IS NULL) <> (text_value IS NULL))) WITHOUT ROWID";

    /// <summary>Ok: open and loaded. Damaged: ours but damaged, left open for salvage. BadFile: not ours or unreadable. ReadOnly and Unavailable: cannot be written.</summary>
    private enum OpenResult { Ok, Damaged, BadFile, ReadOnly, Unavailable }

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
        // First of all: a second game must not read, write, repair or move anything here.
        folderLock = DataFolderLock.TryTake(Directory!, out bool heldElsewhere, out string? lockProblem);
        if (heldElsewhere) throw new DataFolderInUseException(Directory!);

        OpenFile(clock);
        if (folderLock == null && !IsInMemory) Log.Warn($"settings: {lockProblem}; a second game started on {Directory} would not be noticed");
    }

    private void OpenFile(IClock clock)
    {
        FinishInterruptedSalvage();
        string? problem;
        // SQLite is not let near a file whose header is damaged: the header is rebuilt in a copy and read there.
        if (SettingsHeader.Damage(FilePath!) is string header)
        {
            if (SalvageWithRebuiltHeader(header, clock)) return;
            problem = $"{header}, and no saved value could be read from its pages";
        }
        else
        {
            switch (TryOpenFile(out problem))
            {
                case OpenResult.Ok:
                    return;
                case OpenResult.ReadOnly:
                    Log.Error($"settings: {FilePath} {problem}; {LoadReadOnly()}");
                    return;
                case OpenResult.Unavailable:
                    Log.Error($"settings: cannot open {FilePath} ({problem}); {LoadReadOnly()}");
                    return;
                case OpenResult.Damaged:
                    string damage = problem!;
                    if (Salvage(ref damage, clock)) return;
                    problem = damage;
                    break;
                case OpenResult.BadFile:
                    break;
            }
        }
        StartAfresh(problem, clock);
    }

    private OpenResult TryOpenFile(out string? problem)
    {
        problem = null;
        values.Clear();
        bool ours = false;
        int newer = 0;
        try
        {
            // Looked at before SQLite opens anything: once it reads a read-only file it leaves read-only log files
            // beside it, which fail every later run's writes even after the file is made writable again.
            if (CannotWrite(out problem)) return OpenResult.ReadOnly;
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
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                problem = "is read-only";
                return Fail(OpenResult.ReadOnly);
            }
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
                    refused = Describe(e);
                    Run("PRAGMA writable_schema=ON");
                }
            }
            bool fresh = version == 0 && tables == 0;
            // Our table alone with no version yet: a first start cut off before it finished (never normally seen,
            // the two are made together), or a file written by hand in our layout. Either way its rows are ours.
            bool unfinished = version == 0 && tables == 1 && HasOurColumns();
            if (!fresh && !unfinished && (version < SchemaVersion || !HasOurColumns()))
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
            if (version > SchemaVersion) newer = version;
            Run("PRAGMA journal_mode=WAL");
            // Commits reach the log with a plain write, never waiting for the disk: safe against the process dying,
            // not against the power going. In WAL mode NORMAL commits the same way but also syncs the log's header
            // inside the first commit after each checkpoint (milliseconds, on the frame); every checkpoint syncs the
            // whole log before it copies anything (WalCheckpointer, SyncFully), which covers that header as well.
            Run("PRAGMA synchronous=OFF");
            // Checkpoints are taken off the frame (WalCheckpointer, Flush, Dispose), never inside a write.
            Run("PRAGMA wal_autocheckpoint=0");
            // Table and version in one transaction: no start, however it ends, leaves one without the other.
            if (fresh || unfinished) Run($"BEGIN IMMEDIATE; {TableSql}; PRAGMA user_version = {SchemaVersion}; COMMIT");
            SettingsRows.LoadAll(connection, TableName, values);
            writer = new SqliteWriter(connection.Handle!, TableName);
            checkpointer = new WalCheckpointer(FilePath!);
            // Columns are read and written by name, so a later build's additions are kept as they are.
            if (newer != 0) Log.Warn($"settings: {FilePath} was written by a newer version of the game (layout {newer}); its values are read and written by name and the rest is left as it is");
            return OpenResult.Ok;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = Describe(e);
            if (!ours) return Fail(OpenResult.BadFile);
            // Damage the integrity check missed, met while loading: whatever was loaded is read again.
            writer?.Dispose();
            writer = null;
            values.Clear();
            return OpenResult.Damaged;
        }
        catch (SqliteException e)
        {
            problem = Describe(e);
            return Fail(OpenResult.Unavailable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = e.Message;
            return Fail(OpenResult.Unavailable);
        }
    }

    /// <summary>
    /// True when the file, or its log, cannot be written; <paramref name="problem"/> says which. An index
    /// (<c>-shm</c>) that cannot be written is only a stale copy of what the log says, left by a run that met a
    /// read-only file: it is removed, since no other game has the folder.
    /// </summary>
    private bool CannotWrite(out string? problem)
    {
        problem = null;
        if (!File.Exists(FilePath)) return false;
        if (!CanWrite(FilePath!))
        {
            problem = "is read-only";
            return true;
        }
        string log = FilePath + "-wal", index = FilePath + "-shm";
        if (File.Exists(log) && !CanWrite(log))
        {
            // An empty log holds nothing to lose.
            if (folderLock == null || new FileInfo(log).Length != 0 || !TryDelete(log))
            {
                problem = $"cannot be written: its log {log} is read-only";
                return true;
            }
        }
        if (File.Exists(index) && !CanWrite(index) && (folderLock == null || !TryDelete(index)))
        {
            problem = $"cannot be written: its index {index} is read-only";
            return true;
        }
        return false;
    }

    private static bool CanWrite(string path)
    {
        try
        {
            File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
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
        bool ok = false;
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                string row = r.GetString(0);
                if (row == "ok")
                {
                    ok = true;
                    continue;
                }
                // A row can hold several lines, the first naming the database.
                foreach (var line in row.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (!line.StartsWith("*** in database", StringComparison.Ordinal)) lines.Add(line);
                }
            }
        }
        if (ok && lines.Count == 0)
        {
            problem = null;
            return true;
        }
        problem = lines.Count switch
        {
            0 => "the integrity check failed",
            1 => $"integrity check: {lines[0]}",
            _ => $"integrity check: {lines[0]}, and {lines.Count - 1} more",
        };
        return false;
    }

    /// <summary>Our three columns, found by name (a newer build may have added others), with the key as the primary key.</summary>
    private bool HasOurColumns()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = $"SELECT name, pk FROM pragma_table_info('{TableName}')";
        using var r = cmd.ExecuteReader();
        bool key = false, number = false, text = false;
        while (r.Read())
        {
            switch (r.GetString(0))
            {
                case "key": key = r.GetInt64(1) == 1; break;
                case "int_value": number = true; break;
                case "text_value": text = true; break;
            }
        }
        return key && number && text;
    }

    /// <summary>
    /// The file cannot be written (a read-only file or folder, say): keep what it holds for this run. Returns the end
    /// of the one line that reports it.
    /// </summary>
    private string LoadReadOnly()
    {
        values.Clear();
        if (!File.Exists(FilePath)) return "progress will not be saved this run";
        string? problem = ReadCopy(FilePath!, values);
        if (problem != null) return $"it could not be read either ({problem}), so this run starts empty; progress will not be saved this run";
        return $"showing the {values.Count} saved values it holds; progress will not be saved this run";
    }

    /// <summary>
    /// Reads the rows of <paramref name="file"/> (and of its log) into <paramref name="into"/> without touching either:
    /// SQLite cannot read a log-journalled file in place without writing beside it, so it reads a copy in a temporary
    /// folder. A damaged copy gives what can still be read. Null when it could be read, else what went wrong.
    /// </summary>
    private static string? ReadCopy(string file, Dictionary<string, Entry> into)
    {
        string? scratch = null;
        try
        {
            scratch = System.IO.Directory.CreateTempSubdirectory("tarnwick-settings-").FullName;
            string copy = Path.Combine(scratch, FileName);
            File.Copy(file, copy);
            // Writes not yet folded into the file live in its log.
            if (File.Exists(file + "-wal")) File.Copy(file + "-wal", copy + "-wal");
            var cs = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using var conn = new SqliteConnection(cs.ToString());
            conn.Open();
            try
            {
                SettingsRows.LoadAll(conn, TableName, into);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteCorrupt)
            {
                into.Clear();
                foreach (var row in SettingsRows.ReadDamaged(conn, TableName).Rows) into[row.Key] = row.Entry;
            }
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            into.Clear();
            return e is SqliteException s ? Describe(s) : e.Message;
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

    /// <summary>SQLite's complaint as a phrase: "SQLite error 11: database disk image is malformed".</summary>
    private static string Describe(SqliteException e)
    {
        string m = e.Message;
        int open = m.IndexOf('\''), close = m.LastIndexOf('\'');
        string said = open >= 0 && close > open ? m[(open + 1)..close] : m.TrimEnd('.');
        return $"SQLite error {e.SqliteErrorCode}: {said}";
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
}
