/*
 * Distinguishes four obstacle kinds, numbered from zero, so unset means SPIKE_OBSTACLE.
 */
namespace Tarnwick;

public enum ObstacleType
{
    SPIKE_OBSTACLE = 0,
    SAW_OBSTACLE = 1,
    SPINNER_OBSTACLE = 2,
    SWINGER_OBSTACLE = 3,
}
