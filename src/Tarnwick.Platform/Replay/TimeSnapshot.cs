namespace Tarnwick.Platform;

/// <summary>
/// Where an engine's clocks stood between two frames: enough for another engine to go on from the same point, so
/// that a replayed run keeps the recorded run's game times, frame numbers and physics steps.
/// </summary>
/// <param name="FrameCount">Frames run so far.</param>
/// <param name="GameTime">Game seconds so far.</param>
/// <param name="RealTime">Real seconds so far, as the host measured them.</param>
/// <param name="FixedTime">Game seconds of physics stepped so far.</param>
/// <param name="FixedAccumulator">Seconds waiting for the next physics step.</param>
/// <param name="FixedSteps">Physics steps so far.</param>
public readonly record struct TimeSnapshot(long FrameCount, double GameTime, double RealTime, double FixedTime, float FixedAccumulator, long FixedSteps);
