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
        { 55, 6, AdsMode.Fill, "completed", 1, 1 },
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
