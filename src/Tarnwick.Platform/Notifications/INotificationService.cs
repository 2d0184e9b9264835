namespace Tarnwick.Platform;

/// <summary>
/// The device's local-notification service: reminders scheduled for a time on the local clock and shown then,
/// whatever the game is doing. Calls return at once; a service that talks to something slow does so on its own
/// thread. <see cref="Shown"/> may be raised on any thread.
/// </summary>
public interface INotificationService
{
    /// <summary>Registers (or updates) a channel that notifications can be sent on.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Takes every notification of this app that is on screen off it.</summary>
    void CancelAllDisplayed();

    /// <summary>Drops every notification of this app that is not due yet.</summary>
    void CancelAllScheduled();

    /// <summary>Schedules <paramref name="notification"/> on the channel <paramref name="channelId"/>; shown at its fire time, at once if that has passed.</summary>
    void Schedule(string channelId, LocalNotification notification);

    /// <summary>A scheduled notification came due and was put on screen.</summary>
    event Action<ScheduledNotification>? Shown;
}
