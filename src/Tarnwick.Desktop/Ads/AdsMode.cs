namespace Tarnwick.Desktop.Ads;

/// <summary>How the ad stand-ins behave, from --ads.</summary>
public enum AdsMode
{
    /// <summary>Every load fills; in the window the player closes the ads, in a simulation videos play to the end.</summary>
    Fill,

    /// <summary>No load ever fills.</summary>
    Fail,

    /// <summary>Loads fill; every video is closed before its end.</summary>
    Skip,

    /// <summary>Loads fill; every video is watched to the end, in the window too.</summary>
    Complete,
}
