namespace Tarnwick.Platform;

/// <summary>
/// The clock and the thread the ad SDK stand-ins run on. Real SDKs answer late and on threads of their own; the
/// stand-ins do the same through this, so the window can use real time on a worker while tests and the simulator
/// drive a clock of their own.
/// </summary>
public interface IAdScheduler
{
    /// <summary>Seconds on the stand-ins' clock.</summary>
    double Now { get; }

    /// <summary>
    /// Runs <paramref name="action"/> <paramref name="delaySeconds"/> seconds from now, on the scheduler's thread
    /// (never inside this call). Actions due at the same time run in the order they were scheduled. Safe from any thread.
    /// </summary>
    void Schedule(double delaySeconds, Action action);
}
