using Tarnwick.Platform;

namespace Tarnwick.Desktop.Notifications;

/// <summary>
/// The desktop's local-notification service. Reminders wait on the wall clock in a worker thread of their own, not
/// on game frames (the window stops stepping the game while it is paused or in the background, which is exactly
/// when reminders come due), and go to the screen through an <see cref="INotificationDisplay"/> when due. The
/// game's calls only queue work and return at once. A desktop keeps no reminders for an app that has quit: those
/// still pending at <see cref="Dispose"/> are dropped, and the log says so.
/// </summary>
internal sealed class DesktopNotifications : INotificationService, IDisposable
{
    /// <summary>Longest a pending reminder goes without a look at the clock, seconds: a clock that jumps, or a machine that slept, is noticed within it.</summary>
    public const int ClockPollMilliseconds = 1000;

    /// <summary>Longest the quit waits for calls already queued (closing what is on screen), milliseconds.</summary>
    public const int QuitDrainMilliseconds = 3000;

    private readonly object gate = new();
    private readonly Queue<Action> work = new();
    private readonly List<ScheduledNotification> pending = new();
    private readonly Dictionary<string, NotificationChannel> channels = new();
    private readonly IClock clock;
    private readonly INotificationDisplay display;
    private readonly Func<string, string> resolveIcon;
    private readonly Thread worker;
    private int nextId = 1;
    private bool stopping;
    private bool disposed;

    /// <param name="clock">The local clock fire times are read on (the engine's).</param>
    /// <param name="display">Where due reminders are shown; disposed with this service.</param>
    /// <param name="resolveIcon">Turns an icon resource name into what the display takes (a file path or an icon name).</param>
    public DesktopNotifications(IClock clock, INotificationDisplay display, Func<string, string>? resolveIcon = null)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.display = display ?? throw new ArgumentNullException(nameof(display));
        this.resolveIcon = resolveIcon ?? (static name => name);
        worker = new Thread(Run) { IsBackground = true, Name = "notifications" };
        worker.Start();
    }

    public event Action<ScheduledNotification>? Shown;

    /// <summary>Reminders waiting for their time.</summary>
    public int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (gate) channels[channel.Id] = channel;
    }

    public void CancelAllDisplayed() => Queue(display.CloseAll);

    public void CancelAllScheduled()
    {
        lock (gate) pending.Clear();
    }

    public void Schedule(string channelId, LocalNotification notification)
    {
        ArgumentException.ThrowIfNullOrEmpty(channelId);
        ArgumentNullException.ThrowIfNull(notification);
        lock (gate)
        {
            if (stopping) return;
            pending.Add(new ScheduledNotification(nextId++, channelId, notification));
            Monitor.PulseAll(gate);
        }
        Log.Info($"notifications: a reminder on {channelId} is due at {notification.FireTime:yyyy-MM-dd HH:mm:ss}");
    }

    /// <summary>
    /// Drops the reminders still pending (logged), lets calls already queued finish within
    /// <see cref="QuitDrainMilliseconds"/> and closes the display.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        int dropped;
        DateTime? next = null;
        lock (gate)
        {
            stopping = true;
            dropped = pending.Count;
            for (int i = 0; i < pending.Count; i++)
            {
                var t = pending[i].Notification.FireTime;
                if (next == null || t < next) next = t;
            }
            pending.Clear();
            Monitor.PulseAll(gate);
        }
        if (dropped > 0) Log.Info($"notifications: {dropped} reminder(s) still pending dropped at quit (the next was due {next:yyyy-MM-dd HH:mm:ss}); the desktop shows none for a closed game");
        if (!worker.Join(QuitDrainMilliseconds)) Log.Warn("notifications: the notification server did not answer in time at quit");
        display.Dispose();
    }

    private void Queue(Action job)
    {
        lock (gate)
        {
            if (stopping) return;
            work.Enqueue(job);
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action? job = null;
            ScheduledNotification? due = null;
            NotificationChannel? channel = null;
            lock (gate)
            {
                while (true)
                {
                    // Queued calls first, in order: a cancel asked for before a reminder came due goes before it.
                    if (work.Count > 0)
                    {
                        job = work.Dequeue();
                        break;
                    }
                    if (stopping) return;
                    due = TakeDue(clock.Now);
                    if (due != null)
                    {
                        channels.TryGetValue(due.ChannelId, out channel);
                        break;
                    }
                    Monitor.Wait(gate, WaitMilliseconds(clock.Now));
                }
            }
            try
            {
                if (job != null) job();
                else if (display.Show(due!.Notification.Title, due.Notification.Text, resolveIcon(due.Notification.LargeIcon), Urgency(channel)))
                {
                    Log.Info($"notifications: the reminder on {due.ChannelId} is on screen");
                    Shown?.Invoke(due);
                }
            }
            catch (Exception e)
            {
                // The display bounds and reports its own failures; anything else must not end the thread.
                Log.Error($"notifications: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    // Under the gate.
    private ScheduledNotification? TakeDue(DateTime now)
    {
        int best = -1;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Notification.FireTime > now) continue;
            if (best < 0 || pending[i].Notification.FireTime < pending[best].Notification.FireTime) best = i;
        }
        if (best < 0) return null;
        var n = pending[best];
        pending.RemoveAt(best);
        return n;
    }

    // Under the gate: until the next fire time, but never longer than the poll.
    private int WaitMilliseconds(DateTime now)
    {
        if (pending.Count == 0) return Timeout.Infinite;
        double soonest = double.MaxValue;
        for (int i = 0; i < pending.Count; i++) soonest = Math.Min(soonest, (pending[i].Notification.FireTime - now).TotalMilliseconds);
        return (int)Math.Clamp(Math.Ceiling(soonest), 1, ClockPollMilliseconds);
    }

    /// <summary>The freedesktop urgency of a channel's notifications: low below the default importance, else normal.</summary>
    internal static byte Urgency(NotificationChannel? channel) =>
        channel != null && channel.Importance < NotificationImportance.Default ? (byte)0 : (byte)1;
}
