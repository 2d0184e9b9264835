namespace Tarnwick.Platform;

/// <summary>A full-screen ad as it stands this moment, for drawing it.</summary>
/// <param name="Network">Name of the network that shows it, as the player reads it.</param>
/// <param name="VideoSeconds">Length of its video; 0 for a still, which has no countdown.</param>
/// <param name="ElapsedSeconds">Seconds since it opened.</param>
public readonly record struct FullScreenAdView(string Network, AdFormat Format, double VideoSeconds, double ElapsedSeconds)
{
    public bool IsVideo => VideoSeconds > 0;

    /// <summary>True once the video has run to its end (always for a still): closing now is not a skip.</summary>
    public bool Finished => ElapsedSeconds >= VideoSeconds - ShownAd.EndTolerance;

    /// <summary>Whole seconds left of the video, counted up (5.2 s left shows 6); 0 once it ended.</summary>
    public int CountdownSeconds => Finished ? 0 : (int)Math.Ceiling(VideoSeconds - ElapsedSeconds - ShownAd.EndTolerance);

    /// <summary>Share of the video played, in [0, 1]; 1 for a still.</summary>
    public float Progress => IsVideo ? (float)Math.Clamp(ElapsedSeconds / VideoSeconds, 0, 1) : 1f;
}
