namespace Tarnwick.Platform;

/// <summary>Wait for N seconds of game (scaled) time. A wait of 0 still lasts until a later frame. Reusable.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Wait for N seconds of real (unscaled) time. Reusable.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Keep waiting while a condition holds; checked once per frame.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => condition();
}

/// <summary>The other waits; yield null to wait for the next frame.</summary>
public static class Wait
{
    /// <summary>Resume after this frame has been drawn (screen capture happens here).</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Resume after the next physics step.</summary>
    public static readonly object FixedStep = new FixedStepMarker();

    public static WaitSeconds Seconds(float s) => new(s);

    public static WaitRealSeconds RealSeconds(float s) => new(s);

    internal sealed class EndOfFrameMarker;

    internal sealed class FixedStepMarker;
}
