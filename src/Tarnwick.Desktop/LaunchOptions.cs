using Tarnwick.Platform;
using Tarnwick.Desktop.Ads;

namespace Tarnwick.Desktop;

/// <summary>What the executable was asked to do.</summary>
public enum LaunchMode
{
    Play,
    Simulate,
    Screenshot,
    ValidateContent,
    Balance,

    /// <summary>One of the processes a balance run starts: runs the jobs it is given on stdin.</summary>
    BalanceWorker,
    Help,
    Version,

    /// <summary>Lists the replays kept in the data folder (--replays).</summary>
    ListReplays,

    /// <summary>Prints the shell completion script (--completions).</summary>
    Completions,

    /// <summary>Answers the completion script's [suggest] directive: what may come at the cursor.</summary>
    Suggest,

    /// <summary>Writes the game's icon as a PNG (--write-icon), for the desktop entry.</summary>
    WriteIcon,
}

/// <summary>The parsed command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>Frames drawn before a screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Most frames a screenshot run draws first: over four hours of game time.</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>
    /// Highest level the command line plays. Level records end their range before their maxLevel, an int, so no
    /// record can cover int.MaxValue itself.
    /// </summary>
    public const int MaxLevel = int.MaxValue - 1;

    /// <summary>Shortest simulated run, in game seconds: one frame.</summary>
    public const double MinSimulateSeconds = HeadlessHost.DefaultFrameTime;

    /// <summary>Longest simulated run, in game seconds (a day).</summary>
    public const double MaxSimulateSeconds = 86_400;

    public LaunchMode Mode { get; init; } = LaunchMode.Play;

    public string? Scene { get; init; }

    public int? Level { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Seconds of game time to simulate.</summary>
    public float SimulateSeconds { get; init; }

    public string? EventsFile { get; init; }

    /// <summary>Scripted pointer and key input for --simulate.</summary>
    public string? InputFile { get; init; }

    public string? ScreenshotFile { get; init; }

    public int Frames { get; init; } = DefaultScreenshotFrames;

    /// <summary>Anti-aliasing for this run only; null keeps the saved choice.</summary>
    public Rendering.Antialiasing? Antialiasing { get; init; }

    /// <summary>Window size asked with --window, pixels; null for the default portrait window.</summary>
    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    /// <summary>Information lines (the game's and raylib's) go to stderr too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Print the window's frame rate to stderr (--fps).</summary>
    public bool Fps { get; init; }

    /// <summary>Game time in seconds at which a window run pauses (--pause-at); null for never.</summary>
    public double? PauseAt { get; init; }

    /// <summary>How the ad stand-ins behave (--ads); null: the build's defaults in the window, no ads in a simulation.</summary>
    public AdsMode? Ads { get; init; }

    /// <summary>No ads at all (--no-ads).</summary>
    public bool NoAds { get; init; }

    /// <summary>The autopilot plays the run (--autopilot).</summary>
    public bool Autopilot { get; init; }

    /// <summary>Seeds per level range of a balance run (--seeds); null for the default.</summary>
    public int? BalanceSeeds { get; init; }

    /// <summary>A shared leaderboard service to talk to (--leaderboard URL), already checked; null for the default.</summary>
    public ServiceAddress? LeaderboardAddress { get; init; }

    /// <summary>No leaderboard at all (--no-leaderboard).</summary>
    public bool NoLeaderboard { get; init; }

    /// <summary>A replay to play (--replay FILE): in the window, or headless with --simulate.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>The shell --completions writes its script for.</summary>
    public string? CompletionShell { get; init; }

    /// <summary>Where --write-icon writes the icon.</summary>
    public string? IconFile { get; init; }

    /// <summary>Where --crash-test makes an exception escape, a little into the run; null for nowhere.</summary>
    public Crash.CrashTestKind? CrashTest { get; init; }

    /// <summary>Most seeds per range a balance run takes.</summary>
    public const int MaxBalanceSeeds = 1000;

    /// <summary>
    /// The scene to start in: --scene's; else the game scene when a run is asked for directly (--level, --autopilot,
    /// --simulate); else null, the game's first scene.
    /// </summary>
    public string? StartScene => Scene ?? (Level != null || Autopilot || Mode == LaunchMode.Simulate ? GameEntry.RunScene : null);

    public GameOptions ToGameOptions(int seed) => new()
    {
        Level = Level,
        Seed = seed,
        DataDir = DataDir,
        Scene = StartScene,
        // A simulation without --ads keeps to the run itself.
        NoAds = NoAds || (Mode == LaunchMode.Simulate && Ads == null),
        // Only a window hosts the game's own service; a simulation talks to a board only when told which.
        Leaderboard = NoLeaderboard ? ServiceAddress.None : LeaderboardAddress ?? (Mode is LaunchMode.Play or LaunchMode.Screenshot ? null : ServiceAddress.None),
        // A player's runs are kept as replays; a simulation's only in a data folder it was given (its own is thrown away).
        RecordReplays = ReplayFile == null && (Mode == LaunchMode.Play || (Mode is LaunchMode.Simulate or LaunchMode.Screenshot && DataDir != null)),
        CanWatchReplays = Mode is LaunchMode.Play or LaunchMode.Screenshot,
    };
}
