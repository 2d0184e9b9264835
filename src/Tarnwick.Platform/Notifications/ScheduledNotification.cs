namespace Tarnwick.Platform;

/// <summary>A notification handed to the service: its number there, the channel it went on and what it says.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);
