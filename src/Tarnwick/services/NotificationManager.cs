using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>Local reminder notifications. Placeholder: reminders are built with the notifications feature.</summary>
public sealed class NotificationManager : Behaviour
{
}
