/*
 * Tells player bullets from tower bullets; an unset value reads PLAYER_BULLET.
 */
namespace Tarnwick;

public enum BulletType
{
    PLAYER_BULLET = 0,
    TOWER_BULLET = 1,
}
