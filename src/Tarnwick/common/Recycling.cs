using System.Numerics;

namespace Tarnwick;

/// <summary>When an object placed along the path has been left behind and goes back to its pool.</summary>
public static class Recycling
{
    /// <summary>Units the player must be past a platform or corner before it is recycled.</summary>
    public const float PlatformDistance = 25f;

    /// <summary>Units the player must be past a tower, item, booster or obstacle before it is recycled.</summary>
    public const float ObjectDistance = 15f;

    /// <summary>
    /// True when the player lies ahead of the object (positive component along the object's forward) and is
    /// farther than <paramref name="distance"/> units from it.
    /// </summary>
    public static bool IsLeftBehind(Vector3 objectPosition, Vector3 objectForward, Vector3 playerPosition, float distance)
    {
        Vector3 toPlayer = playerPosition - objectPosition;
        return Vector3.Dot(toPlayer, objectForward) > 0f && toPlayer.LengthSquared() > distance * distance;
    }
}
