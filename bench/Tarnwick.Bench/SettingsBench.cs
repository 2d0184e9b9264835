using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// Cost of one saved-state write as the game makes them (the coin total rising every frame, a name changing),
/// through our store and through plain Microsoft.Data.Sqlite doing the same job in the same run: a prepared,
/// reused command on a file in WAL mode with synchronous NORMAL, left to SQLite's own automatic checkpoints.
/// Each write is timed alone; rounds of both alternate so they share the machine's noise.
/// Target for ours: median at most 20 µs, p99 at most 100 µs, 0 bytes per write; a read-only store's refusals too.
/// </summary>
internal static class SettingsBench
{
    private const int Rounds = 10;
    private const int WritesPerRound = 2000;
    private const int PacedWritesPerRound = 500;
    private const int WarmupWrites = 2000;
    private const double MedianTargetUs = 20;
    private const double P99TargetUs = 100;

    private const string Table = "settings";
    private const string UpsertInt = $"INSERT INTO {Table} (key, int_value, text_value) VALUES ($key, $value, NULL) " +
                                     "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL";
    private const string UpsertText = $"INSERT INTO {Table} (key, int_value, text_value) VALUES ($key, NULL, $value) " +
                                      "ON CONFLICT(key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value";

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        string root = Directory.CreateTempSubdirectory("tarnwick-settings-bench-").FullName;
        try
        {
            Console.WriteLine($"settings writes: {Rounds} rounds of timed writes per side, files in {root}");
            Console.WriteLine($"  {"write",-40} {"ours µs",16} {"raw µs",16} {"ratio",13} {"ours B",7} {"raw B",7}  result");
            Console.WriteLine($"  {"",-40} {"median    p99",16} {"median    p99",16} {"median  p99",13}");
            bool ok = true;
            using (var store = new SettingsStore(Path.Combine(root, "ours")))
            using (var raw = new RawStore(Path.Combine(root, "raw"), "NORMAL"))
            {
                ok &= Row("SetInt, coin total rising, back to back",
                    i => store.SetInt("TARNWICK_TOTAL_COINS", 1000 + i),
                    i => raw.WriteInt("TARNWICK_TOTAL_COINS", 1000 + i), WritesPerRound, 0);
                // A count-up writes once a frame; this is sixty times as dense. Shown for its worst write: a spinning
                // thread shares its core with whatever else runs, so its median says more about the machine.
                Row("SetInt, coin total rising, every 0.25 ms",
                    i => store.SetInt("TARNWICK_TOTAL_COINS", 1000 + i),
                    i => raw.WriteInt("TARNWICK_TOTAL_COINS", 1000 + i), PacedWritesPerRound, 250, held: false);
                string[] names = ["Ann Example", "Bo Sample ★"];
                ok &= Row("SetString, two names in turn",
                    i => store.SetString("TARNWICK_SAVED_USERNAME", names[i & 1]),
                    i => raw.WriteText("TARNWICK_SAVED_USERNAME", names[i & 1]), WritesPerRound, 0);
                FlushRow(store);
            }
            ok &= RefusedRow();
            using (var old = new RawStore(Path.Combine(root, "full"), "FULL"))
            {
                OldRow(old);
            }
            Console.WriteLine(ok
                ? $"settings writes hold the target (median <= {MedianTargetUs} µs, p99 <= {P99TargetUs} µs, 0 bytes)"
                : $"settings writes MISS the target (median <= {MedianTargetUs} µs, p99 <= {P99TargetUs} µs, 0 bytes)");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static bool Row(string name, Action<int> ours, Action<int> raw, int perRound, double gapUs, bool held = true)
    {
        for (int i = 0; i < WarmupWrites; i++)
        {
            ours(i);
            raw(i);
        }
        var oursTimes = new double[Rounds * perRound];
        var rawTimes = new double[Rounds * perRound];
        long oursBytes = 0, rawBytes = 0;
        int n = WarmupWrites;
        for (int r = 0; r < Rounds; r++)
        {
            oursBytes += TimeWrites(ours, oursTimes, r * perRound, perRound, gapUs, ref n);
            rawBytes += TimeWrites(raw, rawTimes, r * perRound, perRound, gapUs, ref n);
        }
        double om = Percentile(oursTimes, 0.5), op = Percentile(oursTimes, 0.99);
        double rm = Percentile(rawTimes, 0.5), rp = Percentile(rawTimes, 0.99);
        double ob = oursBytes / (double)oursTimes.Length, rb = rawBytes / (double)rawTimes.Length;
        bool ok = om <= MedianTargetUs && op <= P99TargetUs && oursBytes == 0;
        string verdict = !held ? "(not held to the target)" : ok ? "ok" : "MISS";
        Console.WriteLine($"  {name,-40} {om,7:0.0} {op,7:0.0}  {rm,7:0.0} {rp,7:0.0}  {om / rm,5:0.00}x {op / rp,5:0.00}x {ob,7:0.#} {rb,7:0.#}  {verdict}");
        Console.WriteLine($"  {"",-40} worst {oursTimes[^1],7:0} µs    worst {rawTimes[^1],7:0} µs");
        return ok || !held;
    }

    /// <summary>
    /// Times each of <paramref name="count"/> writes into <paramref name="times"/> from <paramref name="at"/>, one
    /// starting every <paramref name="gapUs"/> µs (0: back to back); returns the bytes they allocated.
    /// </summary>
    private static long TimeWrites(Action<int> write, double[] times, int at, int count, double gapUs, ref int n)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            write(n++);
            times[at + i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            while (Stopwatch.GetElapsedTime(t0).TotalMicroseconds < gapUs) Thread.SpinWait(20);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Sorts <paramref name="v"/> in place and returns the value at fraction <paramref name="q"/>.</summary>
    private static double Percentile(double[] v, double q)
    {
        Array.Sort(v);
        return v[Math.Min(v.Length - 1, (int)(q * v.Length))];
    }

    /// <summary>A full sync after a burst of writes, as the game asks for one after a purchase (not held to the target).</summary>
    private static void FlushRow(SettingsStore store)
    {
        const int flushes = 50;
        var times = new double[flushes];
        for (int f = 0; f < flushes; f++)
        {
            for (int i = 0; i < 20; i++) store.SetInt("TARNWICK_TOTAL_COINS", f * 100 + i);
            long t0 = Stopwatch.GetTimestamp();
            store.Flush();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Console.WriteLine($"  {"Flush after 20 writes",-40} {Percentile(times, 0.5),7:0} {Percentile(times, 0.99),7:0}  (a full sync; not held to the target)");
    }

    /// <summary>A replay's writes to a read-only store: refused, warned once per key, counted; held to 0 bytes and the write target.</summary>
    private static bool RefusedRow()
    {
        var store = SettingsStore.ReadOnlyWith(new Dictionary<string, int> { ["TARNWICK_TOTAL_COINS"] = 10 });
        // Its one warning (the first refusal of the key) is not the bench's output.
        var level = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Error;
        for (int i = 0; i < WarmupWrites; i++) store.SetInt("TARNWICK_TOTAL_COINS", i);
        Log.ConsoleLevel = level;
        var times = new double[Rounds * WritesPerRound];
        int n = 0;
        long bytes = TimeWrites(i => store.SetInt("TARNWICK_TOTAL_COINS", i), times, 0, times.Length, 0, ref n);
        double m = Percentile(times, 0.5), p = Percentile(times, 0.99);
        bool ok = m <= MedianTargetUs && p <= P99TargetUs && bytes == 0;
        Console.WriteLine($"  {"SetInt refused by a read-only store",-40} {m,7:0.0} {p,7:0.0}  {"",16} {"",13} {bytes / (double)times.Length,7:0.#} {"",7}  {(ok ? "ok" : "MISS")}");
        return ok;
    }

    /// <summary>The store as it was: plain Microsoft.Data.Sqlite committing every write with synchronous FULL.</summary>
    private static void OldRow(RawStore old)
    {
        const int writes = 1000;
        for (int i = 0; i < 100; i++) old.WriteInt("TARNWICK_TOTAL_COINS", i);
        var times = new double[writes];
        int n = 0;
        long bytes = TimeWrites(i => old.WriteInt("TARNWICK_TOTAL_COINS", 1000 + i), times, 0, writes, 0, ref n);
        double m = Percentile(times, 0.5), p = Percentile(times, 0.99);
        Console.WriteLine($"  {"raw, synchronous FULL (the old store)",-40} {"",16} {m,7:0.0} {p,7:0.0}  {"",13} {"",7} {bytes / (double)writes,7:0.#}  worst {times[^1]:0} µs (reference)");
    }

    /// <summary>The same table written the plain way: one prepared command per kind, parameters reused.</summary>
    private sealed class RawStore : IDisposable
    {
        private readonly SqliteConnection conn;
        private readonly SqliteCommand upsertInt;
        private readonly SqliteCommand upsertText;

        public RawStore(string dir, string synchronous)
        {
            Directory.CreateDirectory(dir);
            conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "settings.db"), Pooling = false }.ToString());
            conn.Open();
            using (var setup = conn.CreateCommand())
            {
                setup.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={synchronous}; " +
                                    $"CREATE TABLE {Table} (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, " +
                                    "CHECK ((int_value IS NULL) <> (text_value IS NULL))) WITHOUT ROWID";
                setup.ExecuteNonQuery();
            }
            upsertInt = Prepare(UpsertInt);
            upsertText = Prepare(UpsertText);
        }

        private SqliteCommand Prepare(string sql)
        {
            var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.Add(new SqliteParameter("$key", ""));
            cmd.Parameters.Add(new SqliteParameter("$value", ""));
            cmd.Prepare();
            return cmd;
        }

        public void WriteInt(string key, int value)
        {
            upsertInt.Parameters[0].Value = key;
            upsertInt.Parameters[1].Value = value;
            upsertInt.ExecuteNonQuery();
        }

        public void WriteText(string key, string value)
        {
            upsertText.Parameters[0].Value = key;
            upsertText.Parameters[1].Value = value;
            upsertText.ExecuteNonQuery();
        }

        public void Dispose()
        {
            upsertInt.Dispose();
            upsertText.Dispose();
            conn.Dispose();
        }
    }
}
