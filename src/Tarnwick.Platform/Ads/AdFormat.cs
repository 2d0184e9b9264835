/*
 * Kind of ad, passed from an ad unit to FullScreenAdView.
 */
namespace Tarnwick.Platform;

public enum AdFormat
{
    Banner,
    Interstitial,
    RewardedVideo,
}
