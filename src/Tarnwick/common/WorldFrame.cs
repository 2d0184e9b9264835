using System.Numerics;

namespace Tarnwick;

/// <summary>
/// The path only runs along world forward (0, 0, 1) or world left (-1, 0, 0); the world is left-handed, y up.
/// </summary>
public static class WorldFrame
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);

    public static readonly Vector3 Left = new(-1f, 0f, 0f);

    public static readonly Vector3 Up = new(0f, 1f, 0f);
}
