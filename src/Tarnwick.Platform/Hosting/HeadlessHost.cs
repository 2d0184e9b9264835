namespace Tarnwick.Platform;

/// <summary>
/// Runs an engine without a window: fixed frame time, no real waiting, no wall clock.
/// Tests and the simulator step it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(int seed = 0, float frameTime = DefaultFrameTime, IClock? clock = null)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "frame time must be > 0 seconds");
        FrameTime = frameTime;
        Engine = new Engine(seed, clock ?? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)));
        Engine.MakeCurrent();
    }

    public Engine Engine { get; }

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Called between a frame's simulation and its end, where a window host would draw.</summary>
    public Action? Draw { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.StepFrame(FrameTime, Draw);
    }

    /// <summary>Steps enough frames to cover <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(float seconds) => Step(FramesFor(seconds));

    public int FramesFor(float seconds) => (int)Math.Ceiling(seconds / FrameTime - 1e-6);

    /// <summary>Steps until <paramref name="condition"/> holds; returns false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
