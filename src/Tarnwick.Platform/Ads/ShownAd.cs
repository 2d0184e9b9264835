namespace Tarnwick.Platform;

/// <summary>One showing of a full-screen ad.</summary>
internal sealed class ShownAd(IShownAdOwner owner, string network, AdFormat format, double videoSeconds)
{
    /// <summary>Closing this close to the end counts as watched: the countdown showed 0.</summary>
    public const double EndTolerance = 1e-6;

    private int videoEndTold;

    public IShownAdOwner Owner { get; } = owner;

    public string Network { get; } = network;

    public AdFormat Format { get; } = format;

    public double VideoSeconds { get; } = Math.Max(0, videoSeconds);

    public double StartedAt { get; set; }

    /// <summary>True the first time only: the end of the video is told once, by its timer or by a close at the end.</summary>
    public bool TakeVideoEnd() => Interlocked.Exchange(ref videoEndTold, 1) == 0;
}
