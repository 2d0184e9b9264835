/*
 * Tells listeners why initialization failed; a malformed identifier gives InvalidArgument before
 * Internal is considered.
 */
namespace Tarnwick.Platform;

public enum PlacementInitializationError
{
    Internal,
    InvalidArgument,
    AdBlockerDetected,
}
