namespace Tarnwick.Platform;

public enum AdmobAdSize
{
    /// <summary>320 x 50.</summary>
    Banner,

    /// <summary>The screen's full width.</summary>
    SmartBanner,
}
