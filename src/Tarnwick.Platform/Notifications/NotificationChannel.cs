namespace Tarnwick.Platform;

/// <summary>A notification channel: notifications are sent on one, by its <paramref name="Id"/>.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance = NotificationImportance.Default);
