using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One recorded run: which game recorded it, the run's level, seed and saved state as it started, where the engine's
/// clocks stood, every frame's time and input, and what reached the run from outside (ad answers, outside events).
/// Playing it on the same build and content gives the same run, frame for frame.
/// </summary>
public sealed record Replay
{
    public required string GameVersion { get; init; }

    public required string Build { get; init; }

    public required string ContentHash { get; init; }

    /// <summary>When the run started, UTC.</summary>
    public required DateTime RecordedAtUtc { get; init; }

    /// <summary>The level played.</summary>
    public required int Level { get; init; }

    /// <summary>The level the host asked for (a test level, which saves nothing); 0 when the saved level was played.</summary>
    public int TestingLevel { get; init; }

    /// <summary>The run's own seed (see <see cref="RunSeeds"/>).</summary>
    public required int Seed { get; init; }

    /// <summary>Ads were off for the run by the host's choice (the saved switch is in <see cref="SavedInts"/>).</summary>
    public bool NoAds { get; init; }

    public ReplayResult Result { get; init; }

    /// <summary>Game seconds from the run's start to its end (or to its last recorded frame when it has none).</summary>
    public double LengthSeconds { get; init; }

    /// <summary>Coins the run collected.</summary>
    public int Coins { get; init; }

    /// <summary>Frames on the tape.</summary>
    public required long Frames { get; init; }

    /// <summary>The run's state fingerprint after its last frame (<see cref="RunStateHash"/>).</summary>
    public ulong FinalStateHash { get; init; }

    /// <summary>Where the engine's clocks stood when the run's first frame began.</summary>
    public required TimeSnapshot Start { get; init; }

    /// <summary>The saved state as the run started (the player's name left out).</summary>
    public IReadOnlyDictionary<string, int> SavedInts { get; init; } = new Dictionary<string, int>();

    public IReadOnlyDictionary<string, string> SavedTexts { get; init; } = new Dictionary<string, string>();

    /// <summary>The frames (<see cref="FrameTape"/>).</summary>
    public required ReadOnlyMemory<byte> FrameTape { get; init; }

    public IReadOnlyList<(long Frame, ReplayChannel Channel)> Happenings { get; init; } = [];

    public IReadOnlyList<int> Answers { get; init; } = [];

    public IReadOnlyList<OutsideEvent> OutsideEvents { get; init; } = [];

    /// <summary>The upgrade levels and the character the run was played with, as saved when it started.</summary>
    public int FireRateLevel => Saved(PrefsKeys.PPK_FIRE_RATE_LEVEL, 1);

    public int FirePowerLevel => Saved(PrefsKeys.PPK_FIRE_POWER_LEVEL, 1);

    public int FireDistanceLevel => Saved(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 1);

    public int PlayerHealthLevel => Saved(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 1);

    public int Character => Saved(PrefsKeys.PPK_SELECTED_CHARACTER, 0);

    private int Saved(string key, int absent) => SavedInts.TryGetValue(key, out int v) ? v : absent;

    /// <summary>
    /// Null when this build plays the replay as it was recorded; else why not (another version, build or content),
    /// in words for the player.
    /// </summary>
    public string? WhyNotPlayable()
    {
        if (GameVersion == GameBuild.Version && Build == GameBuild.Build && ContentHash == GameBuild.ContentHash) return null;
        string what = GameVersion != GameBuild.Version ? $"version {GameVersion} (this is {GameBuild.Version})"
            : Build != GameBuild.Build ? $"another build of version {GameVersion} (build {Build}; this is {GameBuild.Build})"
            : $"other level data (content {ContentHash}; this has {GameBuild.ContentHash})";
        return $"it was recorded by {what}, and would not play the same here";
    }

    /// <summary>
    /// Whether this run is better than <paramref name="other"/> on the same level: a completed one before one that died,
    /// then more coins; then the quicker finish, or the longer way before the death.
    /// </summary>
    public bool IsBetterThan(Replay other)
    {
        ArgumentNullException.ThrowIfNull(other);
        int a = Rank(Result), b = Rank(other.Result);
        if (a != b) return a > b;
        if (Coins != other.Coins) return Coins > other.Coins;
        return Result == ReplayResult.Completed ? LengthSeconds < other.LengthSeconds : LengthSeconds > other.LengthSeconds;
    }

    private static int Rank(ReplayResult r) => r switch { ReplayResult.Completed => 2, ReplayResult.Died => 1, _ => 0 };
}
