/*
 * Picks the screen edge for a banner, BottomCenter unless SetPosition changes it.
 */
namespace Tarnwick.Platform;

public enum PlacementBannerPosition
{
    TopCenter,
    BottomCenter,
}
