namespace Tarnwick.Platform;

/// <summary>
/// One reminder: what it says, the icons it shows (names of the app's icon resources) and when it is due, on the
/// local clock.
/// </summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime);
