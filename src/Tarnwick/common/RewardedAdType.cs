/*
 * Selects a rewarded ad's source, as a type separate from InterstitialAdType.
 */
namespace Tarnwick;

public enum RewardedAdType
{
    PLACEMENT = 0,
    ADMOB = 1,
}
