/*
 * Names the banner choices; an unset field defaults to NONE.
 */
namespace Tarnwick;

public enum BannerAdType
{
    NONE = 0,
    ADMOB = 1,
    PLACEMENT = 2,
}
