namespace Tarnwick.Platform;

/// <summary>How insistently a channel's notifications interrupt, on the phone's scale (3 is the default).</summary>
public enum NotificationImportance
{
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
}
