namespace Tarnwick.Platform;

/// <summary>
/// A notification service for headless runs: it keeps what it was asked, in order, and shows a scheduled
/// notification when <see cref="ShowDue"/> finds its fire time reached (the engine calls it at every frame start
/// with its clock), so tests assert on what a phone would have shown. Thread-safe.
/// </summary>
public sealed class RecordingNotificationService : INotificationService
{
    private readonly object gate = new();
    private readonly List<NotificationChannel> channels = new();
    private readonly List<ScheduledNotification> scheduled = new();
    private readonly List<ScheduledNotification> displayed = new();
    private readonly List<string> calls = new();
    private readonly List<ScheduledNotification> due = new();
    private int nextId = 1;

    public event Action<ScheduledNotification>? Shown;

    /// <summary>Channels registered, each once (a second registration of an id replaces the first).</summary>
    public IReadOnlyList<NotificationChannel> Channels
    {
        get { lock (gate) return channels.ToArray(); }
    }

    /// <summary>Notifications waiting for their fire time, in the order scheduled.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get { lock (gate) return scheduled.ToArray(); }
    }

    /// <summary>Notifications on screen, in the order shown.</summary>
    public IReadOnlyList<ScheduledNotification> Displayed
    {
        get { lock (gate) return displayed.ToArray(); }
    }

    /// <summary>
    /// Every call, in order: "channel ID", "cancel displayed", "cancel scheduled", "schedule CHANNEL" and, for a
    /// notification shown, "shown CHANNEL".
    /// </summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (gate) return calls.ToArray(); }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (gate)
        {
            channels.RemoveAll(c => c.Id == channel.Id);
            channels.Add(channel);
            calls.Add("channel " + channel.Id);
        }
    }

    public void CancelAllDisplayed()
    {
        lock (gate)
        {
            displayed.Clear();
            calls.Add("cancel displayed");
        }
    }

    public void CancelAllScheduled()
    {
        lock (gate)
        {
            scheduled.Clear();
            calls.Add("cancel scheduled");
        }
    }

    public void Schedule(string channelId, LocalNotification notification)
    {
        ArgumentException.ThrowIfNullOrEmpty(channelId);
        ArgumentNullException.ThrowIfNull(notification);
        lock (gate)
        {
            scheduled.Add(new ScheduledNotification(nextId++, channelId, notification));
            calls.Add("schedule " + channelId);
        }
    }

    /// <summary>Shows every scheduled notification whose fire time is at or before <paramref name="now"/>, earliest first.</summary>
    public void ShowDue(DateTime now)
    {
        lock (gate)
        {
            due.Clear();
            for (int i = 0; i < scheduled.Count; i++)
            {
                if (scheduled[i].Notification.FireTime <= now) due.Add(scheduled[i]);
            }
            if (due.Count == 0) return;
            due.Sort(static (a, b) => a.Notification.FireTime.CompareTo(b.Notification.FireTime));
            for (int i = 0; i < due.Count; i++)
            {
                scheduled.Remove(due[i]);
                displayed.Add(due[i]);
                calls.Add("shown " + due[i].ChannelId);
            }
        }
        // Outside the lock: a handler may call back in.
        var handler = Shown;
        for (int i = 0; i < due.Count; i++) handler?.Invoke(due[i]);
    }
}
