namespace Tarnwick.Desktop.Notifications;

/// <summary>
/// Where due reminders go on screen: the desktop's notification server. Called from one worker thread only, never
/// from the game's; every call returns within its own bound.
/// </summary>
internal interface INotificationDisplay : IDisposable
{
    /// <summary>Puts a notification on screen; false when there is no server to show it (said once in the log).</summary>
    bool Show(string title, string text, string icon, byte urgency);

    /// <summary>Takes every notification this game put on screen (in this run or an earlier one) off it.</summary>
    void CloseAll();
}
