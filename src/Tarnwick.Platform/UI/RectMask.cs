namespace Tarnwick.Platform;

/// <summary>Shows the children only inside this object's rectangle, and lets the pointer hit them only there.</summary>
/// <remarks>The clip is the rectangle's bounds on the canvas, so it is exact for unrotated masks.</remarks>
public sealed class RectMask : Behaviour
{
}
