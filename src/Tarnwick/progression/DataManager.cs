using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The four upgrade levels (saved, 1..100, default 1) and the shooting values derived from them, and the saved
/// level as it plays. Stateless: every read goes to the settings store. Upgrades charge nothing; the caller takes
/// the price from the wallet.
/// </summary>
public static class DataManager
{
    /// <summary>The highest level there is: level records end before 2147483647 (their upper bound is exclusive).</summary>
    public const int MaxLevel = int.MaxValue - 1;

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

    /// <summary>
    /// The next level to play: the saved one (1 when absent), held to 1..<see cref="MaxLevel"/>, so a damaged 0 or
    /// -5 plays level 1 and no level is without a record.
    /// </summary>
    public static int SavedLevel => PlayableLevel(Settings.GetInt(PrefsKeys.PPK_SAVED_LEVEL, 1));

    /// <summary><paramref name="level"/> held to the levels there are, 1..<see cref="MaxLevel"/>.</summary>
    public static int PlayableLevel(int level) => Math.Clamp(level, 1, MaxLevel);

    /// <summary>The level after <paramref name="level"/>: one more, never past <see cref="MaxLevel"/>.</summary>
    public static int NextLevel(int level) => level >= MaxLevel ? MaxLevel : PlayableLevel(level + 1);

    public static int FireRateLevel => Settings.GetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, 1);

    public static int FirePowerLevel => Settings.GetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, 1);

    public static int FireDistanceLevel => Settings.GetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 1);

    public static int PlayerHealthLevel => Settings.GetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 1);

    /// <summary>Volleys per second: the player waits 1 / rate seconds between volleys.</summary>
    public static int CurrentFireRate => Saturate(FireRate(FireRateLevel));

    /// <summary>Damage of each player bullet.</summary>
    public static int CurrentFirePower => Saturate(FirePower(FirePowerLevel));

    /// <summary>World units a player bullet travels before it is disabled.</summary>
    public static int CurrentFireDistance => Saturate(FireDistance(FireDistanceLevel));

    /// <summary>The player's full health.</summary>
    public static int CurrentHealthAmount => Saturate(HealthAmount(PlayerHealthLevel));

    public static void UpgradeFireRateLevel() => Upgrade(PrefsKeys.PPK_FIRE_RATE_LEVEL, FireRate, MaximumFireRate);

    public static void UpgradeFirePowerLevel() => Upgrade(PrefsKeys.PPK_FIRE_POWER_LEVEL, FirePower, MaximumFirePower);

    public static void UpgradeFireDistanceLevel() => Upgrade(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, FireDistance, MaximumFireDistance);

    public static void UpgradePlayerHealthLevel() => Upgrade(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, HealthAmount, MaximumHealthAmount);

    // Stored levels are not validated: a level at or past the top simply stops upgrading. The values are
    // worked out in 64 bits so that a garbage level far past the top cannot wrap round to a small value and
    // start upgrading (and wrapping) again.
    private static long FireRate(int level) => initialFireRate + (level - 1L) * fireRateIncreaseAmount;

    private static long FirePower(int level) => initialFirePower + (level - 1L) * firePowerIncreaseAmount;

    private static long FireDistance(int level) => initialFireDistance + (level - 1L) * fireDistanceIncreaseAmount;

    private static long HealthAmount(int level) => initialHealthAmount + (level - 1L) * healthIncreaseAmount;

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static void Upgrade(string key, Func<int, long> value, int maximum)
    {
        int level = Settings.GetInt(key, 1);
        // Strict: at the maximum nothing is written.
        if (value(level) < maximum) Settings.SetInt(key, level + 1);
    }
}
