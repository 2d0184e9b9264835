namespace Tarnwick.Platform;

/// <summary>The stand-in ad object behind a full-screen ad; called on the scheduler's thread.</summary>
internal interface IShownAdOwner
{
    /// <summary>The video ran to its end while on screen (once per showing; also just before a close that came at the end).</summary>
    void VideoEnded(ShownAd ad);

    /// <summary>The ad left the screen; <paramref name="watchedToEnd"/> is false when it was closed before its video ended.</summary>
    void Closed(ShownAd ad, bool watchedToEnd);
}
