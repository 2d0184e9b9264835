using System.Diagnostics;

namespace Tarnwick.Platform;

/// <summary>
/// Real time on a worker thread of its own, as a real ad SDK calls back: every action runs on that thread, never on
/// the game's. Used by the window when it plays.
/// </summary>
public sealed class RealTimeAdScheduler : IAdScheduler, IDisposable
{
    private readonly object gate = new();
    private readonly List<ScheduledAction> pending = new();
    private readonly long started = Stopwatch.GetTimestamp();
    private readonly Thread worker;
    private long order;
    private bool stopped;

    public RealTimeAdScheduler()
    {
        worker = new Thread(Work) { IsBackground = true, Name = "ad SDK stand-ins" };
        worker.Start();
    }

    public double Now => Stopwatch.GetElapsedTime(started).TotalSeconds;

    /// <summary>The worker's managed thread id (tests check callbacks come from it).</summary>
    public int WorkerThreadId => worker.ManagedThreadId;

    public void Schedule(double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            if (stopped) return;
            ScheduledAction.Insert(pending, new ScheduledAction(Now + ScheduledAction.Clean(delaySeconds), order++, action));
            Monitor.Pulse(gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            ScheduledAction next;
            lock (gate)
            {
                while (true)
                {
                    if (stopped) return;
                    if (pending.Count == 0)
                    {
                        Monitor.Wait(gate);
                        continue;
                    }
                    double wait = pending[0].Due - Now;
                    if (wait <= 0) break;
                    Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(wait, 3600)));
                }
                next = pending[0];
                pending.RemoveAt(0);
            }
            ManualAdScheduler.Run(next.Action);
        }
    }

    /// <summary>Stops the worker; what is still waiting never runs.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
            pending.Clear();
            Monitor.PulseAll(gate);
        }
        if (Thread.CurrentThread != worker) worker.Join(TimeSpan.FromSeconds(2));
    }
}
