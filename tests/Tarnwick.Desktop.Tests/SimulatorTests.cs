/*
 * Checks Simulator.Run from the outside: its exit code, the one summary line on its output, its
 * error text and the event log on disk. Simulate captures both writers and parses the summary;
 * Game supplies a scene that plays a list of timed events, so the expected counts and times are
 * known beforehand. Where real play matters, GameEntry.Register takes the place of that scene and
 * a fixed seed makes runs comparable. RecordGame listens to the events directly, so it sees them
 * even when the log can't be written. Logs and input scripts go into a folder made for each test
 * case.
 */
using System.Text.Json;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The headless run: summary line, event log, early end, exit codes. A scripted scene stands in for the game.</summary>
public sealed partial class SimulatorTests : IDisposable
{
    /// <summary>
    /// New for each case of a theory as well, so fixed names such as "data" and "log.jsonl" can be
    /// used again without a clash.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-simtest-").FullName;

    /// <summary>
    /// Links made by the tests are removed as links; the delete doesn't follow them to their
    /// targets.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Emits the given events at their game times, as the game's parts would.</summary>
    private sealed class Script : Behaviour
    {
        /// <summary>
        /// Has to be in order of time: next only moves forward, so an entry earlier than the one
        /// before it would come late.
        /// </summary>
        public (double T, string Name, string? K, EventValue V)[] Timeline = [];
        private int next;

        protected override void Update()
        {
            // A loop, not an if, so that several events due in one frame are all raised in it. An
            // event comes on the first frame at or after its time, up to one frame late.
            while (next < Timeline.Length && Engine.Time.TimeAsDouble >= Timeline[next].T)
            {
                var e = Timeline[next++];
                GameEvents.Emit(e.Name, e.K, e.V);
            }
        }
    }

    /// <summary>
    /// Gives the simulator what GameEntry.Register would: a function that registers a scene and
    /// returns the name of the one to start. The scene's objects are built only when it is loaded,
    /// and the options are ignored.
    /// </summary>
    private static Func<Engine, GameOptions, string> Game(params (double, string, string?, EventValue)[] timeline) => (engine, _) =>
    {
        engine.Scenes.Register("Scripted", () => new SceneObject("Script").AddBehaviour<Script>().Timeline = timeline);
        return "Scripted";
    };

    /// <summary>
    /// A run that fails returns a default summary, on which GetProperty throws, so tests of
    /// failures may read only the code and the error text.
    /// </summary>
    private (int Code, JsonElement Summary, string Err) Simulate(LaunchOptions o, Func<Engine, GameOptions, string> game, int seed = 5)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Simulator.Run(o, seed, output, errors, game);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (code != 0) return (code, default, errors.ToString());
        // More than one line on the output would break whoever reads it as a single JSON value, so
        // the count is checked before parsing.
        Assert.Single(lines);
        return (code, JsonDocument.Parse(lines[0]).RootElement.Clone(), errors.ToString());
    }

    [Fact]
    public void A_completed_run_is_summarised_and_stops_after_its_end()
    {
        // The revival at 3.0 undoes the death for the result but not for the count of deaths.
        // Level 4 comes from the completed event, as the options set none.
        var game = Game(
            (0.5, "platform", "x", 0), (1.0, "coin", null, null), (1.2, "coin", null, null), (1.4, "volley", "bullets", 3),
            (2.0, "tower_destroyed", null, null), (2.1, "wall_broken", null, null), (2.5, "died", "cause", "tower"),
            (3.0, "revived", null, null), (4.0, "completed", "level", 4), (9.0, "coin", null, null));
        var (code, s, _) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f }, game);

        Assert.Equal(0, code);
        Assert.Equal("completed", s.GetProperty("result").GetString());
        Assert.Equal(4, s.GetProperty("level").GetInt32());
        // The seed is the helper's default, passed through to the summary.
        Assert.Equal(5, s.GetProperty("seed").GetInt32());
        Assert.Equal(2, s.GetProperty("coins").GetInt32());
        Assert.Equal(1, s.GetProperty("platforms").GetInt32());
        Assert.Equal(1, s.GetProperty("volleys").GetInt32());
        Assert.Equal(1, s.GetProperty("towersDestroyed").GetInt32());
        Assert.Equal(1, s.GetProperty("wallsBroken").GetInt32());
        Assert.Equal(1, s.GetProperty("deaths").GetInt32());
        // A counter whose event never came is still in the summary, as 0.
        Assert.Equal(0, s.GetProperty("corners").GetInt32());
        // Ended at 4 s plus the time after the end; the coin at 9 s never came.
        Assert.InRange(s.GetProperty("time").GetDouble(), 4.0 + Simulator.AfterEndSeconds - 0.05, 4.0 + Simulator.AfterEndSeconds + 0.05);
        // With 1.5 s after the end the run lasts 5.5 s, and at 60 frames a second that is 330
        // frames.
        Assert.InRange(s.GetProperty("frames").GetInt32(), 325, 335);
    }

    /// <summary>
    /// The revival comes 0.5 s after the death, within the 1.5 s the run goes on, so it must cancel
    /// the stop. A run cut off by its time limit reports "running".
    /// </summary>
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
        // The time tells the two ways of ending apart: a death at 1 s stops at 2.5 s, while the
        // others go on to the limit of 5 s.
        double time = s.GetProperty("time").GetDouble();
        if (result == "died") Assert.InRange(time, 2.45, 2.55); // stopped 1.5 s after the death
        else Assert.InRange(time, 4.95, 5.05);
    }

    [Fact]
    public void The_event_log_has_one_json_line_per_event_with_time_name_and_fields()
    {
        string path = Path.Combine(folder, "run.jsonl");
        // One event for each kind of value: a string, a float and an enum's name.
        var game = Game((0.25, "platform", "dir", "forward"), (0.5, "damage", "amount", 2.5f), (0.75, "state", "state", EventValue.Name(PlayerStateLike.Living)));
        Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, EventsFile = path }, game);

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("platform", first.GetProperty("event").GetString());
        Assert.Equal("forward", first.GetProperty("dir").GetString());
        // The upper bound leaves room for one frame: 0.25 + 1/60 is about 0.267.
        Assert.InRange(first.GetProperty("t").GetDouble(), 0.25, 0.27);
        Assert.Equal(2.5, JsonDocument.Parse(lines[1]).RootElement.GetProperty("amount").GetDouble());
        Assert.Equal("Living", JsonDocument.Parse(lines[2]).RootElement.GetProperty("state").GetString());
    }

    /// <summary>
    /// Living has the value 1, so a log that wrote the number instead of the name would fail the
    /// test.
    /// </summary>
    private enum PlayerStateLike { Prepare, Living }

    [Fact]
    public void Bad_content_exits_3_with_the_games_message()
    {
        // Thrown by the registering function itself, before there is a scene. It has to come back
        // as an exit code and a message, not leave Simulator.Run as an exception.
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f },
            (_, _) => throw new ContentException("levels.json: record 3, field 'MinLevel': not a number"));

        Assert.Equal(ExitCodes.BadContent, code);
        Assert.Contains("levels.json: record 3, field 'MinLevel'", err);
    }

    [Fact]
    public void An_unknown_scene_exits_2_naming_the_known_ones()
    {
        // The scene option overrides the name that Game returns. Game with no events still
        // registers "Scripted", which the message must list.
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, Scene = "Nowhere" }, Game());

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("'Nowhere'", err);
        Assert.Contains("Scripted", err);
    }

    [Fact]
    public void An_event_log_that_cannot_be_written_exits_1()
    {
        // Nothing can be created under /proc, so this fails even when the tests run as root.
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, EventsFile = "/proc/none/run.jsonl" }, Game());

        Assert.Equal(ExitCodes.Failure, code);
        Assert.Contains("/proc/none/run.jsonl", err);
    }

    [Fact]
    public void An_event_log_in_a_missing_folder_is_refused_before_the_run_and_no_folder_is_made()
    {
        string missing = Path.Combine(folder, "no-such-folder");
        string path = Path.Combine(missing, "run.jsonl");
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, EventsFile = path }, Game((0.1, "coin", null, null)));

        Assert.Equal(ExitCodes.Failure, code);
        // The message names the folder that isn't there, not just the log's path.
        Assert.Contains($"there is no folder '{missing}'", err);
        Assert.False(Directory.Exists(missing), "a typo is not made into a folder");
    }

    /// <summary>
    /// These names steer the set-up as well as label the cases. The switch below picks the path by
    /// the whole name, "default" in it drops the data folder option and "input" passes the input
    /// file. A name the switch doesn't know becomes a link to the input file.
    /// </summary>
    public static TheoryData<string> Clobbered => new()
    {
        "the save file",
        "the save file by a path through ..",
        "a symbolic link to the save file",
        "a hard link to the save file",
        "the save's log, not made yet",
        "the save file through a linked folder",
        "the save file of the default data folder",
        "the input file",
        "a symbolic link to the input file",
    };

    [Theory]
    [MemberData(nameof(Clobbered))]
    public void An_event_log_that_would_overwrite_the_save_or_the_input_is_refused_with_exit_2_before_anything_is_written(string target)
    {
        string data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        string save = Path.Combine(data, "settings.db");
        // Plain text is enough, as the refusal has to come before the store is opened; a write of
        // any kind would show in the comparison below.
        File.WriteAllText(save, "the player's progress");
        string input = InputScriptFile("1.0 press 270 700\n1.5 release\n");
        string defaultSave = Path.Combine(SettingsStore.DefaultDirectory(), "settings.db");
        // The paths reach the protected files by different routes, so comparing strings isn't
        // enough. The one with ".." needs normalising and a symbolic link needs resolving, while a
        // hard link has no target to follow and shows only by the file's identity. The -wal file,
        // SQLite's write-ahead log, doesn't exist yet and can be known only by its name.
        string events = target switch
        {
            "the save file" => save,
            "the save file by a path through .." => Path.Combine(data, "..", "data", ".", "settings.db"),
            "a symbolic link to the save file" => File.CreateSymbolicLink(Path.Combine(folder, "log.jsonl"), save).FullName,
            "a hard link to the save file" => HardLink(save, Path.Combine(folder, "log.jsonl")),
            "the save's log, not made yet" => Path.Combine(data, "settings.db-wal"),
            "the save file through a linked folder" => Path.Combine(Directory.CreateSymbolicLink(Path.Combine(folder, "saves"), data).FullName, "settings.db"),
            "the save file of the default data folder" => defaultSave,
            "the input file" => input,
            _ => File.CreateSymbolicLink(Path.Combine(folder, "log.jsonl"), input).FullName,
        };
        bool defaultFolder = target.Contains("default", StringComparison.Ordinal);
        // With DataDir null the run falls back to the default folder, so the save has to lie there
        // for this case.
        if (defaultFolder)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(defaultSave)!);
            File.WriteAllText(defaultSave, "the player's progress");
        }
        string inputBefore = File.ReadAllText(input);
        try
        {
            var (code, _, err) = Simulate(new LaunchOptions
            {
                Mode = LaunchMode.Simulate,
                SimulateSeconds = 1f,
                DataDir = defaultFolder ? null : data,
                EventsFile = events,
                InputFile = target.Contains("input", StringComparison.Ordinal) ? input : null,
            }, Game((0.1, "coin", null, null)));

            Assert.Equal(ExitCodes.BadArguments, code);
            // The message repeats the path as it was given, not the file it leads to.
            Assert.Contains($"the event log would overwrite '{events}'", err);
            Assert.Equal("the player's progress", File.ReadAllText(defaultFolder ? defaultSave : save));
            Assert.Equal(inputBefore, File.ReadAllText(input));
            // A -wal file here would mean that the log or the store had been opened before the
            // refusal.
            Assert.False(File.Exists(Path.Combine(data, "settings.db-wal")), "nothing is made in the data folder");
        }
        finally
        {
            // This file lies outside the test's folder, so Dispose wouldn't remove it; the finally
            // does so even when an assertion fails.
            if (defaultFolder) File.Delete(defaultSave);
        }
    }

    private static string HardLink(string existing, string link)
    {
        // link returns 0 on success. If it failed unnoticed, the case would test a path that leads
        // nowhere.
        Assert.Equal(0, Link(existing, link));
        return link;
    }

    /// <summary>
    /// LibraryImport generates the method's body, which is why both it and the class are partial.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "link", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int Link(string existing, string link);

    /// <summary>
    /// The other side of the refusals above. "data.jsonl" begins with the same letters as the
    /// folder "data", so a check by plain prefix would wrongly refuse it, and a new file inside the
    /// folder isn't the save.
    /// </summary>
    [Theory]
    [InlineData("beside the data folder")]
    [InlineData("a new file in the data folder")]
    public void An_event_log_of_its_own_is_written_wherever_it_lies(string where)
    {
        string data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        string events = where == "beside the data folder" ? Path.Combine(folder, "data.jsonl") : Path.Combine(data, "run.jsonl");
        var (code, s, _) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, DataDir = data, EventsFile = events },
            Game((0.1, "coin", null, null)));

        Assert.Equal(0, code);
        Assert.Equal(1, s.GetProperty("coins").GetInt32());
        Assert.Single(File.ReadAllLines(events));
    }

    [Fact]
    public void An_event_log_that_fails_mid_run_stops_it_with_exit_1_and_one_line_and_the_game_plays_as_without_it()
    {
        // /dev/full opens like any file but fails each write for lack of space, so the error comes
        // once the run is under way and not when the log is opened.
        var clean = RecordGame(null, out _, out _);
        var failing = RecordGame("/dev/full", out int code, out string err);

        Assert.Equal(ExitCodes.Failure, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("the event log '/dev/full' could not be written", line);
        // Up to the frame where the write failed the game did exactly what it does with no log.
        Assert.True(failing.Count(e => e.Name == "platform") >= 10, "the first frame laid out the whole start of the path");
        // The failing run is cut short, so only as many events of the clean run are compared as it
        // raised.
        Assert.Equal(clean.Take(failing.Count), failing);
    }

    /// <summary>Runs the real game for 3 s with seed 3 and returns the events it raised, as a listener of its own sees them.</summary>
    private static List<GameEvent> RecordGame(string? eventsFile, out int code, out string err)
    {
        var seen = new List<GameEvent>();
        var errors = new StringWriter();
        // The watcher gets the events apart from the log file. Their times are rounded to six
        // decimals, so tiny differences in a double don't make equal events unequal.
        code = Simulator.Run(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 3f, EventsFile = eventsFile }, 3, new StringWriter(), errors,
            GameEntry.Register, watch: e => seen.Add(e with { Time = Math.Round(e.Time, 6) }));
        err = errors.ToString();
        return seen;
    }

    [Fact]
    public void A_stop_request_ends_the_run_at_the_end_of_that_frame_with_its_summary()
    {
        var output = new StringWriter();
        int frames = 0;
        // Returns true only on its 90th call, so the run has to stop at the first true. The 90
        // frames in the summary show that it is asked once a frame; 90 frames are 1.5 s, which
        // takes in the coin at 0.5 s but not the one at 2 s.
        int code = Simulator.Run(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f }, 5, output, new StringWriter(),
            Game((0.5, "coin", null, null), (2.0, "coin", null, null)), stopRequested: () => ++frames == 90);

        Assert.Equal(ExitCodes.Ok, code);
        var s = JsonDocument.Parse(output.ToString()).RootElement;
        Assert.Equal(90, s.GetProperty("frames").GetInt32());
        Assert.Equal(1, s.GetProperty("coins").GetInt32());
    }

    [Fact]
    public void The_real_game_simulates_the_same_way_twice_with_one_seed()
    {
        string a = Path.Combine(folder, "a.jsonl"), b = Path.Combine(folder, "b.jsonl");
        var first = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 8f, EventsFile = a }, GameEntry.Register, seed: 3);
        var second = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 8f, EventsFile = b }, GameEntry.Register, seed: 3);

        Assert.Equal(0, first.Code);
        Assert.Equal("Ingame", first.Summary.GetProperty("scene").GetString());
        // Two runs in which nothing happened would also be equal, so the path must have been laid
        // out.
        Assert.True(first.Summary.GetProperty("platforms").GetInt32() > 0, "the game laid out its path");
        // The runs write to different logs, so this also holds the summary to nothing that depends
        // on the log's path.
        Assert.Equal(first.Summary.ToString(), second.Summary.ToString());
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
    }

    private string InputScriptFile(string text)
    {
        // A name of its own for each call, so one test can write several scripts.
        string path = Path.Combine(folder, $"input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Each line is a JSON value by itself. Clone detaches the element from the document it was
    /// parsed from.
    /// </summary>
    private static List<JsonElement> Events(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void An_unsteered_run_runs_turns_at_corners_builds_ahead_and_ends_in_a_death_or_the_finish()
    {
        string log = Path.Combine(folder, "run.jsonl");
        // Few seeds get an unsteered runner past both corners (a level must not play itself): this one finishes.
        var run = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f, Level = 1, EventsFile = log }, GameEntry.Register, seed: 49);

        Assert.Equal(0, run.Code);
        var events = Events(log);
        string Name(JsonElement e) => e.GetProperty("event").GetString()!;
        double T(JsonElement e) => e.GetProperty("t").GetDouble();
        // Takes the first player event, so no other state may be reported before Living. It comes
        // at 0.15 s, nine frames in.
        var living = events.First(e => Name(e) == "player");
        Assert.Equal("Player_Living", living.GetProperty("state").GetString());
        Assert.Equal(0.15, T(living), 3);
        // Corners turned, left first, as the runner reaches them.
        var turns = events.Where(e => Name(e) == "turn").Select(e => e.GetProperty("type").GetString()).ToList();
        Assert.True(turns.Count >= 2, $"{turns.Count} turns");
        Assert.Equal("LEFT_CORNER", turns[0]);
        Assert.Equal("RIGHT_CORNER", turns[1]);
        // Platforms left behind were built again ahead while running.
        Assert.True(events.Count(e => Name(e) == "platform" && T(e) > 0.15) >= 5);
        // Only the last ending counts, as the summary's result follows it too.
        var end = events.Last(e => Name(e) is "died" or "completed");
        Assert.Equal(run.Summary.GetProperty("result").GetString(), Name(end) == "died" ? "died" : "completed");
        if (Name(end) == "died") Assert.Contains(end.GetProperty("cause").GetString(), new[] { "tower", "wall", "obstacle", "health" });
    }

    [Fact]
    public void An_unsteered_run_of_level_1_collects_the_coins_on_its_line_and_the_summary_counts_them()
    {
        string log = Path.Combine(folder, "coins.jsonl");
        var run = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f, Level = 1, EventsFile = log }, GameEntry.Register, seed: 3);

        Assert.Equal(0, run.Code);
        var events = Events(log);
        var coins = events.Where(e => e.GetProperty("event").GetString() == "coin").ToList();
        // With no coins at all, the two comparisons below would pass on zero.
        Assert.NotEmpty(coins);
        Assert.Equal(coins.Count, run.Summary.GetProperty("coins").GetInt32());
        // Each coin adds one to the run's count, in order.
        Assert.Equal(Enumerable.Range(1, coins.Count), coins.Select(e => e.GetProperty("total").GetInt32()));
    }

    [Fact]
    public void A_scripted_run_repeats_exactly_and_other_input_makes_another_run()
    {
        // Each line is a time, an action and its arguments. The drag goes from x = 270 to 330, 60
        // pixels of a screen 540 wide. The last key goes down as "d" and up as "D", so both
        // spellings have to be accepted.
        string input = InputScriptFile("""
            # drag right, then steer with the keys
            0     screen 540 960
            1.0   press 270 700
            1.1   move 300 700
            1.2   move 330 700
            1.5   release
            3.0   keydown Left
            3.4   keyup Left
            6.0   keydown d
            6.3   keyup D
            """);
        // The runs differ only in the log's name and the script, so any difference in play comes
        // from the input.
        LaunchOptions Options(string log, string? script) =>
            new() { Mode = LaunchMode.Simulate, SimulateSeconds = 30f, Level = 1, EventsFile = Path.Combine(folder, log), InputFile = script };
        var first = Simulate(Options("a.jsonl", input), GameEntry.Register, seed: 3);
        var second = Simulate(Options("b.jsonl", input), GameEntry.Register, seed: 3);
        var unsteered = Simulate(Options("c.jsonl", null), GameEntry.Register, seed: 3);

        Assert.Equal(0, first.Code);
        Assert.Equal(first.Summary.ToString(), second.Summary.ToString());
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "a.jsonl")), File.ReadAllText(Path.Combine(folder, "b.jsonl")));
        // Sixteen hex digits hold a 64-bit value; leading zeros have to be kept for the length to
        // stay fixed.
        Assert.Matches("^[0-9a-f]{16}$", first.Summary.GetProperty("stateHash").GetString());
        Assert.NotEqual(first.Summary.GetProperty("stateHash").GetString(), unsteered.Summary.GetProperty("stateHash").GetString());
        Assert.NotEqual(File.ReadAllText(Path.Combine(folder, "a.jsonl")), File.ReadAllText(Path.Combine(folder, "c.jsonl")));
    }

    public static TheoryData<string, string> BadScripts => new()
    {
        { "1.0 press 10", "line 1: 'press' takes two numbers" },
        { "# fine\n\nsoon press 1 2", "line 3: 'soon' is not a time" },
        { "-1 release", "line 1: '-1' is not a time" },
        { "2 release\n1 release", "line 2: time 1 comes before" },
        { "1 keydown Sideways", "line 1: 'keydown' takes one key name" },
        { "1 keydown 7", "line 1: 'keydown' takes one key name" },
        { "1 keyup Left,Right", "line 1: 'keyup' takes one key name" },
        { "1 type   # only a comment", "line 1: 'type' takes the text to type after it" },
        { "1 scroll up", "line 1: 'scroll' takes one number" },
        { "1 scroll 5000", "line 1: 'scroll' takes one number" },
        { "1 look ../settings", "line 1: 'look' takes one name of letters, digits" },
        { "1 jump", "line 1: unknown action 'jump'" },
        { "1 screen 0 960", "line 1: 'screen' takes a whole width" },
        { "1 move NaN 3", "line 1: 'move' takes two numbers" },
        { "1", "line 1: a time needs an action" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_malformed_input_file_exits_2_naming_the_line(string text, string mention)
    {
        string path = InputScriptFile(text);
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, InputFile = path }, Game());
        Assert.Equal(ExitCodes.BadArguments, code);
        // The message has to give both the line and the file, so that a user can find the mistake.
        Assert.Contains(mention, err);
        Assert.Contains(path, err);
    }

    /// <summary>
    /// /dev/zero never ends and has no line breaks, and its reported length gives no warning, so
    /// only the limit on a line can stop it. The file of 100 MiB holds one endless line too, but
    /// the message expected for it shows that the size is checked first.
    /// </summary>
    public static TheoryData<string, string> UnboundedInputs => new()
    {
        { "/dev/zero", "line 1 is longer than 4096 characters" },
        { "one long line", "line 1 is longer than 4096 characters" },
        { "a long line after good ones", "line 3 is longer than 4096 characters" },
        { "a file of 100 MiB", "larger than 64 MiB" },
        { "a folder", "cannot read the input file" },
    };

    [Theory]
    [MemberData(nameof(UnboundedInputs))]
    public void An_input_file_without_bounds_exits_2_without_reading_it_into_memory(string what, string mention)
    {
        string path = what switch
        {
            "/dev/zero" => "/dev/zero",
            "one long line" => InputScriptFile("1.0 release " + new string('#', 20_000)),
            "a long line after good ones" => InputScriptFile("1.0 press 1 2\r\n1.5 release\r\n" + new string(' ', 5000) + "2 release\n"),
            "a folder" => folder,
            _ => Sparse(100L << 20),
        };
        // This total only grows, also for memory already collected, so reading the file piece by
        // piece and throwing the pieces away would still show.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, InputFile = path }, Game());
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains(path, err);
        Assert.Contains(mention, err);
        // The bound is 16 MiB, well below the 100 MiB file; the shift by 20 turns bytes into MiB.
        Assert.True(allocated < 16L << 20, $"{allocated >> 20} MiB allocated");
    }

    /// <summary>A file of <paramref name="bytes"/> zeros that takes no room on the disk.</summary>
    private string Sparse(long bytes)
    {
        string path = Path.Combine(folder, "sparse.txt");
        using var f = new FileStream(path, FileMode.Create);
        // SetLength extends the file without writing its content: 100L << 20 is 104,857,600 bytes.
        f.SetLength(bytes);
        return path;
    }

    [Fact]
    public void A_missing_input_file_exits_2_naming_it()
    {
        // The folder is missing as well as the file. .NET reports that with another exception than
        // a missing file, and both have to end in exit code 2.
        string path = Path.Combine(folder, "nowhere", "steer.txt");
        var (code, _, err) = Simulate(new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 1f, InputFile = path }, Game());
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains(path, err);
    }
}
