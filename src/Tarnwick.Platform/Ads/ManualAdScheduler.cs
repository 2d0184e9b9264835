namespace Tarnwick.Platform;

/// <summary>
/// An ad clock that moves only when told: <see cref="Advance"/> runs every action that falls due, on the calling
/// thread, in time order. Tests and the simulator use it so that latencies and video lengths are exact and a run
/// replays the same; the window's screenshot mode moves it by the fixed frame time.
/// </summary>
public sealed class ManualAdScheduler : IAdScheduler
{
    /// <summary>Most actions one <see cref="Advance"/> runs; beyond it a loop of actions rescheduling themselves at once is cut.</summary>
    public const int MaxActionsPerAdvance = 100_000;

    private readonly object gate = new();
    private readonly List<ScheduledAction> pending = new();
    private double now;
    private long order;

    public double Now
    {
        get { lock (gate) return now; }
    }

    /// <summary>Actions scheduled and not yet run.</summary>
    public int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    public void Schedule(double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) ScheduledAction.Insert(pending, new ScheduledAction(now + ScheduledAction.Clean(delaySeconds), order++, action));
    }

    /// <summary>
    /// Moves the clock on by <paramref name="seconds"/>, running each action when its time comes (the clock reads
    /// its due time while it runs). Actions scheduled meanwhile run too if they fall due within the span.
    /// </summary>
    public void Advance(double seconds)
    {
        double target;
        lock (gate) target = now + ScheduledAction.Clean(seconds);
        for (int n = 0; ; n++)
        {
            ScheduledAction next;
            lock (gate)
            {
                if (pending.Count == 0 || pending[0].Due > target + 1e-9)
                {
                    now = target;
                    return;
                }
                if (n >= MaxActionsPerAdvance)
                {
                    now = target;
                    Log.Error($"ad stand-ins: more than {MaxActionsPerAdvance} actions in one step; the rest wait for the next");
                    return;
                }
                next = pending[0];
                pending.RemoveAt(0);
                if (next.Due > now) now = next.Due;
            }
            Run(next.Action);
        }
    }

    /// <summary>Runs what is due now without moving the clock.</summary>
    public void RunDue() => Advance(0);

    internal static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"ad stand-ins: a callback failed: {e}"); }
    }
}
