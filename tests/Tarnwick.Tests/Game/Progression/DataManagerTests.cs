/*
 * Checks the four upgrade levels kept in settings and the stats computed from them, through the
 * static DataManager. The theories write a level under a settings key, then let Current or Upgrade
 * turn that key into the matching DataManager member and compare the outcome. Settings are static
 * too, so the tests rely on xUnit building a new instance, and with it a new ServicesFixture, for
 * each test case.
 */
using Tarnwick.Tests.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Progression;

public sealed class DataManagerTests : IDisposable
{
    private readonly ServicesFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Fresh_install_reads_level_one_of_every_upgrade()
    {
        Assert.Equal((1, 1, 1, 1), (DataManager.FireRateLevel, DataManager.FirePowerLevel, DataManager.FireDistanceLevel, DataManager.PlayerHealthLevel));
        Assert.Equal((1, 1, 33, 15), (DataManager.CurrentFireRate, DataManager.CurrentFirePower, DataManager.CurrentFireDistance, DataManager.CurrentHealthAmount));
        Assert.False(Settings.HasKey(PrefsKeys.PPK_FIRE_RATE_LEVEL)); // reading wrote nothing
    }

    /// <summary>
    /// With level L, distance is 30 + 3 L, so 99 gives 327, and health is 15 L, so 2 gives 30.
    /// Results that do not fit an int stop at the nearest end of its range: 15 * 200,000,000 is
    /// 3,000,000,000 and reads as int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(PrefsKeys.PPK_FIRE_RATE_LEVEL, 40, 40)]
    [InlineData(PrefsKeys.PPK_FIRE_POWER_LEVEL, 7, 7)]
    [InlineData(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 99, 327)]
    [InlineData(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 100, 330)]
    [InlineData(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 100, 1500)]
    [InlineData(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 2, 30)]
    [InlineData(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 200_000_000, int.MaxValue)] // garbage level: pinned, not wrapped negative
    [InlineData(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, int.MinValue, int.MinValue)]
    public void Derived_value_follows_the_saved_level(string key, int level, int value)
    {
        Settings.SetInt(key, level);
        Assert.Equal(value, Current(key));
    }

    // start level (null = absent), level after one upgrade, after a second one
    [Theory]
    [InlineData(PrefsKeys.PPK_FIRE_RATE_LEVEL, null, 2, 3)]
    [InlineData(PrefsKeys.PPK_FIRE_RATE_LEVEL, 99, 100, 100)]
    [InlineData(PrefsKeys.PPK_FIRE_POWER_LEVEL, 99, 100, 100)]
    [InlineData(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 99, 100, 100)]
    [InlineData(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 100, 100, 100)]
    [InlineData(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 250, 250, 250)] // stored past the top: upgrading does nothing
    [InlineData(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 200_000_000, 200_000_000, 200_000_000)] // even where 15 L passes 2^31
    [InlineData(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 1_000_000_000, 1_000_000_000, 1_000_000_000)]
    public void Upgrade_raises_the_level_until_the_value_reaches_its_maximum(string key, int? start, int afterOne, int afterTwo)
    {
        // With null the key stays absent, so the first upgrade counts from the default level 1 and
        // stores 2.
        if (start is int s) Settings.SetInt(key, s);
        Upgrade(key);
        // No row expects -1, so a key that was never written fails here instead of passing as some
        // level.
        Assert.Equal(afterOne, Settings.GetInt(key, -1));
        Upgrade(key);
        Assert.Equal(afterTwo, Settings.GetInt(key, -1));
    }

    /// <summary>
    /// Health is the default arm here and in Upgrade, so a new upgrade key needs its own arm in
    /// both, or its rows would test health instead.
    /// </summary>
    private static int Current(string key) => key switch
    {
        PrefsKeys.PPK_FIRE_RATE_LEVEL => DataManager.CurrentFireRate,
        PrefsKeys.PPK_FIRE_POWER_LEVEL => DataManager.CurrentFirePower,
        PrefsKeys.PPK_FIRE_DISTANCE_LEVEL => DataManager.CurrentFireDistance,
        _ => DataManager.CurrentHealthAmount,
    };

    private static void Upgrade(string key)
    {
        switch (key)
        {
            case PrefsKeys.PPK_FIRE_RATE_LEVEL: DataManager.UpgradeFireRateLevel(); break;
            case PrefsKeys.PPK_FIRE_POWER_LEVEL: DataManager.UpgradeFirePowerLevel(); break;
            case PrefsKeys.PPK_FIRE_DISTANCE_LEVEL: DataManager.UpgradeFireDistanceLevel(); break;
            default: DataManager.UpgradePlayerHealthLevel(); break;
        }
    }
}
