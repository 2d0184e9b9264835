namespace Tarnwick.Leaderboard.Tests;

/// <summary>A clock the test moves: submits at known times, so the order among equal levels is known.</summary>
public sealed class SteppedTime(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
