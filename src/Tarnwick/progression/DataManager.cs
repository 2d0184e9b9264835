using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The four upgrade levels (saved, 1..100, default 1) and the shooting values derived from them. Stateless: every
/// read goes to the settings store. Upgrades charge nothing; the caller takes the price from the wallet.
/// </summary>
public static class DataManager
{
    private const int initialFireRate = 1;
    private const int fireRateIncreaseAmount = 1;
    private const int initialFirePower = 1;
    private const int firePowerIncreaseAmount = 1;
    private const int initialFireDistance = 33;
    private const int fireDistanceIncreaseAmount = 3;
    private const int initialHealthAmount = 15;
    private const int healthIncreaseAmount = 15;

    /// <summary>Volleys per second at the top level.</summary>
    public const int MaximumFireRate = 100;

    /// <summary>Damage per bullet at the top level.</summary>
    public const int MaximumFirePower = 100;

    /// <summary>World units a bullet flies at the top level.</summary>
    public const int MaximumFireDistance = 330;

    /// <summary>Full health at the top level.</summary>
    public const int MaximumHealthAmount = 1500;

    /// <summary>Coins per upgrade, the same at every level.</summary>
    public const int PriceToUpgradeFireRate = 75;
    public const int PriceToUpgradeFirePower = 100;
    public const int PriceToUpgradeFireDistance = 50;
    public const int PriceToUpgradePlayerHealth = 150;

    public static int FireRateLevel => Settings.GetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, 1);

    public static int FirePowerLevel => Settings.GetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, 1);

    public static int FireDistanceLevel => Settings.GetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 1);

    public static int PlayerHealthLevel => Settings.GetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 1);

    /// <summary>Volleys per second: the player waits 1 / rate seconds between volleys.</summary>
    public static int CurrentFireRate => FireRate(FireRateLevel);

    /// <summary>Damage of each player bullet.</summary>
    public static int CurrentFirePower => FirePower(FirePowerLevel);

    /// <summary>World units a player bullet travels before it is disabled.</summary>
    public static int CurrentFireDistance => FireDistance(FireDistanceLevel);

    /// <summary>The player's full health.</summary>
    public static int CurrentHealthAmount => HealthAmount(PlayerHealthLevel);

    public static void UpgradeFireRateLevel() => Upgrade(PrefsKeys.PPK_FIRE_RATE_LEVEL, FireRate, MaximumFireRate);

    public static void UpgradeFirePowerLevel() => Upgrade(PrefsKeys.PPK_FIRE_POWER_LEVEL, FirePower, MaximumFirePower);

    public static void UpgradeFireDistanceLevel() => Upgrade(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, FireDistance, MaximumFireDistance);

    public static void UpgradePlayerHealthLevel() => Upgrade(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, HealthAmount, MaximumHealthAmount);

    // Stored levels are not validated: a level at or past the top simply stops upgrading.
    private static int FireRate(int level) => initialFireRate + (level - 1) * fireRateIncreaseAmount;

    private static int FirePower(int level) => initialFirePower + (level - 1) * firePowerIncreaseAmount;

    private static int FireDistance(int level) => initialFireDistance + (level - 1) * fireDistanceIncreaseAmount;

    private static int HealthAmount(int level) => initialHealthAmount + (level - 1) * healthIncreaseAmount;

    private static void Upgrade(string key, Func<int, int> value, int maximum)
    {
        int level = Settings.GetInt(key, 1);
        // Strict: at the maximum nothing is written.
        if (value(level) < maximum) Settings.SetInt(key, level + 1);
    }
}
