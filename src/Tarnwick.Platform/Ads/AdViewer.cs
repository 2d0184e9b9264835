namespace Tarnwick.Platform;

/// <summary>Who closes a full-screen ad the stand-ins show.</summary>
public enum AdViewer
{
    /// <summary>A player, with the close button or Esc; nothing closes it otherwise (the window).</summary>
    Player,

    /// <summary>Closed as soon as its video has run to the end (a still after <see cref="AdStandInOptions.InterstitialSeconds"/>).</summary>
    WatchToEnd,

    /// <summary>Closed after <see cref="AdStandInOptions.CloseEarlySeconds"/>, before any video ends: a rewarded video is skipped.</summary>
    CloseEarly,
}
