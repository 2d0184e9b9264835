/*
 * Provokes crashes in a child process and examines what is left behind, and tests Scrub and
 * CrashHistory directly in this one. The process tests seed a SettingsStore in a temporary data
 * folder, start the game on that folder through Run, then read the error text, the report and
 * finally the save through AssertSaveWholeAndClosed. Seeding has to be finished and the store
 * closed before the child starts, because both use the same database.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tarnwick.Desktop.Crash;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// An exception that escapes (forced by --crash-test on the game's thread, a worker or the finaliser) leaves a report
/// in the data folder, a save that is whole and closed, exit 5, and a note at the next start, said once.
/// </summary>
public sealed partial class CrashReportTests : IDisposable
{
    /// <summary>
    /// A literal, so a change to the program's own exit code fails these tests instead of passing
    /// along with it.
    /// </summary>
    private const int Crashed = 5;
    // Shaped like a real write code, and given the way a player's build would give it: through the environment.
    private const string WriteCode = "Qx7TnWcrashK3yNeverInReports0aZ9bY8cX7dW6eV5";

    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("main", "thread: the game's (main) thread")]
    [InlineData("worker", "thread: a worker 'crash test'")]
    [InlineData("finalizer", "thread: the finaliser")]
    public void A_crash_writes_a_report_keeps_the_save_whole_exits_5_and_the_next_start_mentions_it_once(string where, string threadLine)
    {
        string data = Path.Combine(folder, "data");
        using (var seeded = new SettingsStore(data))
        {
            // These values are needed twice: AssertSaveWholeAndClosed expects them back after the
            // crash, and the report's "level: 3" rests on the saved level, as no --level is passed
            // to the game.
            seeded.SetInt(PrefsKeys.PPK_SAVED_LEVEL, 3);
            seeded.SetInt(PrefsKeys.PPK_TOTAL_COINS, 4321);
            seeded.SetString(PrefsKeys.PPK_SAVED_USER_NAME, "Åsa O'Neil");
        }
        var env = new Dictionary<string, string> { ["TARNWICK_LEADERBOARD_WRITE_CODE"] = WriteCode };

        var (code, output, err) = Run(env, "--simulate", "20", "--autopilot", "--seed", "4242", "--data-dir", data, "--crash-test", where);

        Assert.True(code == Crashed, $"exit {code}: {err}");
        Assert.Equal("", output);
        string report = Assert.Single(Directory.GetFiles(data, CrashReports.ReportPrefix + "*.txt"));
        Assert.Contains($"a report is in {report}", err);
        string text = File.ReadAllText(report);
        Assert.Contains(threadLine + "\n", text);
        Assert.Contains($"version: {GameVersion.Describe()}\n", text);
        Assert.Contains("level: 3\n", text);
        Assert.Contains("seed: 4242\n", text);
        Assert.Contains("scene: Ingame\n", text);
        Assert.Contains($"crash test: an exception", text);
        Assert.Matches(@"time: \d{4}-\d\d-\d\d \d\d:\d\d:\d\d ", text);
        Assert.DoesNotContain(WriteCode, text);
        Assert.DoesNotContain(WriteCode, err);

        // The events of the run so far, each a JSON line of the event log, and the log lines with them.
        var events = EventsSection().Match(text);
        Assert.True(events.Success, text);
        // The number in the heading must agree with the event lines that follow it, and stay
        // between one and the history's capacity.
        int kept = int.Parse(events.Groups[1].Value);
        Assert.InRange(kept, 1, CrashReports.HistoryLength);
        var eventLines = events.Groups[3].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(kept, eventLines.Length);
        Assert.All(eventLines, l => Assert.True(JsonDocument.Parse(l).RootElement.TryGetProperty("event", out _), l));
        Assert.Contains("platform", events.Groups[3].Value);
        Assert.Matches(@"last [1-9]\d* log lines of \d+ \(oldest first, UTC\):\n\d\d:\d\d:\d\d\.\d{3} (info|warning|error): ", text);

        AssertSaveWholeAndClosed(data);

        // The next start says it once; the one after says nothing.
        var (next, _, nextErr) = Run(null, "--simulate", "1", "--data-dir", data);
        Assert.True(next == 0, $"exit {next}: {nextErr}");
        Assert.Contains($"stopped because of an error last time; its report is {report}", nextErr);
        var (third, _, thirdErr) = Run(null, "--simulate", "1", "--data-dir", data);
        Assert.True(third == 0, $"exit {third}: {thirdErr}");
        Assert.DoesNotContain("last time", thirdErr);
        Assert.True(File.Exists(report), "the report stays after it was mentioned");
    }

    [Fact]
    public void A_crash_in_the_window_shows_the_hosts_own_box_naming_the_report_and_keeps_the_save()
    {
        string data = Path.Combine(folder, "data");
        using (var seeded = new SettingsStore(data)) seeded.SetInt(PrefsKeys.PPK_TOTAL_COINS, 777);
        string png = Path.Combine(folder, "box.png");

        var (code, _, err) = Run(null, "--screenshot", png, "--frames", "90", "--data-dir", data, "--crash-test", "worker");

        Assert.True(code == Crashed, $"exit {code}: {err}");
        string report = Assert.Single(Directory.GetFiles(data, CrashReports.ReportPrefix + "*.txt"));
        Assert.Contains(report, err);
        // The box's card, drawn over the dark scrim, where the game's picture was.
        var frame = Frame.Load(png);
        // Counts exact matches of the card's colour along the middle row. Asking for more than
        // half the width, not all of it, leaves room for text and for the margins beside the card;
        // the pixel at (10, 10) lies outside the card and shows the scrim.
        int card = Enumerable.Range(0, frame.Width).Count(x => frame[x, frame.Height / 2] == (38, 46, 78));
        Assert.True(card > frame.Width / 2, $"{card} of {frame.Width} pixels across the middle are the box's");
        Assert.Equal((16, 20, 38), ((int, int, int))frame[10, 10]);
        AssertSaveWholeAndClosed(data, coins: 777);
    }

    [Fact]
    public void Scrubbing_takes_out_every_secret_wherever_it_stands()
    {
        // The first secret stands once inside a URL path and once before a full stop, the second
        // in plain text, so the replacement has to handle repeats and may not depend on what
        // surrounds a secret.
        string[] secrets = ["w1Rite", "56181b0d"];
        string text = "GET http://board.example/w1Rite/add/Ann/10 failed\nread 56181b0d; again w1Rite.";

        Assert.Equal("GET http://board.example/[secret]/add/Ann/10 failed\nread [secret]; again [secret].", CrashReports.Scrub(text, secrets));
    }

    /// <summary>
    /// Sizes around the capacity of 200: nothing, one entry, one short of full, exactly full, one
    /// over, and enough to go round more than twice.
    /// </summary>
    public static TheoryData<int> Seen => new() { 0, 1, 199, 200, 201, 457 };

    [Theory]
    [MemberData(nameof(Seen))]
    public void The_history_keeps_the_latest_200_events_and_lines_oldest_first(int count)
    {
        var history = new CrashHistory(CrashReports.HistoryLength);
        for (int i = 0; i < count; i++)
        {
            // The index goes into both the event and the log line, so the surviving entries can be
            // told apart afterwards.
            history.AddEvent(new GameEvent(i * 0.5, "coin", "n", i, null, default, null, default));
            history.AddLine(LogLevel.Info, $"line {i}");
        }

        var events = history.Events(out int keptEvents, out long seenEvents).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var lines = history.Lines(out int keptLines, out long seenLines).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        int kept = Math.Min(count, CrashReports.HistoryLength);
        Assert.Equal((kept, (long)count, kept, (long)count), (keptEvents, seenEvents, keptLines, seenLines));
        // With 457 entries, 200 are kept and the expected indexes run from 257 to 456. With none
        // the range is empty, and the history's text must split into no lines at all.
        var expected = Enumerable.Range(count - kept, kept).ToArray();
        Assert.Equal(expected, events.Select(e => JsonDocument.Parse(e).RootElement.GetProperty("n").GetInt32()).ToArray());
        // Skips the first 13 characters, a time such as 12:34:56.789 and the space after it,
        // because they differ from run to run.
        Assert.Equal(expected.Select(i => $"info: line {i}"), lines.Select(l => l[13..]));
    }

    /// <summary>SQLite finds the file whole, it was closed (no write-ahead log left) and the values read back.</summary>
    private static void AssertSaveWholeAndClosed(string data, int coins = 4321)
    {
        string db = Path.Combine(data, SettingsStore.FileName);
        // Has to come before anything here opens the database, since opening it could itself
        // create or clear this file and hide how the game left it.
        Assert.False(File.Exists(db + "-wal"), "the save was left open: its write-ahead log is still there");
        // Read-only keeps the check from altering the save, and without pooling the file is
        // released at the end of the block, before SettingsStore opens it.
        using (var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using var store = new SettingsStore(data);
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(coins, store.GetInt(PrefsKeys.PPK_TOTAL_COINS));
        // The default total marks the save seeded with a level and a name as well. The window test
        // seeds coins only and passes 777, so those two values are not expected there.
        if (coins == 4321)
        {
            Assert.Equal(3, store.GetInt(PrefsKeys.PPK_SAVED_LEVEL));
            Assert.Equal("Åsa O'Neil", store.GetString(PrefsKeys.PPK_SAVED_USER_NAME));
        }
    }

    /// <summary>
    /// Returns only once the game has ended, so callers can go straight on to the files in its data
    /// folder.
    /// </summary>
    private static (int Code, string Out, string Err) Run(Dictionary<string, string>? env, params string[] args)
    {
        using var app = env == null ? AppProcess.Start(args) : AppProcess.Start(env, args);
        return app.WaitForExit();
    }

    /// <summary>
    /// Group 1 is the number of events kept, group 2 the number seen and group 3 the JSON lines. As
    /// a dot does not match a line break, the section ends at the first line that is not wrapped in
    /// braces, and a report without any event line does not match.
    /// </summary>
    [GeneratedRegex(@"last (\d+) game events of (\d+) \(oldest first, t in game seconds\):\n((?:\{.*\}\n)+)")]
    private static partial Regex EventsSection();
}
