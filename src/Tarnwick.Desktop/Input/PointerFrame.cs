using System.Numerics;

namespace Tarnwick.Desktop.Input;

/// <summary>What the left mouse button did in one frame: at most one press and one release, the press first.</summary>
internal struct PointerFrame
{
    /// <summary>Down when the frame began.</summary>
    public bool HeldBefore;

    public bool Pressed;

    public bool Released;

    /// <summary>Down when the frame ended.</summary>
    public bool Held;

    /// <summary>Window pixels where it went down and came up (when it did).</summary>
    public Vector2 PressedAt, ReleasedAt;

    /// <summary>Presses and releases left for later frames.</summary>
    public int Pending;
}
