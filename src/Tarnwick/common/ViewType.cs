/*
 * Tells the screens apart; the end-of-level layout tags its controller with ENDGAME_VIEW.
 */
namespace Tarnwick;

public enum ViewType
{
    HOME_VIEW = 0,
    LEADERBOARD_VIEW = 1,
    DAILY_REWARD_VIEW = 2,
    LOADING_VIEW = 3,
    INGAME_VIEW = 4,
    REVIVE_VIEW = 5,
    ENDGAME_VIEW = 6,
    CHARACTER_VIEW = 7,
    UPGRADE_VIEW = 8,
}
