namespace Tarnwick.Platform;

/// <summary>How the ad SDK stand-ins behave. Read at each decision, so a test may swap them mid-run.</summary>
public sealed record AdStandInOptions
{
    /// <summary>The desktop build's: every request fills after about half a second, a player closes the ads.</summary>
    public static readonly AdStandInOptions Default = new();

    /// <summary>Seconds from a load request to its answer. Never less than <see cref="MinLatencySeconds"/>.</summary>
    public double LoadLatencySeconds { get; init; } = 0.5;

    /// <summary>Chance in [0, 1] that a load fills; 1 fills every request, 0 none.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds an initialization of an SDK takes to answer.</summary>
    public double InitializeLatencySeconds { get; init; } = 0.3;

    /// <summary>How many of the placement network's first initializations fail (later ones succeed).</summary>
    public int FailedPlacementInitializations { get; init; }

    /// <summary>Length of a rewarded video, seconds.</summary>
    public double RewardedVideoSeconds { get; init; } = 6;

    /// <summary>Length of an interstitial video, seconds; also how long an automatic viewer looks at a still interstitial.</summary>
    public double InterstitialSeconds { get; init; } = 3;

    public AdViewer Viewer { get; init; } = AdViewer.Player;

    /// <summary>Seconds after which <see cref="AdViewer.CloseEarly"/> closes an ad (kept under half of any video).</summary>
    public double CloseEarlySeconds { get; init; } = 1.5;

    /// <summary>Seed of the fill draws.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Shortest answer: an answer is never given inside the call that asked, and failing loads that are asked again at once cannot spin.</summary>
    public const double MinLatencySeconds = 0.01;
}
