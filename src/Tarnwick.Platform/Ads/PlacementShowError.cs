/*
 * Tells show listeners why nothing opened; unknown placements give InvalidArgument even before
 * initialization.
 */
namespace Tarnwick.Platform;

public enum PlacementShowError
{
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    NoConnection,
    AlreadyShowing,
    Internal,
}
