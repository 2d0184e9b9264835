namespace Tarnwick;

/// <summary>
/// Keys of the saved state in the settings store. These strings are a save-file format: earlier builds wrote
/// them, so they never change. Character unlock states are stored under each character's name instead.
/// </summary>
public static class PrefsKeys
{
    public const string PPK_SAVED_LEVEL = "TARNWICK_SAVED_LEVEL";
    public const string PPK_SAVED_USER_NAME = "TARNWICK_SAVED_USERNAME";
    public const string PPK_TOTAL_COINS = "TARNWICK_TOTAL_COINS";
    public const string PPK_SOUND = "TARNWICK_SOUND";
    public const string PPK_MUSIC = "TARNWICK_MUSIC";
    public const string PPK_SELECTED_CHARACTER = "TARNWICK_CURRENT_CHARACTER_INDEX";
    public const string PPK_IS_CLAIMED_LAST_REWARD = "TARNWICK_IS_CLAIMED_LAST_REWARD";
    public const string PPK_SAVED_DAY_TIME_OF_LATEST_REWARD = "TARNWICK_SAVED_DAY_TIME_OF_LATEST_REWARD";
    public const string PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX = "TARNWICK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX";
    public const string PPK_FIRE_RATE_LEVEL = "TARNWICK_FIRE_RATE_LEVEL";
    public const string PPK_FIRE_POWER_LEVEL = "TARNWICK_FIRE_POWER_LEVEL";
    public const string PPK_FIRE_DISTANCE_LEVEL = "TARNWICK_FIRE_DISTANCE_LEVEL";
    public const string PPK_PLAYER_HEALTH_LEVEL = "TARNWICK_PLAYER_HEALTH_LEVEL";

    /// <summary>The desktop build's switch for all ads: 1 turns them off.</summary>
    public const string PPK_ADS_OFF = "TARNWICK_ADS_OFF";

    /// <summary>1 once the steering hint has been shown: it shows on the first run of a fresh install only.</summary>
    public const string PPK_HINT_SHOWN = "TARNWICK_HINT_SHOWN";
}
