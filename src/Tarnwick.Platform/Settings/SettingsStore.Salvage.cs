using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarnwick.Platform;

public sealed partial class SettingsStore
{
    /// <summary>A fresh file built from a damaged one, before it takes the damaged one's place.</summary>
    private const string SalvageSuffix = ".salvaged";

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
            problem += found.Complete ? "; it holds no saved values" : $"; could not read {found.Lost()}";
            return false;
        }
        CarryInto(found, problem, clock);
        return true;
    }

    /// <summary>
    /// The header is damaged, so SQLite cannot find the pages: a copy with a sane header is read instead, one page size
    /// after another, keeping the reading that found most. The file itself is only read. False when no value could be
    /// read from any.
    /// </summary>
    private bool SalvageWithRebuiltHeader(string damage, IClock clock)
    {
        SettingsRows.Salvage? best = null;
        string? scratch = null;
        try
        {
            scratch = System.IO.Directory.CreateTempSubdirectory("tarnwick-settings-").FullName;
            string copy = Path.Combine(scratch, FileName);
            string log = FilePath + "-wal";
            long length = new FileInfo(FilePath!).Length;
            int? logPageSize = File.Exists(log) ? SettingsHeader.WalPageSize(log) : null;
            foreach (int pageSize in SettingsHeader.PageSizeGuesses(FilePath!, length))
            {
                File.Copy(FilePath!, copy, overwrite: true);
                TryDelete(copy + "-wal");
                TryDelete(copy + "-shm");
                // Writes not yet folded into the file are in its log, which SQLite reads only with pages of its size.
                bool withLog = logPageSize == pageSize;
                if (withLog) File.Copy(log, copy + "-wal");
                SettingsHeader.Rebuild(copy, pageSize, withLog, SchemaVersion);
                var found = ReadRebuilt(copy);
                if (found == null) continue;
                if (best == null || found.Rows.Count > best.Rows.Count) best = found;
                if (found.Complete) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidOperationException)
        {
            // No copy to read: the file is moved aside whole, as any unreadable one.
        }
        finally
        {
            if (scratch != null)
            {
                try { System.IO.Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        if (best == null || best.Rows.Count == 0) return false;
        CarryInto(best, damage, clock);
        return true;
    }

    /// <summary>The rows of our table in a copy with a rebuilt header; null when the copy does not show our table.</summary>
    private static SettingsRows.Salvage? ReadRebuilt(string copy)
    {
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using var conn = new SqliteConnection(cs.ToString());
            conn.Open();
            using (var schema = conn.CreateCommand())
            {
                // The schema is read as it is, however odd: only our table's columns matter.
                schema.CommandText = $"PRAGMA writable_schema=ON; SELECT count(*) FROM pragma_table_info('{TableName}') " +
                                     "WHERE name IN ('key', 'int_value', 'text_value')";
                if (Convert.ToInt64(schema.ExecuteScalar(), CultureInfo.InvariantCulture) != 3) return null;
            }
            return SettingsRows.ReadDamaged(conn, TableName);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the rows into a fresh file, moves the damaged one aside and puts the fresh one in its place, saying so in
    /// one line. Whatever stops that on the way, this run shows the rows and nothing is lost.
    /// </summary>
    private void CarryInto(SettingsRows.Salvage found, string problem, IClock clock)
    {
        string lost = found.Complete ? "every saved value could be read" : $"could not read {found.Lost()}";
        string salvage = FilePath + SalvageSuffix;
        if (!TryWriteFresh(salvage, found.Rows, out string? why))
        {
            // The damaged file stays where it is: nothing is lost, this run just cannot save.
            HoldInMemory(found.Rows);
            Log.Error($"settings: {FilePath} is damaged ({problem}) and no fresh file could be written beside it ({why}); " +
                      $"showing the {found.Rows.Count} values that could be read ({lost}); progress will not be saved this run");
            return;
        }
        string? aside = MoveAside(clock, out string? stuck);
        if (aside == null)
        {
            TryDelete(salvage);
            HoldInMemory(found.Rows);
            Log.Error($"settings: {FilePath} is damaged ({problem}) and could not be moved aside ({stuck}); " +
                      $"showing the {found.Rows.Count} values that could be read ({lost}); progress will not be saved this run");
            return;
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
            return;
        }
        Log.Error($"settings: {FilePath} was damaged ({problem}); carried {found.Rows.Count} saved values into a fresh file " +
                  $"({lost}) and moved the damaged one to {aside}");
        if (TryOpenFile(out string? again) != OpenResult.Ok)
        {
            CloseConnection();
            HoldInMemory(found.Rows);
            Log.Error($"settings: cannot open the fresh {FilePath} ({again}); progress will not be saved this run");
        }
    }

    /// <summary>The file is not ours or cannot be read at all: keeps it for inspection and starts afresh.</summary>
    private void StartAfresh(string? problem, IClock clock)
    {
        string? aside = MoveAside(clock, out string? stuck);
        if (aside == null)
        {
            Log.Error($"settings: {FilePath} is unreadable ({problem}) and could not be moved aside ({stuck}); progress will not be saved this run");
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
                cmd.CommandText = $"PRAGMA journal_mode=DELETE; PRAGMA synchronous=FULL; {TableSql}; PRAGMA user_version = {SchemaVersion};";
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
            why = e is SqliteException s ? Describe(s) : e.Message;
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

    /// <summary>Removes <paramref name="path"/> if it is there; false (with a warning) when it is there and stays.</summary>
    private static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: could not remove {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Renames the bad file (and its journal files, which must not be replayed into a fresh one).</summary>
    private string? MoveAside(IClock clock, out string? why)
    {
        why = null;
        string stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath!, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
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
