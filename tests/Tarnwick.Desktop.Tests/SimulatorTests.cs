using System.Text.Json;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The headless run: summary line, event log, early end, exit codes. A scripted scene stands in for the game.</summary>
public sealed class SimulatorTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-simtest-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Emits the given events at their game times, as the game's parts would.</summary>
    private sealed class Script : Behaviour
    {
        public (double T, string Name, string? K, EventValue V)[] Timeline = [];
        private int next;

        protected override void Update()
        {
            while (next < Timeline.Length && Engine.Time.TimeAsDouble >= Timeline[next].T)
            {
                var e = Timeline[next++];
                GameEvents.Emit(e.Name, e.K, e.V);
            }
        }
    }

    private static Func<Engine, GameOptions, string> Game(params (double, string, string?, EventValue)[] timeline) => (engine, _) =>
    {
        engine.Scenes.Register("Scripted", () => new SceneObject("Script").AddBehaviour<Script>().Timeline = timeline);
        return "Scripted";
    };

    private (int Code, JsonElement Summary, string Err) Simulate(LaunchOptions o, Func<Engine, GameOptions, string> game, int seed = 5)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Simulator.Run(o, seed, output, errors, game);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (code != 0) return (code, default, errors.ToString());
        Assert.Single(lines);
        return (code, JsonDocument.Parse(lines[0]).RootElement.Clone(), errors.ToString());
    }

    [Fact]
    public void A_completed_run_is_summarised_and_stops_after_its_end()
    {
        var game = Game(
            (0.5, "platform", "x", 0), (1.0, "coin", null, null), (1.2, "coin", null, null), (1.4, "volley", "bullets", 3),
            (2.0, "tower_destroyed", null, null), (2.1, "wall_broken", null, null), (2.5, "died", "cause", "tower"),
            (3.0, "revived", null, null), (4.0, "completed", "level", 4), (9.0, "coin", null, null));
        var (code, s, _) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f }, game);

        Assert.Equal(0, code);
        Assert.Equal("completed", s.GetProperty("result").GetString());
        Assert.Equal(4, s.GetProperty("level").GetInt32());
        Assert.Equal(5, s.GetProperty("seed").GetInt32());
        Assert.Equal(2, s.GetProperty("coins").GetInt32());
        Assert.Equal(1, s.GetProperty("platforms").GetInt32());
        Assert.Equal(1, s.GetProperty("volleys").GetInt32());
        Assert.Equal(1, s.GetProperty("towersDestroyed").GetInt32());
        Assert.Equal(1, s.GetProperty("wallsBroken").GetInt32());
        Assert.Equal(1, s.GetProperty("deaths").GetInt32());
        Assert.Equal(0, s.GetProperty("corners").GetInt32());
        // Ended at 4 s plus the time after the end; the coin at 9 s never came.
        Assert.InRange(s.GetProperty("time").GetDouble(), 4.0 + Simulator.AfterEndSeconds - 0.05, 4.0 + Simulator.AfterEndSeconds + 0.05);
        Assert.InRange(s.GetProperty("frames").GetInt32(), 325, 335);
    }

    public static TheoryData<string, (double, string, string?, EventValue)[], string> Endings => new()
    {
        { "death stays", [(1.0, "died", "cause", "obstacle")], "died" },
        { "death undone", [(1.0, "died", "cause", "obstacle"), (1.5, "revived", null, null)], "running" },
        { "nothing happens", [], "running" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_result_follows_the_last_death_or_revive(string name, (double, string, string?, EventValue)[] timeline, string result)
    {
        var (_, s, _) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 5f }, Game(timeline));

        Assert.True(result == s.GetProperty("result").GetString(), $"{name}: {s.GetProperty("result").GetString()}");
        double time = s.GetProperty("time").GetDouble();
        if (result == "died") Assert.InRange(time, 2.45, 2.55); // stopped 1.5 s after the death
        else Assert.InRange(time, 4.95, 5.05);
    }

    [Fact]
    public void The_event_log_has_one_json_line_per_event_with_time_name_and_fields()
    {
        string path = Path.Combine(folder, "sub", "run.jsonl");
        var game = Game((0.25, "platform", "dir", "forward"), (0.5, "damage", "amount", 2.5f), (0.75, "state", "state", EventValue.Name(PlayerStateLike.Living)));
        Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, EventsFile = path }, game);

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("platform", first.GetProperty("event").GetString());
        Assert.Equal("forward", first.GetProperty("dir").GetString());
        Assert.InRange(first.GetProperty("t").GetDouble(), 0.25, 0.27);
        Assert.Equal(2.5, JsonDocument.Parse(lines[1]).RootElement.GetProperty("amount").GetDouble());
        Assert.Equal("Living", JsonDocument.Parse(lines[2]).RootElement.GetProperty("state").GetString());
    }

    private enum PlayerStateLike { Prepare, Living }

    [Fact]
    public void Bad_content_exits_3_with_the_games_message()
    {
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f },
            (_, _) => throw new ContentException("levels.json: record 3, field 'MinLevel': not a number"));

        Assert.Equal(ExitCodes.BadContent, code);
        Assert.Contains("levels.json: record 3, field 'MinLevel'", err);
    }

    [Fact]
    public void An_unknown_scene_exits_2_naming_the_known_ones()
    {
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, Scene = "Nowhere" }, Game());

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("'Nowhere'", err);
        Assert.Contains("Scripted", err);
    }

    [Fact]
    public void An_event_log_that_cannot_be_written_exits_1()
    {
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, EventsFile = "/proc/none/run.jsonl" }, Game());

        Assert.Equal(ExitCodes.Failure, code);
        Assert.Contains("/proc/none/run.jsonl", err);
    }

    [Fact]
    public void The_real_game_simulates_the_same_way_twice_with_one_seed()
    {
        string a = Path.Combine(folder, "a.jsonl"), b = Path.Combine(folder, "b.jsonl");
        var first = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 8f, EventsFile = a }, GameEntry.Register, seed: 3);
        var second = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 8f, EventsFile = b }, GameEntry.Register, seed: 3);

        Assert.Equal(0, first.Code);
        Assert.Equal("Ingame", first.Summary.GetProperty("scene").GetString());
        Assert.True(first.Summary.GetProperty("platforms").GetInt32() > 0, "the game laid out its path");
        Assert.Equal(first.Summary.ToString(), second.Summary.ToString());
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
    }
}
