/*
 * Tells pickup kinds apart; a value left unset reads as COIN.
 */
namespace Tarnwick;

public enum ItemType
{
    COIN = 0,
    MAGNET = 1,
    SHIELD = 2,
}
