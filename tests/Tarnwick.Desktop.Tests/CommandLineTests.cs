namespace Tarnwick.Desktop.Tests;

public sealed class CommandLineTests
{
    public static TheoryData<string, LaunchOptions> Valid => new()
    {
        { "", new LaunchOptions() },
        { "--scene Ingame --level 3 --seed -12 --data-dir /tmp/tw", new LaunchOptions { Scene = "Ingame", Level = 3, Seed = -12, DataDir = "/tmp/tw" } },
        { "--simulate 30 --level 2 --seed 1 --events run.jsonl", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 30f, Level = 2, Seed = 1, EventsFile = "run.jsonl" } },
        { "--simulate 0.5", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 0.5f } },
        { "--simulate 60 --input steer.txt", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f, InputFile = "steer.txt" } },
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
        { "--aa post", new LaunchOptions { Antialiasing = Rendering.Antialiasing.Post } },
        { "--fps --level 2", new LaunchOptions { Fps = true, Level = 2 } },
        { "--screenshot a.png --pause-at 2.5 --fps", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "a.png", PauseAt = 2.5, Fps = true } },
        { "--pause-at 0", new LaunchOptions { PauseAt = 0 } },
        { "--simulate 60 --autopilot --level 7", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 60f, Autopilot = true, Level = 7 } },
        { "--autopilot --fps --window 540x960", new LaunchOptions { Autopilot = true, Fps = true, WindowWidth = 540, WindowHeight = 960 } },
        { "--balance", new LaunchOptions { Mode = LaunchMode.Balance } },
        { "--balance --seeds 5 --level 3 --verbose", new LaunchOptions { Mode = LaunchMode.Balance, BalanceSeeds = 5, Level = 3, Verbose = true } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Valid_command_lines_parse(string line, LaunchOptions expected)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var options, out string error), error);
        Assert.Equal(expected, options);
    }

    public static TheoryData<string, string> Invalid => new()
    {
        { "--levle 3", "--levle" },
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
        { "--simulate 30 --autopilot --input steer.txt", "--autopilot and --input exclude each other" },
        { "--validate-content --autopilot", "not --validate-content" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Malformed_command_lines_are_refused_with_a_message_naming_the_problem(string line, string mention)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out string error));
        Assert.Contains(mention, error);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level x")]
    public void The_executable_prints_usage_and_exits_2_on_bad_arguments(string line)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main(Split(line)); }
        finally { Console.SetError(old); }

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("Usage: Tarnwick.Desktop", err.ToString());
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
