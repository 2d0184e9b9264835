namespace Tarnwick.Desktop;

/// <summary>What the executable was asked to do.</summary>
public enum LaunchMode
{
    Play,
    Simulate,
    Screenshot,
    ValidateContent,
    Help,
}

/// <summary>The parsed command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>Frames drawn before a screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    public LaunchMode Mode { get; init; } = LaunchMode.Play;

    public string? Scene { get; init; }

    public int? Level { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Seconds of game time to simulate.</summary>
    public float SimulateSeconds { get; init; }

    public string? EventsFile { get; init; }

    public string? ScreenshotFile { get; init; }

    public int Frames { get; init; } = DefaultScreenshotFrames;

    /// <summary>Anti-aliasing for this run only; null keeps the saved choice.</summary>
    public Rendering.Antialiasing? Antialiasing { get; init; }

    public GameOptions ToGameOptions(int seed) => new() { Level = Level, Seed = seed, DataDir = DataDir, Scene = Scene };
}
