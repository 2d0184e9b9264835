/*
 * Checks the executable's launch options at two levels: the parser called directly, and the
 * program's entry point run inside the test process with the console captured. The theories take
 * their cases from static tables, where a command line is one string that Split cuts at spaces
 * before CommandLine.TryParse gets it. The tests on printed text go through RunMain, which swaps
 * the console writers around Program.Main and hands back the exit code and both texts. One test
 * registers the game on a headless host instead, to compare the scene names it publishes with
 * those the engine ends up with.
 */
namespace Tarnwick.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Pairs a command line with the complete options expected from it. A property left out of the
    /// initializer is expected at its default, so a row also proves that nothing else was set:
    /// "--level 4 --help" switches the mode to Help and still keeps level 4, and "--screenshot
    /// shot.png" alone must bring in DefaultScreenshotFrames. Several rows stand on the edge of a
    /// range, such as level 2147483646, 0.0167 and 86400 simulated seconds or 1000000 frames;
    /// refused neighbours of these are in Invalid.
    /// </summary>
    public static TheoryData<string, LaunchOptions> Valid => new()
    {
        { "", new LaunchOptions() },
        { "--scene Ingame --level 3 --seed -12 --data-dir /tmp/tw", new LaunchOptions { Scene = "Ingame", Level = 3, Seed = -12, DataDir = "/tmp/tw" } },
        { "--simulate 30 --level 2 --seed 1 --events run.jsonl", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 30f, Level = 2, Seed = 1, EventsFile = "run.jsonl" } },
        { "--simulate 0.5", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 0.5f } },
        { "--simulate 60 --input steer.txt", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f, InputFile = "steer.txt" } },
        { "--simulate 60 --scene Home --autopilot --input journey.txt", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f, Scene = "Home", Autopilot = true, InputFile = "journey.txt" } },
        { "--screenshot /tmp/x.png --frames 12", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "/tmp/x.png", Frames = 12 } },
        { "--screenshot shot.png --input steer.txt", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "shot.png", Frames = LaunchOptions.DefaultScreenshotFrames, InputFile = "steer.txt" } },
        { "--screenshot shot.png", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "shot.png", Frames = LaunchOptions.DefaultScreenshotFrames } },
        { "--validate-content --data-dir d", new LaunchOptions { Mode = LaunchMode.ValidateContent, DataDir = "d" } },
        { "--level 4 --help", new LaunchOptions { Mode = LaunchMode.Help, Level = 4 } },
        { "--level 2147483646 --seed -2147483648", new LaunchOptions { Level = 2147483646, Seed = int.MinValue } },
        { "--simulate 0.0167 --verbose", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 0.0167f, Verbose = true } },
        { "--simulate 86400", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 86400f } },
        { "--screenshot a.png --frames 1000000", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "a.png", Frames = 1_000_000 } },
        { "--window 1280x720 --scene Demo", new LaunchOptions { WindowWidth = 1280, WindowHeight = 720, Scene = "Demo" } },
        { "--screenshot a.png --window 1080X1920", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "a.png", WindowWidth = 1080, WindowHeight = 1920 } },
        { "--aa 2x --scene Ingame", new LaunchOptions { Scene = "Ingame", Antialiasing = Rendering.Antialiasing.X2 } },
        { "--screenshot a.png --aa OFF", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "a.png", Antialiasing = Rendering.Antialiasing.Off } },
        { "--fps --level 2", new LaunchOptions { Fps = true, Level = 2 } },
        { "--screenshot a.png --pause-at 2.5 --fps", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "a.png", PauseAt = 2.5, Fps = true } },
        { "--pause-at 0", new LaunchOptions { PauseAt = 0 } },
        { "--simulate 60 --autopilot --level 7", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f, Autopilot = true, Level = 7 } },
        { "--autopilot --fps --window 540x960", new LaunchOptions { Autopilot = true, Fps = true, WindowWidth = 540, WindowHeight = 960 } },
        { "--balance", new LaunchOptions { Mode = LaunchMode.Balance } },
        { "--balance --seeds 5 --level 3 --verbose", new LaunchOptions { Mode = LaunchMode.Balance, BalanceSeeds = 5, Level = 3, Verbose = true } },
        { "--level=3 --seed=-1", new LaunchOptions { Level = 3, Seed = -1 } },
        // Values are values: no file of more arguments behind an @, no help behind /h.
        { "--data-dir @saves", new LaunchOptions { DataDir = "@saves" } },
        { "--data-dir /h", new LaunchOptions { DataDir = "/h" } },
        { "--completions bash", new LaunchOptions { Mode = LaunchMode.Completions, CompletionShell = "bash" } },
        { "--version", new LaunchOptions { Mode = LaunchMode.Version } },
        { "--no-leaderboard", new LaunchOptions { NoLeaderboard = true } },
    };

    /// <summary>
    /// Compares whole option objects instead of single properties, which relies on LaunchOptions
    /// comparing by value. A new option therefore has to take part in that equality to be covered
    /// by these rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Valid))]
    public void Valid_command_lines_parse(string line, LaunchOptions expected)
    {
        // The parser's own message serves as the assertion message, so a row that is wrongly
        // refused reports the reason.
        Assert.True(CommandLine.TryParse(Split(line), out var options, out string error), error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The rows fix an order of precedence: a scene that is named wins, otherwise a level,
    /// autopilot or simulation leads to Ingame, and without these the scene stays null. So
    /// "--simulate 5" gives Ingame, "--simulate 5 --scene Home" gives Home, and a screenshot by
    /// itself does not count as asking for a run.
    /// </summary>
    public static TheoryData<string, string?> StartScenes => new()
    {
        // the command line, the scene it starts in (null: the app's first, home)
        { "", null },
        { "--screenshot /tmp/x.png --frames 5", null },
        { "--level 3", "Ingame" },
        { "--autopilot", "Ingame" },
        { "--screenshot /tmp/x.png --level 2", "Ingame" },
        { "--simulate 5", "Ingame" },
        { "--simulate 5 --scene Home", "Home" },
        { "--scene Upgrade --level 2", "Upgrade" },
        { "--scene Demo", "Demo" },
    };

    [Theory]
    [MemberData(nameof(StartScenes))]
    public void A_run_asked_for_directly_starts_in_the_game_scene_and_otherwise_the_app_opens_at_home(string line, string? scene)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var options, out string error), error);
        // The scene is checked on the parsed options and again on the GameOptions made from them,
        // because a value lost in the conversion would leave the parser right and still open the
        // game in the wrong place.
        Assert.Equal(scene, options.StartScene);
        Assert.Equal(scene, options.ToGameOptions(1).Scene);
    }

    /// <summary>
    /// Pairs a refused command line with a piece of text its message must contain. Many fragments
    /// are only the offending value in quotes, which leaves the rest of the wording free to change;
    /// the longer ones also pin the allowed range. An input may stand twice, as "--levle 3" does,
    /// when separate parts of its message matter. Edge rows lie just outside what Valid accepts:
    /// level 2147483647 is one above the highest, and 0.016 seconds is just under the 0.0167 of one
    /// frame.
    /// </summary>
    public static TheoryData<string, string> Invalid => new()
    {
        { "--levle 3", "--levle" },
        { "--leaderboard ftp://board.example", "--leaderboard needs the address of a leaderboard service" },
        { "--leaderboard https://board.example --no-leaderboard", "--leaderboard and --no-leaderboard exclude each other" },
        { "play", "'play'" },
        { "--level", "--level needs a value" },
        { "--level --seed 3", "--level needs a value" },
        { "--level 0", "'0'" },
        { "--level 2.5", "'2.5'" },
        { "--level 99999999999", "'99999999999'" },
        { "--seed abc", "'abc'" },
        { "--simulate -1", "'-1'" },
        { "--simulate 0", "'0'" },
        { "--simulate NaN", "'NaN'" },
        { "--simulate 1e9", "'1e9'" },
        { "--frames 0 --screenshot a.png", "'0'" },
        { "--screenshot shot.jpg", "ending in .png" },
        { "--screenshot /tmp/shot", "ending in .png" },
        { "--events run.jsonl", "--events only goes with --simulate" },
        { "--input steer.txt", "--input only goes with --simulate or --screenshot" },
        { "--simulate 5 --input", "--input needs a value" },
        { "--frames 3", "--frames only goes with --screenshot" },
        { "--simulate 5 --screenshot a.png", "exclude each other" },
        { "--seed 1 --seed 2", "given twice" },
        { "--scene", "--scene needs a value" },
        // Out of range or not a number, the message gives the range allowed.
        { "--level 99999999999", "--level needs a whole number from 1 to 2147483646, not '99999999999'" },
        { "--level 2147483647", "--level needs a whole number from 1 to 2147483646, not '2147483647'" },
        { "--level -3", "from 1 to 2147483646, not '-3'" },
        { "--seed 2147483648", "--seed needs a whole number from -2147483648 to 2147483647, not '2147483648'" },
        { "--frames 1000001 --screenshot a.png", "--frames needs a whole number from 1 to 1000000, not '1000001'" },
        { "--frames 99999999999 --screenshot a.png", "from 1 to 1000000, not '99999999999'" },
        { "--simulate 0.00001", "--simulate needs seconds from 0.0167 (one frame) to 86400, not '0.00001'" },
        { "--simulate 0.016", "(one frame)" },
        { "--simulate 86400.5", "to 86400, not '86400.5'" },
        { "--verbose --verbose", "given twice" },
        { "--window 1280", "'1280'" },
        { "--window 1280x", "'1280x'" },
        { "--window x720", "'x720'" },
        { "--window 0x0", "'0x0'" },
        { "--window -5x720", "'-5x720'" },
        { "--window 99999x720", "'99999x720'" },
        { "--window 1280x720 --simulate 3", "--window only goes with a window" },
        { "--aa 8x", "'8x'" },
        { "--aa", "--aa needs a value" },
        { "--simulate 5 --aa 4x", "--aa only goes with the window" },
        { "--fps --simulate 3", "--fps only goes with a window" },
        { "--validate-content --fps", "--fps only goes with a window" },
        { "--pause-at 1 --simulate 3", "--pause-at only goes with a window" },
        { "--pause-at", "--pause-at needs a value" },
        { "--pause-at -1", "--pause-at needs seconds of game time from 0 to 86400, not '-1'" },
        { "--pause-at NaN", "not 'NaN'" },
        { "--pause-at 90000", "not '90000'" },
        { "--fps --fps", "given twice" },
        { "--balance --seeds 0", "--seeds needs a whole number from 1 to 1000, not '0'" },
        { "--balance --seeds 1001", "not '1001'" },
        { "--seeds 5", "--seeds only goes with --balance" },
        { "--balance --simulate 30", "exclude each other" },
        { "--balance --seed 3", "--balance takes only --seeds, --level and --verbose, not --seed" },
        { "--balance --autopilot", "not --autopilot" },
        { "--validate-content --autopilot", "not --validate-content" },
        // An option (or the end of options) is never taken for a value: "--data-dir --" made a folder named "--".
        { "--data-dir --", "option --data-dir needs a value" },
        { "--data-dir --verbose", "option --data-dir needs a value" },
        { "--data-dir --bogus", "option --data-dir needs a value, not '--bogus'" },
        { "--simulate 3 --events --", "option --events needs a value" },
        { "--level 3 4", "unexpected argument '4'" },
        { "--verbose false", "unexpected argument 'false'" },
        { "--levle 3", "unknown option '--levle' (did you mean --level?)" },
        { "--scene Nowhere", "no scene named 'Nowhere' (known: Home, Ingame, Upgrade, Character, Loading, Demo" },
        { "--completions zsh", "--completions needs bash, not 'zsh'" },
        { "--completions bash --level 2", "--completions takes no other option, not --level" },
        { "[suggest:abc] --le", "[suggest] takes a cursor position (a whole number), not 'abc'" },
        { "--version --level 3", "--version takes no other option, not --level" },
    };

    /// <summary>
    /// The options handed out on a refusal are discarded, so these rows promise nothing about what
    /// they hold. Both the false result and the message are needed: a line refused for the wrong
    /// reason fails on the missing fragment.
    /// </summary>
    [Theory]
    [MemberData(nameof(Invalid))]
    public void Malformed_command_lines_are_refused_with_a_message_naming_the_problem(string line, string mention)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out string error));
        Assert.Contains(mention, error);
    }

    /// <summary>
    /// Follows a refusal past the parser to what a user sees. The three rows stand for an unknown
    /// option, a value of the wrong kind and a missing value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level x")]
    [InlineData("--data-dir --")]
    public void The_executable_says_what_is_wrong_with_a_short_usage_hint_and_exits_2_on_bad_arguments(string line)
    {
        var (code, output, err) = RunMain(Split(line));

        Assert.Equal(ExitCodes.BadArguments, code);
        // The complaint belongs on standard error alone, so a caller that pipes standard output
        // receives nothing on bad arguments.
        Assert.Equal("", output);
        // Dropping empty entries keeps the final line break from counting as a third line. What
        // remains must be exactly the problem followed by the usage hint.
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("tarnwick: ", lines[0]);
        Assert.StartsWith("Usage: Tarnwick.Desktop", lines[1]);
        Assert.Contains("--help", lines[1]);
    }

    [Fact]
    public void Help_lists_every_option_the_scene_names_and_the_exit_codes()
    {
        var (code, output, err) = RunMain(["--help"]);

        Assert.True(code == 0, err);
        // This list is kept by hand and not read from the option definitions. An option that
        // vanishes from the help fails here, but a newly added one is checked only once its name
        // is entered too.
        string[] options =
        [
            "--scene", "--level", "--seed", "--data-dir", "--simulate", "--events", "--input", "--autopilot", "--balance", "--seeds",
            "--screenshot", "--frames", "--ads", "--no-ads", "--leaderboard", "--no-leaderboard", "--window", "--aa", "--fps", "--pause-at", "--validate-content",
            "--verbose", "--completions", "--version", "--help",
        ];
        Assert.All(options, o => Assert.Contains(o, output));
        Assert.DoesNotContain("--balance-worker", output);
        // Single demands exactly one line beginning with "Scenes", and the names are then searched
        // in that line only. Searching the whole help would let a word such as Home or Loading
        // pass because it occurs in some other description.
        string scenes = Assert.Single(output.Split('\n'), l => l.StartsWith("Scenes", StringComparison.Ordinal));
        Assert.All(new[] { "Home", "Ingame", "Upgrade", "Character", "Loading", "Demo", "DemoUi", "PathView", "Props", "Leaderboard" },
            s => Assert.Contains(s, scenes));
        Assert.Contains("Exit codes: 0 done", output);
    }

    /// <summary>
    /// Guards against two lists drifting apart: a scene registered in the engine but missing from
    /// GameEntry.SceneNames, or the reverse, fails here.
    /// </summary>
    [Fact]
    public void The_scenes_help_and_completion_name_are_the_ones_the_game_registers()
    {
        string folder = Directory.CreateTempSubdirectory("tarnwick-scenes-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed on leaving that block, before the
            // finally part calls GameEntry.Shutdown.
            using var host = new Tarnwick.Platform.HeadlessHost(1);
            GameEntry.Register(host.Engine, new GameOptions { DataDir = folder });

            // Both sides are sorted first, so the order of registration is free while a missing,
            // extra or doubled name still fails.
            Assert.Equal(GameEntry.SceneNames.Order(), host.Engine.Scenes.Names.Order());
        }
        finally
        {
            // Runs after a failed assertion as well, so the registered game does not linger into
            // later tests. Shutdown precedes the delete because the game was given this folder for
            // its data.
            GameEntry.Shutdown();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Calls the entry point in the test process itself, so it suits only arguments that make Main
    /// return on its own, as help and refused lines do. The console writers belong to the whole
    /// process: whatever else prints during the call ends up in the captured texts too.
    /// </summary>
    private static (int Code, string Out, string Err) RunMain(string[] args)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(err);
        int code;
        // With no catch here, an exception from Main still reaches the test, but only after the
        // console is restored. Without the finally part, later output in this process would go on
        // disappearing into these two writers.
        try { code = Program.Main(args); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        return (code, output.ToString(), err.ToString());
    }

    /// <summary>
    /// Dropping empty pieces turns "" into an empty array, which is a start without arguments;
    /// otherwise it would be one empty argument. Quotes have no meaning here, so a value containing
    /// a space cannot be written in the tables.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
