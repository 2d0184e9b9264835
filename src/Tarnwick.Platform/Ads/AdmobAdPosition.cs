/*
 * Screen edge for a banner; AdmobBanner reduces it to an atTop flag.
 */
namespace Tarnwick.Platform;

public enum AdmobAdPosition
{
    Top,
    Bottom,
}
