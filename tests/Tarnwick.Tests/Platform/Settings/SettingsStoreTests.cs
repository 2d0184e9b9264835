/*
 * Exercises SettingsStore against real SQLite files in a temporary folder: what survives closing,
 * crashing, damage and missing write access. A test typically writes through one store, disposes
 * it, changes the files if it needs to, then opens a second store so that answers must come from
 * disk. Helpers near the end build databases by plain SQL, copy the files as a crash would leave
 * them, find pages by SQLite's file layout and overwrite bytes. A log sink registered for the life
 * of the test object collects messages, and tests check through Errors both that trouble is
 * reported and that healthy runs report none.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Settings;

/// <summary>
/// xUnit builds a new instance for every test case, theory rows included, so each case starts with
/// its own folder and an empty log. The sink goes into the static Log, which is why the class must
/// be disposable: without removal, each finished case would leave a sink behind.
/// </summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The name is made here but the folder is not. Many tests open a store straight away and so
    /// rely on the store creating it; tests that place files first call Directory.CreateDirectory
    /// themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel level, string message)> log = new();
    /// <summary>
    /// Kept in a field so that Dispose hands Log the very delegate that was added; the same lambda
    /// written out again would be a different object and would not match.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public SettingsStoreTests()
    {
        // The list is locked because stores are opened on several tasks at once in the count-up
        // kill test, so messages can arrive from more than one thread.
        sink = (l, m) => { lock (log) log.Add((l, m)); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        // Clean-up failure must not fail a test. A folder that was never created, as in the XDG
        // cases, raises DirectoryNotFoundException, which is an IOException and is swallowed here
        // too.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string DbPath => Path.Combine(dir, SettingsStore.FileName);

    private List<string> Errors
    {
        // ToList runs inside the lock, so the caller gets a snapshot that later messages cannot
        // change during enumeration. Warnings are filtered out, so an empty result means no
        // errors, not a silent log.
        get { lock (log) return log.Where(e => e.level == LogLevel.Error).Select(e => e.message).ToList(); }
    }

    [Fact]
    public void Values_survive_reopening_and_absent_keys_give_the_default_without_writing()
    {
        using (var s = new SettingsStore(dir))
        {
            Assert.False(s.IsInMemory);
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            // The lowest int catches a sign or width lost on the way to disk. It is read back with
            // 3 as default, so a missing key could not pass for the stored value.
            s.SetInt("neg", int.MinValue);
            s.SetString("TARNWICK_SAVED_USERNAME", "Al Ice ★");
            s.SetString("empty", "");
            Assert.Equal(5, s.GetInt("absent", 5));
            Assert.Equal("dflt", s.GetString("absent2", "dflt"));
            Assert.False(s.HasKey("absent"));
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            Assert.Equal(int.MinValue, s.GetInt("neg", 3));
            Assert.Equal("Al Ice ★", s.GetString("TARNWICK_SAVED_USERNAME"));
            Assert.True(s.HasKey("empty"));
            // The default "x" tells a stored empty string from an absent key: a store that treated
            // empty as missing would return "x".
            Assert.Equal("", s.GetString("empty", "x"));
            Assert.False(s.HasKey("absent"));
            // Four keys were set. The reads of "absent" and "absent2" with defaults must not have
            // added rows, or the count would be five or six.
            Assert.Equal(4, s.Count);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_key_read_as_the_other_type_gives_the_default_and_a_rewrite_changes_its_type()
    {
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("n", 3);
            s.SetString("t", "12");
            Assert.Equal("fallback", s.GetString("n", "fallback"));
            Assert.Equal(-1, s.GetInt("t", -1)); // a string of digits is still a string
            // Replaces the number 3 under the same key. After reopening, GetInt must give its
            // default 9, which shows that the old number went away and did not linger beside the
            // text.
            s.SetString("n", "now text");
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.Equal(9, s.GetInt("n", 9));
            Assert.Equal("now text", s.GetString("n"));
        }
    }

    [Fact]
    public void Deleting_one_key_or_all_is_durable()
    {
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.SetString("c", "3");
            s.DeleteKey("a");
            // Deleting an unknown key must pass without an exception and leave "b" and "c" as they
            // were.
            s.DeleteKey("never there");
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.False(s.HasKey("a"));
            Assert.Equal(2, s.GetInt("b"));
            s.DeleteAll();
            Assert.False(s.HasKey("b"));
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.Equal(0, s.Count);
            s.SetInt("after", 1); // the table still works after a delete-all
        }
        using (var s = new SettingsStore(dir)) Assert.Equal(1, s.GetInt("after"));
    }

    /// <summary>
    /// Keys that would break a statement built by pasting text together, look like a SQL parameter,
    /// or strain text handling: a NUL in the middle, characters beyond ASCII, and half a surrogate
    /// pair. Each one is also stored as a value.
    /// </summary>
    public static TheoryData<string> OddKeys => new()
    {
        "'; DROP TABLE settings; --",
        "key with \"quotes\" and 'apostrophes'",
        "$key",
        "semi;colon;",
        "ключ ★ 😀",
        "nul\0inside",
        "half \ud83d of a pair",
    };

    // Enumerated at run time: serialising the cases for discovery would mend the half pair before the test sees it.
    [Theory]
    [MemberData(nameof(OddKeys), DisableDiscoveryEnumeration = true)]
    public void Any_key_and_text_reads_back_after_reopening_as_it_read_before(string key)
    {
        // The text read before closing is the yardstick, not the key itself: half a surrogate pair
        // has no valid UTF-8 form, so it may come back changed. What is required is that reopening
        // changes nothing further.
        string seen;
        using (var s = new SettingsStore(dir))
        {
            s.SetInt(key, 11);
            s.SetString(key + "/text", key);
            // A bystander row: if deleting the odd key matched more than its own row, this value
            // would be gone at the check below.
            s.SetInt("other", 22);
            seen = s.GetString(key + "/text");
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.Equal(11, s.GetInt(key));
            Assert.Equal(seen, s.GetString(key + "/text"));
            s.DeleteKey(key);
            Assert.Equal(22, s.GetInt("other"));
        }
        using (var s = new SettingsStore(dir)) Assert.False(s.HasKey(key));
    }

    /// <summary>
    /// Measures allocation on the calling thread across 4000 writes and 2000 reads. The low
    /// checkpoint threshold makes background checkpoints start during the measured loop, so the
    /// cost of starting them counts as well.
    /// </summary>
    [Fact]
    public void Steady_writes_of_numbers_and_texts_allocate_nothing()
    {
        using (var s = new SettingsStore(dir) { CheckpointAfterWrites = 100 })
        {
            // Both strings exist before measuring, and i & 1 alternates between them, so the loop
            // creates no strings of its own. The second has a character outside ASCII, which takes
            // more than one byte in UTF-8.
            string[] names = ["Ann Example", "Bo Sample ★"];
            // Warm: every key written once, background checkpoints already started a few times.
            for (int i = 0; i < 400; i++)
            {
                s.SetInt("TARNWICK_TOTAL_COINS", i);
                s.SetString("TARNWICK_SAVED_USERNAME", names[i & 1]);
            }
            // This counter covers the current thread alone, so whatever a checkpoint allocates on
            // another thread is not included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2000; i++)
            {
                s.SetInt("TARNWICK_TOTAL_COINS", 1000 + i);
                s.SetString("TARNWICK_SAVED_USERNAME", names[i & 1]);
                // A plain comparison is used because an xUnit assertion inside the loop could
                // allocate on this thread and spoil the count. Assert.Fail is reached just when
                // the test is lost anyway.
                if (s.GetInt("TARNWICK_TOTAL_COINS") != 1000 + i) Assert.Fail("a write did not read back");
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Waiting comes after the measurement so that it cannot add to it. The next check
            // proves that checkpoints really ran; otherwise the zero would say nothing about them.
            Assert.True(s.WaitForBackgroundCheckpoint(TimeSpan.FromSeconds(60)));
            Assert.True(s.BackgroundCheckpoints > 0);
        }
        using (var s = new SettingsStore(dir))
        {
            // The last pass had i = 1999, so the total is 1000 + 1999 = 2999 and the name is
            // names[1999 & 1], the second one.
            Assert.Equal(2999, s.GetInt("TARNWICK_TOTAL_COINS"));
            Assert.Equal("Bo Sample ★", s.GetString("TARNWICK_SAVED_USERNAME"));
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_log_is_folded_into_the_file_in_the_background_so_it_stays_small_however_long_the_game_writes()
    {
        // A frame is one logged page in SQLite's write-ahead log: a 24-byte frame header followed
        // by the 4096-byte page, 4120 bytes together.
        const int bursts = 120, perBurst = 60, frame = 24 + 4096;
        using var s = new SettingsStore(dir) { CheckpointAfterWrites = 50 };
        // done is the last checkpoint count seen and sinceDone the number of writes since it
        // changed. The write that notices a change resets sinceDone to 0 and is not counted
        // itself, which is why the check below allows one page more.
        int sinceDone = 0, done = 0;
        for (int b = 0; b < bursts; b++)
        {
            // A count-up's worth of writes, then the pause before the next one.
            for (int i = 0; i < perBurst; i++)
            {
                s.SetInt("TARNWICK_TOTAL_COINS", b * perBurst + i);
                if (s.BackgroundCheckpoints != done) (done, sinceDone) = (s.BackgroundCheckpoints, 0);
                else sinceDone++;
            }
            // Waiting until the checkpoint has ended keeps the log's index still while WalIndex
            // reads it.
            Assert.True(s.WaitForBackgroundCheckpoint(TimeSpan.FromSeconds(60)));
            // The checkpoint may have finished during the wait, after the loop's last look at the
            // counter, so the count is taken again before it is used as a limit.
            if (s.BackgroundCheckpoints != done) (done, sinceDone) = (s.BackgroundCheckpoints, 0);
            // A finished checkpoint has all of the log in the file: only writes made after it may be left out (one
            // more if it finished while a write was under way). One that stopped short, its passes overlapping the
            // burst's last writes, would leave the rest to pile up under the next bursts.
            var (logged, copied) = WalIndex();
            // Rewriting one key logs one page per write, so pages and writes can be compared. With
            // 60 pages logged, 50 copied and 10 writes since, 10 <= 11 passes. Both figures are
            // unsigned: if copied exceeded logged, the difference would wrap to a huge number and
            // fail too.
            Assert.True(logged - copied <= sinceDone + 1,
                $"after burst {b} {logged - copied} of {logged} logged pages are out of the file, though only {sinceDone} writes came after the last checkpoint");
        }
        // Measured while the store is open, since closing removes the log. The limit is 600 * 4120
        // = 2,472,000 bytes, against 29,664,000 if all 7200 writes stayed in it.
        long log = new FileInfo(DbPath + "-wal").Length;
        // Never folded in, the log would hold a page for each of the 7200 writes.
        Assert.True(log < 600 * frame, $"the log holds {log / frame} pages after {bursts * perBurst} writes");
        Assert.Equal(bursts * perBurst - 1, s.GetInt("TARNWICK_TOTAL_COINS"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Flush_leaves_every_value_in_the_file_itself_and_closing_leaves_no_log_beside_it()
    {
        // Lies inside dir, so Dispose removes it along with the rest.
        string copy = Path.Combine(dir, "copy");
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            s.SetString("TARNWICK_SAVED_USERNAME", "Ann");
            s.Flush();
            // The file alone, as a backup or a power cut would find it: no log, no index beside it.
            Directory.CreateDirectory(copy);
            File.Copy(DbPath, Path.Combine(copy, SettingsStore.FileName));
            // Written after the copy was taken, so it separates the two folders: the copy must
            // lack this key, while dir must still have it after closing.
            s.SetInt("TARNWICK_TOTAL_COINS", 55); // after the flush: still written, in the log
        }
        using (var s = new SettingsStore(copy))
        {
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            Assert.Equal("Ann", s.GetString("TARNWICK_SAVED_USERNAME"));
            Assert.False(s.HasKey("TARNWICK_TOTAL_COINS"));
        }
        // Checked after the store is disposed and before another one opens, because an open store
        // keeps these files beside the database.
        Assert.False(File.Exists(DbPath + "-wal"));
        Assert.False(File.Exists(DbPath + "-shm"));
        using (var s = new SettingsStore(dir)) Assert.Equal(55, s.GetInt("TARNWICK_TOTAL_COINS"));
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task A_value_written_just_before_a_hard_kill_is_there_on_reopening()
    {
        // The child gets the folder followed by key and value pairs, and prints "written" once its
        // writes have returned. It must then stay alive until killed, or the exit code check below
        // fails.
        using var proc = StartChild(dir, "TARNWICK_TOTAL_COINS", "1234", "TARNWICK_SAVED_USERNAME", "Killed Kate");
        string? line;
        try
        {
            // The timeout guards against a hung child; it is not a speed check.
            line = await proc.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            proc.Kill(entireProcessTree: true); // SIGKILL: no finalizers, no disposal, no flush
            // The exit code can be read only after the process has ended, and the child must be
            // gone before this process opens the same files.
            proc.WaitForExit();
        }
        Assert.True(line == "written", $"child said '{line}'; its errors: {proc.StandardError.ReadToEnd()}");
        // On Unix, .NET reports death by a signal as 128 plus its number, so SIGKILL gives 137.
        // Any other code would mean the child ended in its own way and the test proved nothing
        // about a kill.
        Assert.Equal(128 + 9, proc.ExitCode);

        using var s = new SettingsStore(dir);
        Assert.Equal(1234, s.GetInt("TARNWICK_TOTAL_COINS"));
        Assert.Equal("Killed Kate", s.GetString("TARNWICK_SAVED_USERNAME"));
    }

    [Fact]
    public async Task Kills_in_the_middle_of_a_coin_count_up_leave_the_last_total_that_returned_or_the_one_in_flight()
    {
        // Kills at random moments, some in a background checkpoint (one every 8 writes) or in a flush (every 25).
        const int kills = 24, atOnce = 6, first = 1000, step = 7;
        // The fixed seed gives the same delays, 1 to 59 ms, on every run of the test. They are
        // drawn before any child starts, so task scheduling cannot change which run gets which
        // delay. The exact point at which a child is hit still varies.
        var rng = new Random(20260307);
        var delays = new int[kills];
        for (int i = 0; i < kills; i++) delays[i] = rng.Next(1, 60);
        var outcomes = new List<string>();
        // Runs go in four batches of six, each finished before the next begins, so that no more
        // than six children compete for the machine.
        for (int batch = 0; batch < kills; batch += atOnce)
        {
            var runs = new List<Task<string?>>();
            for (int i = batch; i < Math.Min(kills, batch + atOnce); i++) runs.Add(CountUpAndKill(i, delays[i]));
            foreach (var problem in await Task.WhenAll(runs))
            {
                // Problems are collected, not thrown, so that one failure message lists every run
                // that went wrong.
                if (problem != null) outcomes.Add(problem);
            }
        }
        Assert.True(outcomes.Count == 0, string.Join("\n", outcomes));

        // Starts one counting child in its own folder, kills it after the delay and reopens its
        // store here. Returns null when the stored total is acceptable, otherwise one line
        // describing the run. The child prints "ready", then each total once its write has
        // returned.
        async Task<string?> CountUpAndKill(int run, int delayMs)
        {
            string folder = Path.Combine(dir, $"run-{run}");
            var reported = new List<int>();
            using var proc = StartChild("countup", folder, $"{first}", $"{step}", "25", "8");
            // Completed by the reader when the child reports "ready". The delay starts from there,
            // so the time the child takes to start does not eat into it.
            var ready = new TaskCompletionSource();
            // Reads all along, so a child with much to print is not stalled by a full pipe. The
            // loop ends when the kill closes the pipe and ReadLineAsync returns null; an
            // unexpected line ends it early and becomes the run's problem.
            var reader = Task.Run(async () =>
            {
                while (await proc.StandardOutput.ReadLineAsync() is string line)
                {
                    if (line == "ready") ready.TrySetResult();
                    else if (int.TryParse(line, out int v)) lock (reported) reported.Add(v);
                    else return $"run {run}: child said '{line}'";
                }
                return null;
            });
            try
            {
                // The timeout guards against a hung child; it is not a speed check.
                await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
                await Task.Delay(delayMs);
            }
            finally
            {
                proc.Kill(entireProcessTree: true);
                await proc.WaitForExitAsync();
            }
            // Awaited after the child has exited, which drains the lines still in the pipe. From
            // here nothing adds to reported, so it is read below without the lock.
            if (await reader is string odd) return odd;
            if (proc.ExitCode != 128 + 9) return $"run {run}: exit code {proc.ExitCode}: {await proc.StandardError.ReadToEndAsync()}";

            // The log is shared by all runs of this test, so errors are compared with the count
            // before this store was opened.
            int errorsBefore = Errors.Count;
            using var s = new SettingsStore(folder);
            int? last = reported.Count > 0 ? reported[^1] : null;
            string seen = s.HasKey("TARNWICK_TOTAL_COINS") ? $"{s.GetInt("TARNWICK_TOTAL_COINS")}" : "nothing";
            // A write can be on disk although the kill came before its line was printed. With 1021
            // as the last total reported, both 1021 and 1028 are right; 1014 would be a lost
            // write. With nothing reported, either no key or the first total, 1000, is right. A
            // file moved aside or a store in memory fails whatever the value.
            bool ok = Errors.Count == errorsBefore && s.MovedAsidePath == null && !s.IsInMemory
                && (last == null
                    ? seen is "nothing" || s.GetInt("TARNWICK_TOTAL_COINS") == first
                    : s.GetInt("TARNWICK_TOTAL_COINS") == last || s.GetInt("TARNWICK_TOTAL_COINS") == last + step);
            return ok ? null : $"run {run} (killed {delayMs} ms in, {reported.Count} writes returned, last {last}): reopened with {seen}" +
                               (Errors.Count > errorsBefore ? $"; errors: {string.Join(" | ", Errors.Skip(errorsBefore))}" : "");
        }
    }

    /// <summary>
    /// Three files that hold no settings to rescue: random bytes, a database cut down to a stump,
    /// and a sound database without the settings table. In each case the store must keep the old
    /// file under a dated name and carry on with a new one.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("cut short")]
    [InlineData("foreign schema")]
    public void A_bad_file_is_moved_aside_with_a_clear_error_and_the_store_starts_empty(string kind)
    {
        Directory.CreateDirectory(dir);
        // Stays null for the foreign schema, where the test asks that the file was moved and does
        // not compare its bytes.
        byte[]? original = null;
        switch (kind)
        {
            case "garbage":
                original = new byte[3000];
                new Random(5).NextBytes(original);
                File.WriteAllBytes(DbPath, original);
                break;
            case "cut short":
                // Not even the header survives: nothing can be read.
                using (var s = new SettingsStore(dir)) s.SetInt("TARNWICK_SAVED_LEVEL", 7);
                // SQLite's file header is 100 bytes long, so 60 bytes cannot hold even that.
                original = File.ReadAllBytes(DbPath)[..60];
                File.WriteAllBytes(DbPath, original);
                break;
            case "foreign schema":
                MakeDatabase("CREATE TABLE scores (who TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);");
                break;
        }

        // A fixed clock makes the dated name predictable: 7 March 2026, 09:05:02 becomes
        // 20260307-090502.
        var clock = new ManualClock(new DateTime(2026, 3, 7, 9, 5, 2));
        using (var s = new SettingsStore(dir, clock))
        {
            Assert.False(s.IsInMemory);
            Assert.Equal(0, s.Count);
            Assert.Equal(Path.Combine(dir, "settings.db.corrupt-20260307-090502"), s.MovedAsidePath);
            s.SetInt("fresh", 1);
        }
        string aside = Path.Combine(dir, "settings.db.corrupt-20260307-090502");
        Assert.True(File.Exists(aside));
        if (original != null) Assert.Equal(original, File.ReadAllBytes(aside)); // kept untouched for inspection
        // Single both demands exactly one error and returns it, so the whole rescue must be
        // reported in one message.
        var err = Assert.Single(Errors);
        Assert.Contains("moved it to", err);
        Assert.Contains(aside, err);
        using (var s = new SettingsStore(dir, clock)) Assert.Equal(1, s.GetInt("fresh"));
    }

    [Fact]
    public void Garbage_in_a_free_page_loses_nothing_every_value_is_carried_into_a_fresh_file()
    {
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            s.SetString("TARNWICK_SAVED_USERNAME", "Ann");
        }
        // A table that came and went leaves free pages behind.
        RunSql("CREATE TABLE scratch (b BLOB); INSERT INTO scratch VALUES (zeroblob(20000)); DROP TABLE scratch;");
        // The state a crash leaves: one write since, in the log.
        string crashed = CrashImage(s => s.SetInt("TARNWICK_TOTAL_COINS", 1234));
        // All damage is done to the crash copy; the store in dir was closed normally and is not
        // looked at again.
        string file = Path.Combine(crashed, SettingsStore.FileName);
        // Bytes 32 to 35 of the SQLite header give the first page of the free list, or 0 if there
        // is none. The dropped table held 20,000 bytes, more than four pages, so some should be
        // free.
        int freePage = ReadBigEndian(File.ReadAllBytes(file), 32);
        Assert.True(freePage > 0, "no free page to damage");
        // Pages are numbered from 1, so page 5 begins at 4 * 4096 = 16384.
        WriteGarbage(file, (freePage - 1) * PageSize, 100);

        var clock = new ManualClock(new DateTime(2026, 3, 7, 9, 5, 2));
        string aside = Path.Combine(crashed, "settings.db.corrupt-20260307-090502");
        using (var s = new SettingsStore(crashed, clock))
        {
            Assert.False(s.IsInMemory);
            Assert.Equal(aside, s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            Assert.Equal("Ann", s.GetString("TARNWICK_SAVED_USERNAME"));
            Assert.Equal(1234, s.GetInt("TARNWICK_TOTAL_COINS"));
            // Two values came from the file and one from the log, which shows that the rescue read
            // both.
            Assert.Equal(3, s.Count);
            s.SetInt("TARNWICK_SAVED_LEVEL", 8);
        }
        Assert.True(File.Exists(aside));
        var err = Assert.Single(Errors);
        Assert.Contains("carried 3 saved values", err);
        Assert.Contains("every saved value could be read", err);
        Assert.Contains(aside, err);
        using (var s = new SettingsStore(crashed, clock))
        {
            Assert.Null(s.MovedAsidePath); // the fresh file is sound
            Assert.Equal(8, s.GetInt("TARNWICK_SAVED_LEVEL"));
            Assert.Equal(1234, s.GetInt("TARNWICK_TOTAL_COINS"));
        }
        // Still the one error from the rescue: reopening the fresh file must add none.
        Assert.Single(Errors);
    }

    public static TheoryData<string> TableDamage => new() { "garbage over a page of the table", "the file cut short by a page" };

    [Theory]
    [MemberData(nameof(TableDamage))]
    public void Damage_to_the_table_loses_only_the_keys_it_covers_and_names_them(string damage)
    {
        // Enough rows to spread the table over several leaf pages, so that damage to one page
        // leaves others readable.
        const int fillers = 400;
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            s.SetString("TARNWICK_SAVED_USERNAME", "Ann");
            for (int i = 0; i < fillers; i++) s.SetInt(Filler(i), i);
        }
        // Bytes 28 to 31 of the header hold the size of the database in pages. It is read before
        // any damage is done.
        int pages = ReadBigEndian(File.ReadAllBytes(DbPath), 28);
        if (damage.StartsWith("garbage"))
        {
            // A page from the middle of the table: the keys before it and after it are on other pages.
            var leaves = LeavesOf(TableRoot());
            // With three or more leaves, the one at Count / 2 has a neighbour on both sides, so
            // keys can survive before and after the damage.
            Assert.True(leaves.Count >= 3, $"the table has only {leaves.Count} leaf pages");
            WriteGarbage((leaves[leaves.Count / 2] - 1) * PageSize, 100);
        }
        else
        {
            using var f = new FileStream(DbPath, FileMode.Open);
            // Drops exactly the last page. The cast makes the multiplication 64-bit, as SetLength
            // takes a long.
            f.SetLength((pages - 1) * (long)PageSize);
        }

        int kept;
        using (var s = new SettingsStore(dir))
        {
            Assert.False(s.IsInMemory);
            Assert.NotNull(s.MovedAsidePath);
            // Capital T sorts before the f of the filler keys, so in the garbage case these two
            // keys sit at the front of the table, away from the middle leaf. The message lists the
            // errors, to show what the rescue said if the value is missing.
            Assert.True(7 == s.GetInt("TARNWICK_SAVED_LEVEL"), string.Join("\n", Errors));
            Assert.Equal("Ann", s.GetString("TARNWICK_SAVED_USERNAME"));
            kept = 0;
            for (int i = 0; i < fillers; i++)
            {
                if (!s.HasKey(Filler(i))) continue;
                Assert.Equal(i, s.GetInt(Filler(i), -1)); // what is kept is kept right
                kept++;
            }
            // At least one filler must be lost, or the damage missed the table, and at least one
            // kept, or the rescue gave up.
            Assert.InRange(kept, 1, fillers - 1);
            // The last filler sorts after the damaged leaf, so finding it shows that reading went
            // on past the bad page. A cut file gives no such promise about which keys remain.
            if (damage.StartsWith("garbage")) Assert.True(s.HasKey(Filler(fillers - 1)), "the keys after the damage were not read");
        }
        var err = Assert.Single(Errors);
        // The two is for the level and the user name: with 270 fillers kept, the message must say
        // 272.
        Assert.Contains($"carried {kept + 2} saved values", err);
        Assert.True(err.Contains("could not read whatever "), err);
        Assert.Contains(FillerPrefix, err);
        using (var s = new SettingsStore(dir))
        {
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(kept + 2, s.Count);
        }
        Assert.Single(Errors);
    }

    public static TheoryData<string> LogDamage => new() { "garbage in a commit", "garbage over the log's header" };

    [Theory]
    [MemberData(nameof(LogDamage))]
    public void A_damaged_log_costs_the_writes_from_the_damage_on_and_nothing_before_it(string damage)
    {
        // The state a crash leaves: the file holds what was flushed, the log the three writes since.
        string crashed = CrashImage(s =>
        {
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            // Moves the level into the database file. Left in the log, it would be lost when the
            // log's header is damaged.
            s.Flush();
            s.SetInt("TARNWICK_TOTAL_COINS", 100);
            s.SetInt("TARNWICK_TOTAL_COINS", 200);
            s.SetString("TARNWICK_SAVED_USERNAME", "Ann");
        });
        string log = Path.Combine(crashed, SettingsStore.FileName + "-wal");
        // The log begins with a 32-byte header, followed by frames of 4120 bytes. The second frame
        // starts at 32 + 4120 = 4152, and the garbage for a commit lands 1000 bytes into its page,
        // at 4152 + 24 + 1000 = 5176.
        const int header = 32, frame = 24 + 4096;
        Assert.True(new FileInfo(log).Length >= header + 3 * frame, "expected one logged page for each write");
        bool inCommit = damage == "garbage in a commit";
        // The second write's page, or the log's own header.
        WriteGarbage(log, inCommit ? header + frame + 24 + 1000 : 0, inCommit ? 100 : 32);

        using (var s = new SettingsStore(crashed))
        {
            Assert.False(s.IsInMemory);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            // SQLite replays the log up to the first frame whose checksum fails. Damage in the
            // second frame therefore leaves the first write, 100, and drops the second. With the
            // log's header ruined no frame counts, so the key was never there.
            if (inCommit) Assert.Equal(100, s.GetInt("TARNWICK_TOTAL_COINS"));
            else Assert.False(s.HasKey("TARNWICK_TOTAL_COINS"));
            // Lost in both cases, although its own frame was not touched: the frames after a bad
            // one are not replayed.
            Assert.False(s.HasKey("TARNWICK_SAVED_USERNAME"));
            // Writing again after the recovery, then reopening, shows that the damaged log does
            // not get in the way of new writes.
            s.SetInt("TARNWICK_TOTAL_COINS", 300);
        }
        using (var s = new SettingsStore(crashed)) Assert.Equal(300, s.GetInt("TARNWICK_TOTAL_COINS"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Covers the two moments at which a rescue can be interrupted. If the damaged file has already
    /// gone, the ".salvaged" file is complete and must take its place; if the database is still
    /// there, ".salvaged" may be half written and must be thrown away.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_salvage_cut_off_by_a_crash_is_finished_or_redone_on_the_next_start(bool damagedFileAlreadyMoved)
    {
        using (var s = new SettingsStore(dir)) s.SetInt("TARNWICK_SAVED_LEVEL", 7);
        if (damagedFileAlreadyMoved)
        {
            // Only the fresh file was left to be put in place.
            File.Move(DbPath, DbPath + ".salvaged");
        }
        else
        {
            // The fresh file was still being written: it goes, the file where it was is used as it is.
            File.WriteAllText(DbPath + ".salvaged", "half a file");
            File.WriteAllText(DbPath + ".salvaged-journal", "its journal");
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
        }
        Assert.False(File.Exists(DbPath + ".salvaged"));
        Assert.False(File.Exists(DbPath + ".salvaged-journal"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_gets_its_own_name()
    {
        Directory.CreateDirectory(dir);
        var clock = new ManualClock(new DateTime(2026, 3, 7, 9, 5, 2));
        File.WriteAllText(DbPath, new string('x', 2000));
        // Opening is enough to move the bad file aside and create a fresh one; closing at once
        // lets the next line overwrite that fresh file.
        new SettingsStore(dir, clock).Dispose();
        File.WriteAllText(DbPath, new string('y', 2000));
        // The clock has not moved, so the dated name is already taken by the first file. The store
        // must choose another and must not overwrite the file of x's.
        using var s = new SettingsStore(dir, clock);
        Assert.NotNull(s.MovedAsidePath);
        Assert.NotEqual(Path.Combine(dir, "settings.db.corrupt-20260307-090502"), s.MovedAsidePath);
        Assert.StartsWith("x", File.ReadAllText(Path.Combine(dir, "settings.db.corrupt-20260307-090502")));
        Assert.StartsWith("y", File.ReadAllText(s.MovedAsidePath!));
    }

    public static TheoryData<int, bool> HeaderDamage => new()
    {
        // where 16 bytes of garbage land in the 100-byte header, and whether the last writes are still in the log
        { 0, false },  // the format name
        { 16, false }, // page size, versions, page layout, change counter
        { 32, false }, // free-page list, schema cookie and format
        { 48, false }, // vacuum fields, text encoding, version
        { 0, true },
        { 16, true },
    };

    [Theory]
    [MemberData(nameof(HeaderDamage))]
    public void A_damaged_header_costs_no_value_every_intact_page_is_read_through_a_rebuilt_one(int at, bool withLog)
    {
        const int fillers = 300;
        // Points to dir or to the crash copy, so that everything after the damage is the same for
        // both cases.
        string folder = dir;
        if (withLog)
        {
            folder = CrashImage(s =>
            {
                for (int i = 0; i < fillers; i++) s.SetInt(Filler(i), i);
                // The fillers go into the file here, so the two writes that follow are in the log
                // alone when the files are copied. Rescuing them needs the log as well as a usable
                // header.
                s.Flush();
                s.SetInt("TARNWICK_SAVED_LEVEL", 7);
                s.SetString("TARNWICK_SAVED_USERNAME", "Ann");
            });
        }
        else
        {
            using var s = new SettingsStore(dir);
            for (int i = 0; i < fillers; i++) s.SetInt(Filler(i), i);
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            s.SetString("TARNWICK_SAVED_USERNAME", "Ann");
        }
        string file = Path.Combine(folder, SettingsStore.FileName);
        WriteGarbage(file, at, 16);
        // Taken after the garbage was written, so the later comparison shows that the store
        // repaired a copy and left the damaged file itself alone.
        byte[] damaged = File.ReadAllBytes(file);

        var clock = new ManualClock(new DateTime(2026, 3, 7, 9, 5, 2));
        string aside = Path.Combine(folder, "settings.db.corrupt-20260307-090502");
        using (var s = new SettingsStore(folder, clock))
        {
            Assert.False(s.IsInMemory);
            Assert.Equal(aside, s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            Assert.Equal("Ann", s.GetString("TARNWICK_SAVED_USERNAME"));
            for (int i = 0; i < fillers; i++) Assert.Equal(i, s.GetInt(Filler(i), -1));
            s.SetInt("TARNWICK_TOTAL_COINS", 5);
        }
        Assert.Equal(damaged, File.ReadAllBytes(aside)); // the damaged file is kept as it was found
        var err = Assert.Single(Errors);
        Assert.Contains("damaged header", err);
        Assert.Contains($"carried {fillers + 2} saved values", err);
        Assert.Contains("every saved value could be read", err);
        using (var s = new SettingsStore(folder, clock))
        {
            Assert.Null(s.MovedAsidePath);
            // The 300 fillers, the level, the user name and the total written after the rescue
            // make 303.
            Assert.Equal(fillers + 3, s.Count);
        }
        Assert.Single(Errors);
    }

    /// <summary>
    /// Version 1 is the number the store gives its own files; 2 stands for a later layout and must
    /// also bring a warning.
    /// </summary>
    public static TheoryData<int> NewerLayouts => new() { 1, 2 };

    [Theory]
    [MemberData(nameof(NewerLayouts))]
    public void A_newer_builds_table_with_an_added_column_is_read_and_written_by_name_and_keeps_the_column(int version)
    {
        Directory.CreateDirectory(dir);
        // The added column comes first: nothing may be read by position.
        MakeDatabase("CREATE TABLE settings (note TEXT DEFAULT 'new', key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, " +
                     "CHECK ((int_value IS NULL) <> (text_value IS NULL))) WITHOUT ROWID; " +
                     "INSERT INTO settings VALUES ('kept', 'TARNWICK_SAVED_LEVEL', 7, NULL); " +
                     "INSERT INTO settings VALUES ('kept too', 'TARNWICK_SAVED_USERNAME', NULL, 'Ann'); " +
                     $"PRAGMA user_version = {version};");
        var warnings = new List<string>();
        // Errors leaves warnings out, so this test needs a sink of its own. It is held in a
        // variable so that the finally block can remove the same delegate.
        Action<LogLevel, string> onWarning = (l, m) => { if (l == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.AddSink(onWarning);
        try
        {
            using (var s = new SettingsStore(dir))
            {
                Assert.False(s.IsInMemory);
                Assert.Null(s.MovedAsidePath);
                Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
                Assert.Equal("Ann", s.GetString("TARNWICK_SAVED_USERNAME"));
                // The row must be updated in place: replacing it whole would reset its note from
                // 'kept' to the column's default 'new', which the final row check would show.
                s.SetInt("TARNWICK_SAVED_LEVEL", 8);
                // A new row that does not mention the added column, so SQLite fills in its
                // default, 'new'.
                s.SetInt("TARNWICK_TOTAL_COINS", 5);
            }
        }
        finally
        {
            Log.RemoveSink(onWarning);
        }
        Assert.Empty(Errors);
        if (version > 1) Assert.Contains(warnings, w => w.Contains("newer version") && w.Contains($"layout {version}"));
        // Opened after the store is closed, to look at the raw table and see the column that the
        // store does not expose.
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, note, int_value FROM settings ORDER BY key";
        var rows = new List<string>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) rows.Add($"{r.GetString(0)}={(r.IsDBNull(2) ? "" : r.GetInt32(2))}/{r.GetString(1)}");
        }
        // The user name has no int_value, so nothing stands between its equals sign and the slash.
        Assert.Equal(["TARNWICK_SAVED_LEVEL=8/kept", "TARNWICK_SAVED_USERNAME=/kept too", "TARNWICK_TOTAL_COINS=5/new"], rows);
        cmd.CommandText = "PRAGMA user_version";
        // The store must leave the version as it found it; lowering a 2 to 1 would hide the newer
        // layout from the build that made it.
        Assert.Equal(version, Convert.ToInt32(cmd.ExecuteScalar()));
    }

    [Fact]
    public void Our_table_without_its_version_is_ours_a_first_start_cut_off_loses_nothing()
    {
        Directory.CreateDirectory(dir);
        MakeDatabase("CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, " +
                     "CHECK ((int_value IS NULL) <> (text_value IS NULL))) WITHOUT ROWID; " +
                     "INSERT INTO settings VALUES ('TARNWICK_SAVED_LEVEL', 7, NULL);");
        using (var s = new SettingsStore(dir))
        {
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
        }
        using (var s = new SettingsStore(dir)) Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
        Assert.Empty(Errors);
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        // Opening the store has added the missing version, so the file no longer looks unfinished.
        Assert.Equal(1, Convert.ToInt32(cmd.ExecuteScalar()));
    }

    /// <summary>
    /// In a table with rowids SQLite accepts NULL in a text primary key, and more than once, so
    /// four rows here have no key to name in the message. The garbage goes into a free page, which
    /// makes the file fail its check without harming any row.
    /// </summary>
    [Fact]
    public void A_salvage_says_in_one_line_what_it_could_not_read_each_loss_once()
    {
        Directory.CreateDirectory(dir);
        // An older table that let rows without a key in, then damage in a free page: four rows name nothing.
        MakeDatabase("CREATE TABLE settings (key TEXT PRIMARY KEY, int_value INTEGER, text_value TEXT); PRAGMA user_version = 1; " +
                     "INSERT INTO settings VALUES ('TARNWICK_SAVED_LEVEL', 7, NULL); INSERT INTO settings VALUES ('TARNWICK_SAVED_USERNAME', NULL, 'Ann'); " +
                     "INSERT INTO settings VALUES (NULL, 1, NULL); INSERT INTO settings VALUES (NULL, 2, NULL); " +
                     "INSERT INTO settings VALUES (NULL, 3, NULL); INSERT INTO settings VALUES (NULL, 4, NULL); " +
                     "CREATE TABLE scratch (b BLOB); INSERT INTO scratch VALUES (zeroblob(20000)); DROP TABLE scratch;");
        int freePage = ReadBigEndian(File.ReadAllBytes(DbPath), 32);
        Assert.True(freePage > 0, "no free page to damage");
        WriteGarbage((freePage - 1) * PageSize, 100);

        using (var s = new SettingsStore(dir))
        {
            Assert.NotNull(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            // The level and the user name; the four rows without a key are left out of the new
            // file.
            Assert.Equal(2, s.Count);
        }
        var err = Assert.Single(Errors);
        Assert.DoesNotContain('\n', err);
        Assert.Contains("could not read 4 rows with no key", err);
        // Counts the phrase, since Contains would also pass if the same loss were listed once for
        // each row.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(err, "no key"));
        Assert.DoesNotContain("(none)", err);
        // The check's finding itself, not an empty "integrity check: ".
        Assert.Matches(@"\(integrity check: [A-Za-z*]", err);
    }

    [Fact]
    public void A_read_only_file_is_found_out_at_opening_shown_from_memory_and_leaves_nothing_that_fails_a_later_run()
    {
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            s.SetString("TARNWICK_SAVED_USERNAME", "Ann");
        }
        // The game's user may read the file and write in its folder, but not write the file. Run as root, the
        // test reaches files as nobody (FileUser), since root writes whatever the modes say.
        FileUser.SetMode(dir, FileUser.OpenFolder);
        FileUser.SetMode(DbPath, FileUser.ReadOnly);
        // The block covers both opening and closing the store, so all of its file access happens
        // without the right to write the database.
        using (FileUser.AsNobody())
        {
            using var s = new SettingsStore(dir);
            Assert.True(s.IsInMemory);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            Assert.Equal("Ann", s.GetString("TARNWICK_SAVED_USERNAME"));
            s.SetInt("TARNWICK_TOTAL_COINS", 5); // this run only
            Assert.Equal(5, s.GetInt("TARNWICK_TOTAL_COINS"));
        }
        var err = Assert.Single(Errors);
        Assert.Contains("is read-only", err);
        Assert.Contains("showing the 2 saved values", err);
        Assert.Contains("will not be saved", err);
        // Looked for after closing. Files left here could belong to a user or have modes that stop
        // a later run from writing.
        Assert.False(File.Exists(DbPath + "-wal"), "a log was made beside the read-only file");
        Assert.False(File.Exists(DbPath + "-shm"), "an index was made beside the read-only file");

        // Writable again: the next run saves as ever, with nothing to delete by hand.
        FileUser.SetMode(DbPath, FileUser.ReadWrite);
        using (FileUser.AsNobody())
        {
            using (var s = new SettingsStore(dir))
            {
                Assert.False(s.IsInMemory);
                // The total set in the read-only run was held in memory, so it must not turn up
                // now.
                Assert.False(s.HasKey("TARNWICK_TOTAL_COINS"));
                s.SetInt("TARNWICK_TOTAL_COINS", 9);
            }
            using (var s = new SettingsStore(dir)) Assert.Equal(9, s.GetInt("TARNWICK_TOTAL_COINS"));
        }
        Assert.Single(Errors);
    }

    [Fact]
    public void A_read_only_index_left_by_an_earlier_run_is_removed_and_writes_are_saved()
    {
        // Closing the store leaves a sound database with no log or index, so the index made below
        // is the only thing out of order.
        using (var s = new SettingsStore(dir)) s.SetInt("TARNWICK_SAVED_LEVEL", 7);
        FileUser.SetMode(dir, FileUser.OpenFolder);
        FileUser.SetMode(DbPath, FileUser.ReadWrite);
        // What a run that met a read-only file used to leave: an index nobody may write.
        File.WriteAllBytes(DbPath + "-shm", new byte[32768]);
        FileUser.SetMode(DbPath + "-shm", FileUser.ReadOnly);
        using (FileUser.AsNobody())
        {
            using (var s = new SettingsStore(dir))
            {
                Assert.False(s.IsInMemory);
                Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
                s.SetInt("TARNWICK_SAVED_LEVEL", 8);
            }
            using (var s = new SettingsStore(dir)) Assert.Equal(8, s.GetInt("TARNWICK_SAVED_LEVEL"));
        }
        // The leftover index was dealt with without an error: nothing was lost and the user has
        // nothing to do.
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_runs_in_memory_with_an_error()
    {
        // Beneath a plain file no folder can exist, whoever runs the test (root ignores permission bits).
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "not a folder");
        using var s = new SettingsStore(Path.Combine(blocker, "Tarnwick"));
        Assert.True(s.IsInMemory);
        s.SetInt("k", 4);
        s.SetString("t", "v");
        Assert.Equal(4, s.GetInt("k"));
        Assert.Equal("v", s.GetString("t"));
        // With no file behind the store, flushing must do nothing and not throw, so the game need
        // not ask which mode it is in.
        s.Flush();
        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        Assert.Contains(Errors, e => e.Contains("will not be saved"));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData("-wal")]
    [InlineData("-journal")]
    public void A_file_that_cannot_be_opened_for_writing_still_shows_its_values_and_is_left_as_it_was(string blocked)
    {
        // A folder where SQLite must write beside the file stands in for a read-only data folder (root ignores modes).
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            s.SetString("TARNWICK_SAVED_USERNAME", "Ann");
        }
        // A folder with this name prevents SQLite from creating a file of the same name, so the
        // database can be read but not opened for writing in the usual way.
        Directory.CreateDirectory(DbPath + blocked);
        using (var s = new SettingsStore(dir))
        {
            Assert.True(s.IsInMemory);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            Assert.Equal("Ann", s.GetString("TARNWICK_SAVED_USERNAME"));
            s.SetInt("TARNWICK_SAVED_LEVEL", 8); // this run only
            Assert.Equal(8, s.GetInt("TARNWICK_SAVED_LEVEL"));
        }
        Assert.Contains(Errors, e => e.Contains("will not be saved"));
        Directory.Delete(DbPath + blocked);
        // The value is 7 and not 8: the write made while blocked lived in memory, and the file
        // kept its earlier content.
        using (var s = new SettingsStore(dir)) Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
    }

    [Fact]
    public void A_database_file_that_is_a_folder_is_left_alone_and_the_store_runs_in_memory()
    {
        // Cannot be opened, but is not a damaged file either: nothing may be moved or lost.
        Directory.CreateDirectory(DbPath);
        // A file inside the folder shows up any attempt to delete or replace it.
        File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "mine");
        using var s = new SettingsStore(dir);
        Assert.True(s.IsInMemory);
        Assert.Null(s.MovedAsidePath);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "keep.txt")));
        Assert.NotEmpty(Errors);
    }

    /// <summary>
    /// The XDG rules accept only an absolute path for the data folder. A relative, empty or missing
    /// value falls back to .local/share under the home folder. Both values are passed as arguments,
    /// so the test need not touch the environment of the process.
    /// </summary>
    [Theory]
    [InlineData("/data/x", "/home/u", "/data/x/Tarnwick")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/Tarnwick")]
    [InlineData("", "/home/u", "/home/u/.local/share/Tarnwick")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Tarnwick")]
    public void The_default_folder_follows_the_xdg_rules(string? xdg, string home, string expected) =>
        Assert.Equal(expected, SettingsStore.DefaultDirectory(xdg, home));

    /// <summary>Starts the kill-test child with these arguments, its output redirected.</summary>
    private static Process StartChild(params string[] args)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Tests.KillChild.dll");
        Assert.True(File.Exists(child), $"child program missing at {child}");
        // Prefers the dotnet host named by the environment, so that the child runs on the same
        // installation as the tests. An empty value or a path with no file behind it falls back to
        // whatever "dotnet" the search path finds.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(child);
        // ArgumentList quotes each entry as needed, so a value with a space, such as "Killed
        // Kate", arrives as one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Must equal the page size of the files under test, since it turns page numbers into byte
    /// offsets. A different size would send the garbage to the wrong place.
    /// </summary>
    private const int PageSize = 4096;
    private const string FillerPrefix = "filler-key-number-";

    /// <summary>
    /// Three digits keep text order the same as number order: 007 sorts before 010. The tests rely
    /// on this when they take the highest number as the last key of the table.
    /// </summary>
    private static string Filler(int i) => $"{FillerPrefix}{i:000}";

    /// <summary>
    /// SQLite stores the numbers in its file header and pages with the high byte first, whatever
    /// the machine: the bytes 0, 0, 1, 2 give 258.
    /// </summary>
    private static int ReadBigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    /// <summary>
    /// A folder holding the files as a crash right after <paramref name="write"/> leaves them (the database and its
    /// log, copied while the store is open and idle); the store in <c>dir</c> is then closed as usual.
    /// </summary>
    private string CrashImage(Action<SettingsStore> write)
    {
        string crashed = Path.Combine(dir, "crashed");
        // Works once per test: a second call would find the copies already there, and File.Copy
        // does not overwrite.
        Directory.CreateDirectory(crashed);
        using var s = new SettingsStore(dir);
        write(s);
        // Copied before the store is disposed at the end of the method, because closing moves the
        // log into the file and removes it. The index is not copied; SQLite rebuilds it from the
        // log.
        File.Copy(DbPath, Path.Combine(crashed, SettingsStore.FileName));
        File.Copy(DbPath + "-wal", Path.Combine(crashed, SettingsStore.FileName + "-wal"));
        return crashed;
    }

    /// <summary>
    /// Pages in the log and pages of it copied into the file, as SQLite's shared index of the log says (its header's
    /// mxFrame and the checkpoint's nBackfill, native byte order: sqlite.org/walformat.html).
    /// </summary>
    private (uint logged, uint copied) WalIndex()
    {
        // The part read is two 48-byte copies of the index header followed by 40 bytes of
        // checkpoint data. The page count is at 16 in the first copy, and the number copied is at
        // 96, just after the second.
        var index = new byte[136];
        // The store has this file open for writing, so the sharing flags must allow that.
        using (var f = new FileStream(DbPath + "-shm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)) f.ReadExactly(index);
        return (BitConverter.ToUInt32(index, 16), BitConverter.ToUInt32(index, 96));
    }

    private void WriteGarbage(long offset, int count) => WriteGarbage(DbPath, offset, count);

    private static void WriteGarbage(string path, long offset, int count)
    {
        var garbage = new byte[count];
        // A fixed seed writes the same bytes each time, so a failure can be repeated.
        new Random(11).NextBytes(garbage);
        garbage[0] = 0x7F; // not a page type, whatever the rest says
        // Open demands an existing file and keeps the rest of its content. The offset and count
        // must lie inside the file, or the write would make it longer.
        using var f = new FileStream(path, FileMode.Open);
        f.Position = offset;
        f.Write(garbage);
    }

    /// <summary>
    /// Must be called while the file is still sound, because it asks SQLite itself for the first
    /// page of the table.
    /// </summary>
    private int TableRoot()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT rootpage FROM sqlite_schema WHERE name = 'settings'";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>The leaf pages under an interior page of the table, in key order (one level: enough for a few hundred keys).</summary>
    private List<int> LeavesOf(int page)
    {
        byte[] file = File.ReadAllBytes(DbPath);
        // Valid for pages after the first, which has the file header before its page header. Page
        // 1 holds the schema, so a table's root lies elsewhere.
        int at = (page - 1) * PageSize;
        Assert.Equal(0x02, file[at]); // an interior page of an index b-tree, which a table without rowids is
        // Two bytes at offset 3 of the page header, high byte first, give the number of cells.
        int cells = (file[at + 3] << 8) | file[at + 4];
        var leaves = new List<int>();
        for (int i = 0; i < cells; i++)
        {
            // The list of cell positions follows the 12-byte header of an interior page, two bytes
            // each: the one for i = 1 is at 14 and 15. The positions count from the start of the
            // page.
            int cell = (file[at + 12 + 2 * i] << 8) | file[at + 13 + 2 * i];
            leaves.Add(ReadBigEndian(file, at + cell));
        }
        // An interior page has one child more than it has cells. The last, with the highest keys,
        // is kept in the page header at offset 8, so adding it at the end keeps key order.
        leaves.Add(ReadBigEndian(file, at + 8));
        return leaves;
    }

    private SqliteConnection Open()
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // stay open, and its log, index and lock could disturb the store opened next.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private void RunSql(string sql)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Creates the file if it is missing, as that is the default open mode, but not its folder,
    /// which the caller must have made. All statements in the text are run in order.
    /// </summary>
    private void MakeDatabase(string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
