using System.Text;
using Microsoft.Data.Sqlite;

namespace Tarnwick.Platform;

/// <summary>
/// Reads the rows of the settings table, from a sound file or from a damaged one. Columns are read by name, so a
/// table with more columns than ours (a newer build's) reads the same. A damaged page stops a scan where it lies, so
/// a damaged file is scanned from both ends: every row before and after the damage is kept.
/// </summary>
internal static class SettingsRows
{
    // Text the store wrote is always valid UTF-8; anything else is damage, not a value.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    public readonly record struct Row(string Key, SettingsStore.Entry Entry);

    /// <summary>What could be read out of a damaged table and what could not.</summary>
    public sealed class Salvage
    {
        private readonly List<(string one, string many, int count)> lost = new();

        public List<Row> Rows { get; } = new();

        /// <summary>True when everything could be read.</summary>
        public bool Complete => lost.Count == 0;

        /// <summary>
        /// Notes something that could not be read; <paramref name="many"/> says it for several ("{0}" the count), so
        /// that the same loss on many rows is said once.
        /// </summary>
        public void Lose(string one, string? many = null)
        {
            for (int i = 0; i < lost.Count; i++)
            {
                if (lost[i].one != one) continue;
                lost[i] = (one, lost[i].many, lost[i].count + 1);
                return;
            }
            lost.Add((one, many ?? one, 1));
        }

        /// <summary>What could not be read, as one phrase: "4 rows with no key, whatever lay between 'a' and 'b'".</summary>
        public string Lost()
        {
            var parts = new List<string>(lost.Count);
            foreach (var (one, many, count) in lost) parts.Add(count == 1 ? one : string.Format(System.Globalization.CultureInfo.InvariantCulture, many, count));
            return string.Join(", ", parts);
        }
    }

    /// <summary>Every row of a sound table; rows that do not hold a 32-bit integer or a text are skipped, with one warning for all of them.</summary>
    public static void LoadAll(SqliteConnection conn, string table, Dictionary<string, SettingsStore.Entry> into)
    {
        var skipped = new Salvage();
        using (var cmd = Select(conn, table, descending: false))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                if (Decode(r, out var row, skipped) == Read.Ok) into[row.Key] = row.Entry;
            }
        }
        if (!skipped.Complete) Log.Warn($"settings: ignored {skipped.Lost()}");
    }

    /// <summary>
    /// Reads what it can, row by row, skipping what fails: first in key order until the damage stops the scan, then
    /// from the last key backwards until it stops again. What lay between cannot be named, only bounded by the keys
    /// read on either side.
    /// </summary>
    public static Salvage ReadDamaged(SqliteConnection conn, string table)
    {
        var result = new Salvage();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (Scan(conn, table, descending: false, result, seen, out string? lastBefore)) return result;
        Scan(conn, table, descending: true, result, seen, out string? firstAfter);
        result.Lose((lastBefore, firstAfter) switch
        {
            (null, null) => "any key",
            (null, _) => $"whatever came before '{firstAfter}'",
            (_, null) => $"whatever came after '{lastBefore}'",
            _ => $"whatever lay between '{lastBefore}' and '{firstAfter}'",
        });
        return result;
    }

    /// <summary>True when the scan reached the end of the table; <paramref name="last"/> is the last readable key it met.</summary>
    private static bool Scan(SqliteConnection conn, string table, bool descending, Salvage result, HashSet<string> seen, out string? last)
    {
        last = null;
        try
        {
            using var cmd = Select(conn, table, descending);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var read = Decode(r, out var row, result);
                // A key that is not text names nothing: it neither bounds the damage nor meets the other scan.
                if (read == Read.BadKey) continue;
                // Coming back from the end, a key read going forward means the two scans have met.
                if (descending && seen.Contains(row.Key)) return true;
                seen.Add(row.Key);
                last = row.Key;
                if (read == Read.Ok) result.Rows.Add(row);
            }
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return false;
        }
    }

    private static SqliteCommand Select(SqliteConnection conn, string table, bool descending)
    {
        var cmd = conn.CreateCommand();
        // As bytes, so that text which is not valid UTF-8 shows up as damage instead of being quietly patched.
        cmd.CommandText = $"SELECT CAST(key AS BLOB), typeof(int_value), int_value, CAST(text_value AS BLOB) FROM {table} " +
                          $"ORDER BY key {(descending ? "DESC" : "ASC")}";
        return cmd;
    }

    private enum Read { Ok, BadKey, BadValue }

    private static Read Decode(SqliteDataReader r, out Row row, Salvage lost)
    {
        row = default;
        if (r.IsDBNull(0))
        {
            lost.Lose("a row with no key", "{0} rows with no key");
            return Read.BadKey;
        }
        if (!TryText(r.GetFieldValue<byte[]>(0), out string key))
        {
            lost.Lose("a row whose key is not valid text", "{0} rows whose keys are not valid text");
            return Read.BadKey;
        }
        row = new Row(key, default);
        string type = r.GetString(1);
        if (type == "integer")
        {
            long v = r.GetInt64(2);
            if (v is < int.MinValue or > int.MaxValue)
            {
                lost.Lose($"'{key}' (it holds {v}, outside the 32-bit range)");
                return Read.BadValue;
            }
            row = new Row(key, new SettingsStore.Entry(true, (int)v, null));
            return Read.Ok;
        }
        if (type == "null" && !r.IsDBNull(3))
        {
            if (!TryText(r.GetFieldValue<byte[]>(3), out string text))
            {
                lost.Lose($"'{key}' (its text is not valid UTF-8)");
                return Read.BadValue;
            }
            row = new Row(key, new SettingsStore.Entry(false, 0, text));
            return Read.Ok;
        }
        lost.Lose($"'{key}' (it holds a value of type {type})");
        return Read.BadValue;
    }

    private static bool TryText(byte[] bytes, out string text)
    {
        try
        {
            text = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }
}
