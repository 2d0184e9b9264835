using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>How the host wants the game started (from the command line or a test).</summary>
public sealed record GameOptions
{
    /// <summary>Level to play instead of the saved one; progress is then not saved.</summary>
    public int? Level { get; init; }

    /// <summary>Seed of the run's random draws; null picks one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Folder of the saved state; null uses the user's data directory.</summary>
    public string? DataDir { get; init; }

    /// <summary>Folder of the app's cache (the picture shared of the latest run); null uses the user's cache directory.</summary>
    public string? CacheDir { get; init; }

    /// <summary>
    /// Play on a fresh saved state kept in memory, gone when the run ends (a simulation without a data folder):
    /// no file is opened. <see cref="DataDir"/> is then not used.
    /// </summary>
    public bool UnsavedState { get; init; }

    /// <summary>Scene to start in; null starts in the game's first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>No ads at all in this run (--no-ads), whatever the saved switch says.</summary>
    public bool NoAds { get; init; }

    /// <summary>
    /// Where the leaderboard service answers, as the host decided (a shared service, the one it hosts itself, or
    /// <see cref="ServiceAddress.None"/> for none); null leaves it to the build setting.
    /// </summary>
    public ServiceAddress? Leaderboard { get; init; }

    /// <summary>Every run is recorded and kept as a replay in the data folder (the latest runs and each level's best).</summary>
    public bool RecordReplays { get; init; }

    /// <summary>
    /// Plays this recorded run instead of a new one: on its saved state, read-only (no folder is opened or taken),
    /// with no ad network and no leaderboard: the recorded answers stand in for them. See <see cref="GameSetup.ReplayOptions"/>.
    /// </summary>
    public Replay? Replay { get; init; }

    /// <summary>The host can show the replay of a run that just ended: the end-game view then offers to watch it.</summary>
    public bool CanWatchReplays { get; init; }
}
