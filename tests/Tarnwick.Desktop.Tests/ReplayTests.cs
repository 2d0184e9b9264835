using System.Text.Json;
using Tarnwick.Desktop.Ads;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>Runs recorded by the simulator, played again headless from their replay files.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A window's frame times: uneven around 1/60 s, whole microseconds, a hitch now and then.</summary>
    internal static float Jittery(long frame) =>
        frame % 97 == 50 ? 0.05f : FrameTape.WholeMicroseconds(1f / 60f + ((frame * 7919) % 23 - 11) * 0.0002f);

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

    private (int Code, string Output, string Errors, string[] Events) Play(string replay, string name)
    {
        string log = Path.Combine(folder, name + "-replayed.jsonl");
        var options = new LaunchOptions { Mode = LaunchMode.Simulate, ReplayFile = replay, EventsFile = log };
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Simulator.Run(options, 0, output, errors);
        return (code, output.ToString(), errors.ToString(), File.Exists(log) ? File.ReadAllLines(log) : []);
    }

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
        Assert.Equal(summary.ToString(), output.Trim());
        Assert.Equal(events, replayed);
        // A minute of play is a few kilobytes.
        Assert.InRange(new FileInfo(replay).Length, 500, 16 * 1024);
    }
}

/// <summary>One short recorded run, its file's bytes and a folder for spoilt copies of it.</summary>
public sealed class RecordedReplay : IDisposable
{
    public RecordedReplay()
    {
        Folder = Directory.CreateTempSubdirectory("tarnwick-badreplay-").FullName;
        string data = System.IO.Path.Combine(Folder, "data");
        var options = new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 3f, Level = 1, DataDir = data };
        Assert.Equal(0, Simulator.Run(options, 14, new StringWriter(), new StringWriter()));
        Path = Directory.GetFiles(ReplayLibrary.FolderOf(data))[0];
        Bytes = File.ReadAllBytes(Path);
        Replay = ReplayFile.Read(Bytes);
    }

    public string Folder { get; }

    public string Path { get; }

    public byte[] Bytes { get; }

    public Replay Replay { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class BadReplayTests(RecordedReplay recorded) : IClassFixture<RecordedReplay>
{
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

    [Fact]
    public void A_replay_written_again_reads_back_as_it_was()
    {
        var again = ReplayFile.Read(ReplayFile.Write(recorded.Replay));
        Assert.Equal(recorded.Bytes, ReplayFile.Write(again));
        Assert.Equal(recorded.Replay.Frames, again.Frames);
        Assert.True(recorded.Replay.FrameTape.Span.SequenceEqual(again.FrameTape.Span));
    }
}
