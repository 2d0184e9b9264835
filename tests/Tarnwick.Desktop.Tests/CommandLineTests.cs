namespace Tarnwick.Desktop.Tests;

public sealed class CommandLineTests
{
    public static TheoryData<string, LaunchOptions> Valid => new()
    {
        { "", new LaunchOptions() },
        { "--scene Ingame --level 3 --seed -12 --data-dir /tmp/tw", new LaunchOptions { Scene = "Ingame", Level = 3, Seed = -12, DataDir = "/tmp/tw" } },
        { "--simulate 30 --level 2 --seed 1 --events run.jsonl", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 30f, Level = 2, Seed = 1, EventsFile = "run.jsonl" } },
        { "--simulate 0.5", new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 0.5f } },
        { "--screenshot /tmp/x.png --frames 12", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "/tmp/x.png", Frames = 12 } },
        { "--screenshot shot.png", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "shot.png", Frames = LaunchOptions.DefaultScreenshotFrames } },
        { "--validate-content --data-dir d", new LaunchOptions { Mode = LaunchMode.ValidateContent, DataDir = "d" } },
        { "--level 4 --help", new LaunchOptions { Mode = LaunchMode.Help, Level = 4 } },
        { "--aa 2x --scene Ingame", new LaunchOptions { Scene = "Ingame", Antialiasing = Rendering.Antialiasing.X2 } },
        { "--screenshot a.png --aa OFF", new LaunchOptions { Mode = LaunchMode.Screenshot, ScreenshotFile = "a.png", Antialiasing = Rendering.Antialiasing.Off } },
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
        { "--frames 3", "--frames only goes with --screenshot" },
        { "--simulate 5 --screenshot a.png", "exclude each other" },
        { "--seed 1 --seed 2", "given twice" },
        { "--scene", "--scene needs a value" },
        { "--aa 8x", "'8x'" },
        { "--aa", "--aa needs a value" },
        { "--simulate 5 --aa 4x", "--aa only goes with the window" },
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
