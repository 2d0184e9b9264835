/*
 * Numbers the boosters in a different order from UpgradeModel's price indices.
 */
namespace Tarnwick;

public enum BoosterType
{
    FIRE_RATE_BOOSTER = 0,
    FIRE_DISTANCE_BOOSTER = 1,
    FIRE_POWER_BOOSTER = 2,
    PLAYER_HEALTH_BOOSTER = 3,
    BULLET_LINE_BOOSTER = 4,
}
