using System.Text;
using Microsoft.Data.Sqlite;

namespace Tarnwick.Platform;

/// <summary>
/// Reads the rows of the settings table, from a sound file or from a damaged one. A damaged page stops a scan
/// where it lies, so a damaged file is scanned from both ends: every row before and after the damage is kept.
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
        public List<Row> Rows { get; } = new();

        /// <summary>Keys, or stretches of keys, that could not be read; empty when everything was.</summary>
        public List<string> Lost { get; } = new();
    }

    /// <summary>Every row of a sound table; a row that does not hold a 32-bit integer or a text is logged and skipped.</summary>
    public static void LoadAll(SqliteConnection conn, string table, Dictionary<string, SettingsStore.Entry> into)
    {
        using var cmd = Select(conn, table, descending: false);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (Decode(r, out var row, out string? why)) into[row.Key] = row.Entry;
            else Log.Warn($"settings: {why}; ignored");
        }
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
        result.Lost.Add((lastBefore, firstAfter) switch
        {
            (null, null) => "every key",
            (null, _) => $"whatever came before '{firstAfter}'",
            (_, null) => $"whatever came after '{lastBefore}'",
            _ => $"whatever lay between '{lastBefore}' and '{firstAfter}'",
        });
        return result;
    }

    /// <summary>True when the scan reached the end of the table; <paramref name="last"/> is the last key it read.</summary>
    private static bool Scan(SqliteConnection conn, string table, bool descending, Salvage result, HashSet<string> seen, out string? last)
    {
        last = null;
        try
        {
            using var cmd = Select(conn, table, descending);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                bool ok = Decode(r, out var row, out string? why);
                // Coming back from the end, a key read going forward means the two scans have met.
                if (descending && seen.Contains(row.Key)) return true;
                seen.Add(row.Key);
                last = row.Key;
                if (ok) result.Rows.Add(row);
                else result.Lost.Add(why!);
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

    private static bool Decode(SqliteDataReader r, out Row row, out string? why)
    {
        row = default;
        why = null;
        if (r.IsDBNull(0) || !TryText(r.GetFieldValue<byte[]>(0), out string key))
        {
            string shown = r.IsDBNull(0) ? "(none)" : Encoding.UTF8.GetString(r.GetFieldValue<byte[]>(0));
            row = new Row(shown, default);
            why = $"a key that is not valid text ('{shown}')";
            return false;
        }
        row = new Row(key, default);
        string type = r.GetString(1);
        if (type == "integer")
        {
            long v = r.GetInt64(2);
            if (v is < int.MinValue or > int.MaxValue)
            {
                why = $"'{key}' holds {v}, outside the 32-bit range";
                return false;
            }
            row = new Row(key, new SettingsStore.Entry(true, (int)v, null));
            return true;
        }
        if (type == "null" && !r.IsDBNull(3))
        {
            if (!TryText(r.GetFieldValue<byte[]>(3), out string text))
            {
                why = $"'{key}' holds a text that is not valid UTF-8";
                return false;
            }
            row = new Row(key, new SettingsStore.Entry(false, 0, text));
            return true;
        }
        why = $"'{key}' holds a value of type {type}";
        return false;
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
