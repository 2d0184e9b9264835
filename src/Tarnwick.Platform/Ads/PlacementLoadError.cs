/*
 * Tells load listeners why no ad came, such as NoFill after an unlucky draw.
 */
namespace Tarnwick.Platform;

public enum PlacementLoadError
{
    Initialize,
    Internal,
    InvalidArgument,
    NoFill,
    Timeout,
}
