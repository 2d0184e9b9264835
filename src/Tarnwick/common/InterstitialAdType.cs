/*
 * Selects an interstitial ad's source; a value left unset is PLACEMENT.
 */
namespace Tarnwick;

public enum InterstitialAdType
{
    PLACEMENT = 0,
    ADMOB = 1,
}
