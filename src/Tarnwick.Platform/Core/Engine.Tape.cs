namespace Tarnwick.Platform;

public sealed partial class Engine
{
    /// <summary>The frame tape plugged in, recording or playing (set by <see cref="FrameTape"/> itself).</summary>
    internal FrameTape? Tape;

    /// <summary>Where this engine's clocks stand now, between frames.</summary>
    public TimeSnapshot CaptureTime() =>
        new(Time.FrameCount, Time.TimeAsDouble, Time.RealTimeSinceStartup, Time.FixedTime, Time.FixedAccumulator, Routines.FixedSteps);

    /// <summary>
    /// Sets this engine's clocks to <paramref name="at"/> before it runs a frame: a replay goes on from where the
    /// recorded run's engine stood, so its times, frame numbers and physics steps are the recorded ones.
    /// </summary>
    public void RestoreTime(in TimeSnapshot at)
    {
        if (Time.FrameCount != 0) throw new InvalidOperationException("an engine's clocks can be set only before its first frame");
        if (at.FrameCount < 0 || !double.IsFinite(at.GameTime) || !double.IsFinite(at.RealTime) || !double.IsFinite(at.FixedTime)
            || !float.IsFinite(at.FixedAccumulator) || at.FixedAccumulator < 0 || at.FixedSteps < 0)
            throw new ArgumentOutOfRangeException(nameof(at), at, "a time snapshot needs finite, non-negative clocks");
        Time.Restore(at);
        Routines.Frame = at.FrameCount;
        Routines.GameTime = at.GameTime;
        Routines.RealTime = at.RealTime;
        Routines.FixedSteps = at.FixedSteps;
    }
}
