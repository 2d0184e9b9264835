/*
 * Checks that a simulator run saved as a replay plays back to the same output, that bad or foreign
 * replay files are refused, and that the replays folder keeps and lists the right runs.
 * Simulator.Run works in both directions: with a data folder it leaves a replay there, with
 * ReplayFile set it plays one. RecordedReplay makes one short run that xUnit shares among the
 * tests of a class, so they alter copies and leave the original as it was. ReplayLibraryTests
 * plays nothing back; it saves such copies under made-up dates, levels and results.
 */
using System.Text.Json;
using Tarnwick.Desktop.Ads;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>Runs recorded by the simulator, played again headless from their replay files.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with an empty folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A window's frame times: uneven around 1/60 s, whole microseconds, a hitch now and then.</summary>
    internal static float Jittery(long frame) =>
        frame % 97 == 50 ? 0.05f : FrameTape.WholeMicroseconds(1f / 60f + ((frame * 7919) % 23 - 11) * 0.0002f);

    /// <summary>
    /// Records an autopilot run with Jittery frame times, about 0.0145 s on frame 0 and 0.05 s on
    /// frame 50, so the replay has to carry uneven steps. The name must be unique within a test: it
    /// names both the data folder and the log beside it.
    /// </summary>
    private (JsonElement Summary, string[] Events, string Replay) Record(int level, int seed, AdsMode? ads, string name)
    {
        string data = Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        string log = Path.Combine(folder, name + ".jsonl");
        var options = new LaunchOptions
        {
            Mode = LaunchMode.Simulate, SimulateSeconds = 120f, Autopilot = true, Level = level, Ads = ads, DataDir = data, EventsFile = log,
        };
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, Simulator.Run(options, seed, output, errors, frameTimes: Jittery));
        string replay = Assert.Single(Directory.GetFiles(ReplayLibrary.FolderOf(data), "*" + ReplayFile.Extension));
        return (JsonDocument.Parse(output.ToString()).RootElement.Clone(), File.ReadAllLines(log), replay);
    }

    /// <summary>
    /// Plays the file with seed 0 and without level, ads or frame times. The recorded runs use
    /// seeds 16, 3 and 14, so a matching result has to come from the replay.
    /// </summary>
    private (int Code, string Output, string Errors, string[] Events) Play(string replay, string name)
    {
        string log = Path.Combine(folder, name + "-replayed.jsonl");
        var options = new LaunchOptions { Mode = LaunchMode.Simulate, ReplayFile = replay, EventsFile = log };
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Simulator.Run(options, 0, output, errors);
        // A run that leaves no log gives an empty array, so the caller's checks of exit code and
        // errors report the failure instead of an exception here.
        return (code, output.ToString(), errors.ToString(), File.Exists(log) ? File.ReadAllLines(log) : []);
    }

    /// <summary>
    /// The outcomes are pinned to these levels and seeds. Deaths minus revives is 0 for a completed
    /// run and 1 for a fatal one. The rows for level 45 differ only in the ads: Fill brings a
    /// revive and then a second death, Skip ends at the first.
    /// </summary>
    public static TheoryData<int, int, AdsMode?, string, int, int> Runs => new()
    {
        // level, seed, --ads; how the recorded run went: result, deaths, revives
        { 30, 16, AdsMode.Fill, "completed", 1, 1 },
        { 45, 3, AdsMode.Fill, "died", 2, 1 },
        { 45, 3, AdsMode.Skip, "died", 1, 0 },
        { 1, 14, null, "completed", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_autopilot_run_and_its_replay_end_with_the_same_events_and_state(int level, int seed, AdsMode? ads, string result, int deaths, int revives)
    {
        string name = $"{level}-{seed}-{ads}";
        var (summary, events, replay) = Record(level, seed, ads, name);
        Assert.Equal(result, summary.GetProperty("result").GetString());
        Assert.Equal(deaths, summary.GetProperty("deaths").GetInt32());
        Assert.Equal(revives, summary.GetProperty("revives").GetInt32());
        Assert.True(summary.GetProperty("corners").GetInt32() >= 2);
        if (ads != null) Assert.Contains(events, e => e.Contains("\"event\":\"ad\"", StringComparison.Ordinal));

        var (code, output, errors, replayed) = Play(replay, name);

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        // ToString gives a JSON object's raw text, so the summaries must match character for
        // character, apart from the white space around the output.
        Assert.Equal(summary.ToString(), output.Trim());
        // Lines are compared in order, so an event that comes at another point fails even when the
        // final state agrees.
        Assert.Equal(events, replayed);
        // A minute of play is a few kilobytes.
        Assert.InRange(new FileInfo(replay).Length, 500, 16 * 1024);
    }
}

/// <summary>One short recorded run, its file's bytes and a folder for spoilt copies of it.</summary>
public sealed class RecordedReplay : IDisposable
{
    /// <summary>
    /// Records 3 s of level 1 with seed 14 and keeps the file both as bytes and parsed. If an
    /// assert fails here, the tests that use the fixture fail with it.
    /// </summary>
    public RecordedReplay()
    {
        Folder = Directory.CreateTempSubdirectory("tarnwick-badreplay-").FullName;
        // Inside this class Path is the property below, still null at this point, so the
        // framework's class needs its full name.
        string data = System.IO.Path.Combine(Folder, "data");
        var options = new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 3f, Level = 1, DataDir = data };
        Assert.Equal(0, Simulator.Run(options, 14, new StringWriter(), new StringWriter()));
        Path = Directory.GetFiles(ReplayLibrary.FolderOf(data))[0];
        Bytes = File.ReadAllBytes(Path);
        Replay = ReplayFile.Read(Bytes);
    }

    /// <summary>
    /// BadReplayTests.Play writes its files here too, and Dispose deletes them with the recording.
    /// </summary>
    public string Folder { get; }

    public string Path { get; }

    /// <summary>
    /// Shared between tests, so it must not be changed in place: Spoilt clones it and array ranges
    /// copy.
    /// </summary>
    public byte[] Bytes { get; }

    public Replay Replay { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class BadReplayTests(RecordedReplay recorded) : IClassFixture<RecordedReplay>
{
    /// <summary>
    /// Writes the bytes to a file named after the case and runs it. Names have to differ between
    /// cases because the folder is shared.
    /// </summary>
    private (int Code, string Output, string Errors) Play(byte[] bytes, string name)
    {
        string path = Path.Combine(recorded.Folder, name + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Simulator.Run(new LaunchOptions { Mode = LaunchMode.Simulate, ReplayFile = path }, 0, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private static byte[] Spoilt(byte[] good, Action<byte[]> spoil)
    {
        var copy = (byte[])good.Clone();
        spoil(copy);
        return copy;
    }

    /// <summary>
    /// Pairs a kind of damage with a fragment of the expected message. The keys must match the arms
    /// of the test's switch; an unknown one throws.
    /// </summary>
    public static TheoryData<string, string> Spoils => new()
    {
        { "empty", "is not a Tarnwick replay" },
        { "text", "is not a Tarnwick replay" },
        { "magic-only", "is cut short" },
        { "cut-in-header", "is cut short or damaged" },
        { "cut-in-body", "is cut short" },
        { "last-byte-missing", "is cut short" },
        { "a-byte-flipped", "is damaged (its checksum does not match)" },
        { "bytes-after", "bytes after its end" },
        { "future-format", "was written by a newer Tarnwick (replay format 9" },
    };

    [Theory]
    [MemberData(nameof(Spoils))]
    public void A_truncated_garbage_or_future_file_is_refused_with_a_message(string spoil, string message)
    {
        byte[] good = recorded.Bytes;
        // The lengths decide how far the reader gets: no bytes or plain text fail at the magic, 8
        // bytes pass it and run out, 20 end inside the header. The flip changes one bit and keeps
        // the length, so the checksum has to catch it. Byte 8, right after the magic, holds the
        // format number, and the 9 must come back in the message.
        byte[] bad = spoil switch
        {
            "empty" => [],
            "text" => "0 press 270 700\n"u8.ToArray(),
            "magic-only" => good[..8],
            "cut-in-header" => good[..20],
            "cut-in-body" => good[..(good.Length / 2)],
            "last-byte-missing" => good[..^1],
            "a-byte-flipped" => Spoilt(good, b => b[b.Length / 2] ^= 0x10),
            "bytes-after" => [.. good, 0],
            "future-format" => Spoilt(good, b => b[8] = 9),
            _ => throw new ArgumentOutOfRangeException(nameof(spoil)),
        };

        var (code, output, errors) = Play(bad, spoil);

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Equal("", output);
        Assert.Contains(message, errors);
        Assert.Single(errors.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// These files are well formed but name a different game. The key "content" has no arm of its
    /// own in the switch and falls to the default.
    /// </summary>
    public static TheoryData<string, string> OtherGames => new()
    {
        { "version", "recorded by version 0.0.1" },
        { "build", "another build of version" },
        { "content", "other level data" },
    };

    [Theory]
    [MemberData(nameof(OtherGames))]
    public void A_replay_of_another_version_build_or_content_is_refused_rather_than_played_wrong(string what, string message)
    {
        var r = recorded.Replay;
        var other = what switch
        {
            "version" => r with { GameVersion = "0.0.1" },
            "build" => r with { Build = "0123456789abcdef" },
            _ => r with { ContentHash = "fedcba9876543210" },
        };

        // Writing the changed record afresh gives an undamaged file, so the refusal has to come
        // from comparing version, build and content.
        var (code, output, errors) = Play(ReplayFile.Write(other), what);

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Equal("", output);
        Assert.Contains(message, errors);
        Assert.Contains("would not play the same", errors);
    }

    [Fact]
    public void A_file_that_is_not_there_is_refused()
    {
        var errors = new StringWriter();
        int code = Simulator.Run(new LaunchOptions { Mode = LaunchMode.Simulate, ReplayFile = Path.Combine(recorded.Folder, "none.tnr") }, 0, new StringWriter(), errors);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("there is no replay", errors.ToString());
    }

    /// <summary>
    /// Equal bytes after another read and write show that the file format loses nothing on the way.
    /// </summary>
    [Fact]
    public void A_replay_written_again_reads_back_as_it_was()
    {
        var again = ReplayFile.Read(ReplayFile.Write(recorded.Replay));
        Assert.Equal(recorded.Bytes, ReplayFile.Write(again));
        Assert.Equal(recorded.Replay.Frames, again.Frames);
        Assert.True(recorded.Replay.FrameTape.Span.SequenceEqual(again.FrameTape.Span));
    }
}

/// <summary>The replays folder: what is kept as runs pile up, and what --replays prints of it.</summary>
public sealed class ReplayLibraryTests(RecordedReplay recorded) : IClassFixture<RecordedReplay>, IDisposable
{
    /// <summary>
    /// A fixed start makes order and file names predictable: minute 25 is 09:25 UTC, found below as
    /// 0925 in a file name.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
    private readonly string data = Directory.CreateTempSubdirectory("tarnwick-library-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// Makes a stored run without playing one: the fields used for order, rank and listing are
    /// replaced, while the tape stays the fixture's.
    /// </summary>
    private Replay Run(int minute, int level, ReplayResult result, int coins = 0, double seconds = 30) =>
        recorded.Replay with { RecordedAtUtc = T0.AddMinutes(minute), Level = level, Result = result, Coins = coins, LengthSeconds = seconds };

    private string Save(Replay r)
    {
        string? path = ReplayLibrary.Save(data, r, out string? problem);
        Assert.True(path != null, problem);
        return path;
    }

    /// <summary>
    /// Saves 26 runs at minutes 0 to 25. The latest twenty are minutes 6 to 25, the best of levels
    /// 7 and 2 are the finishes at minutes 0 and 1, and the junk file makes 23. Minutes 2 to 5 go,
    /// the 50-coin death among them.
    /// </summary>
    [Fact]
    public void The_latest_twenty_runs_and_each_levels_best_are_kept_and_nothing_else()
    {
        string oldBestOf7 = Save(Run(0, 7, ReplayResult.Completed, coins: 5));
        string oldBestOf2 = Save(Run(1, 2, ReplayResult.Completed, coins: 3));
        // More coins, but a death: a finish is better.
        string richDeath = Save(Run(2, 2, ReplayResult.Died, coins: 50));
        var deaths = Enumerable.Range(3, 22).Select(m => Save(Run(m, 2, ReplayResult.Died, coins: m))).ToList();
        // Not a replay: listed as unreadable, never removed.
        string junk = Path.Combine(ReplayLibrary.FolderOf(data), "junk" + ReplayFile.Extension);
        File.WriteAllText(junk, "not a replay");
        Save(Run(25, 2, ReplayResult.Died));

        var kept = Directory.GetFiles(ReplayLibrary.FolderOf(data)).Order().ToList();
        // Skip(3) drops minutes 3 to 5 and leaves 19 deaths; minute 25 makes twenty. Both lists
        // are sorted, so the order GetFiles returns does not matter.
        var expected = new[] { oldBestOf7, oldBestOf2, junk }.Concat(deaths.Skip(3)).Append(kept.Single(p => p.Contains("0925", StringComparison.Ordinal))).Order().ToList();
        Assert.Equal(expected, kept);
        Assert.DoesNotContain(richDeath, kept);
        Assert.DoesNotContain(deaths[0], kept);

        var list = ReplayLibrary.List(data);
        Assert.Equal(23, list.Count);
        // Newest first, the unreadable file last.
        Assert.Equal(T0.AddMinutes(25), list[0].Replay!.RecordedAtUtc);
        Assert.Equal(junk, list[^1].Path);
        Assert.Null(list[^1].Replay);
        // The expected order relies on file names that sort by time, minute 0 before minute 1.
        Assert.Equal([oldBestOf7, oldBestOf2], list.Where(e => e.IsBest).Select(e => e.Path).Order());
    }

    /// <summary>
    /// The result ranks first: a finish with 0 coins beats a death with 99. Then coins decide, 12
    /// over 11 even at 90 s against 30 s. With equal coins the shorter finish wins, but the longer
    /// death. An exact tie gives false.
    /// </summary>
    public static TheoryData<ReplayResult, int, double, ReplayResult, int, double, bool> Betters => new()
    {
        // this run; the other; this is better
        { ReplayResult.Completed, 0, 90, ReplayResult.Died, 99, 10, true },
        { ReplayResult.Died, 0, 5, ReplayResult.Unfinished, 40, 80, true },
        { ReplayResult.Completed, 12, 90, ReplayResult.Completed, 11, 30, true },
        { ReplayResult.Completed, 12, 30, ReplayResult.Completed, 12, 31, true },
        { ReplayResult.Completed, 12, 31, ReplayResult.Completed, 12, 30, false },
        // The longer way before a death is the better one.
        { ReplayResult.Died, 4, 40, ReplayResult.Died, 4, 20, true },
        { ReplayResult.Died, 4, 20, ReplayResult.Died, 4, 20, false },
    };

    [Theory]
    [MemberData(nameof(Betters))]
    public void The_best_run_of_a_level_is_a_finish_then_more_coins_then_the_quicker_finish(
        ReplayResult result, int coins, double seconds, ReplayResult otherResult, int otherCoins, double otherSeconds, bool better)
    {
        Assert.Equal(better, Run(0, 1, result, coins, seconds).IsBetterThan(Run(1, 1, otherResult, otherCoins, otherSeconds)));
    }

    /// <summary>
    /// Level 3 has a death with 7 coins and a finish with 2, and the star goes to the finish. The
    /// unfinished run is alone in level 4, so it has a star although another version made it.
    /// Lengths gain an hour part when needed: 65.4 s is 1:05, 3725 s is 1:02:05.
    /// </summary>
    [Fact]
    public void Replays_lists_date_level_result_length_coins_and_file_newest_first()
    {
        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, Replays.ReplayListing.Write(data, output));
        Assert.Equal($"no replays in {ReplayLibrary.FolderOf(data)}", output.ToString().TrimEnd());

        string died = Save(Run(0, 3, ReplayResult.Died, coins: 7, seconds: 65.4));
        string finished = Save(Run(1, 3, ReplayResult.Completed, coins: 2, seconds: 3725));
        string foreign = Save(Run(2, 4, ReplayResult.Unfinished) with { GameVersion = "0.0.1" });
        File.WriteAllBytes(Path.Combine(ReplayLibrary.FolderOf(data), "cut" + ReplayFile.Extension), recorded.Bytes[..40]);

        output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, Replays.ReplayListing.Write(data, output));
        var lines = output.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd()).ToArray();
        // The listing shows local time, so the expected date is converted too and the test holds
        // in any time zone.
        string Date(int minute) => T0.AddMinutes(minute).ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(5, lines.Length);
        Assert.StartsWith("date", lines[0]);
        Assert.Equal([Date(2), "4", "unfinished", "*", "0:30", "0", foreign, "(another", "build)"], Words(lines[1]));
        Assert.Equal([Date(1), "3", "completed", "*", "1:02:05", "2", finished], Words(lines[2]));
        Assert.Equal([Date(0), "3", "died", "1:05", "7", died], Words(lines[3]));
        Assert.StartsWith("(unreadable)", lines[4]);
        Assert.Contains("is cut short", lines[4]);
    }

    /// <summary>
    /// Drops the padding, so column widths are not fixed by the test. A path with a space in it
    /// would fall into several words.
    /// </summary>
    private static string[] Words(string line)
    {
        // The date is one column of two words.
        var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return [w[0] + " " + w[1], .. w[2..]];
    }

    /// <summary>
    /// A null error means the arguments are accepted. The body then expects ListReplays, so an
    /// accepted --replay row would need another check.
    /// </summary>
    [Theory]
    [InlineData("--replays --data-dir /tmp/x", null)]
    [InlineData("--replays --level 3", "--replays takes only --data-dir and --verbose, not --level")]
    [InlineData("--replay a.tnr --level 3", "--replay plays the recorded run as it was: it does not take --level")]
    [InlineData("--replay a.tnr --data-dir /tmp/x", "--replay plays the recorded run as it was: it does not take --data-dir")]
    public void Replays_and_replay_take_only_what_they_use(string args, string? error)
    {
        bool ok = CommandLine.TryParse(args.Split(' '), out var options, out string why);
        Assert.Equal(error == null, ok);
        if (error == null) Assert.Equal(LaunchMode.ListReplays, options.Mode);
        else Assert.Equal(error, why);
    }
}
