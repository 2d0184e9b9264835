using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Autopilot;

/// <summary>The upgrades a player owns by a level: coins banked from the levels before, spent in the model's order.</summary>
public sealed class UpgradeModelTests
{
    public static TheoryData<double, UpgradeLevels> Spending => new()
    {
        { 0, UpgradeLevels.None },
        { 99, UpgradeLevels.None },
        // Fire power first (100), then fire rate (75), health (150), fire distance (50): one of each, then round again.
        { 100, new UpgradeLevels(1, 2, 1, 1) },
        { 175, new UpgradeLevels(2, 2, 1, 1) },
        // Health is not covered: the 149 wait, nothing cheaper is bought past it.
        { 324, new UpgradeLevels(2, 2, 1, 1) },
        { 325, new UpgradeLevels(2, 2, 1, 2) },
        { 375, new UpgradeLevels(2, 2, 2, 2) },
        { 475, new UpgradeLevels(2, 3, 2, 2) },
        { 10 * 375, new UpgradeLevels(11, 11, 11, 11) },
    };

    [Theory]
    [MemberData(nameof(Spending))]
    public void Coins_buy_the_least_bought_upgrade_whenever_its_price_is_covered(double coins, UpgradeLevels expected) =>
        Assert.Equal(expected, UpgradeModel.Spend(coins));

    [Fact]
    public void No_upgrade_goes_past_level_100()
    {
        var all = UpgradeModel.Spend(1e9);
        Assert.Equal(new UpgradeLevels(100, 100, 100, 100), all);
    }

    [Fact]
    public void Each_earlier_level_banks_its_share_of_the_coins_its_records_place()
    {
        // Levels 1 and 2: 11 platforms of 10 coins (the first bare): 100 placed, 70 banked. Levels 3 and up: 21 of 4 or 5 (4.5 on average).
        var early = GameSceneFixture.Level(min: 1, max: 3, total: 11, coinsMin: 10, coinsMax: 10);
        var later = GameSceneFixture.Level(min: 3, max: int.MaxValue, total: 21, coinsMin: 4, coinsMax: 6);
        var levels = new List<LevelConfiguration> { early, later };
        Assert.Equal(100.0, UpgradeModel.ExpectedCoinsPlaced(early), 6);
        Assert.Equal(90.0, UpgradeModel.ExpectedCoinsPlaced(later), 6);

        Assert.Equal(0.0, UpgradeModel.CoinsBefore(levels, 1), 6);
        Assert.Equal(70.0, UpgradeModel.CoinsBefore(levels, 2), 6);
        Assert.Equal(140.0 + 63.0, UpgradeModel.CoinsBefore(levels, 4), 6);

        Assert.Equal(UpgradeLevels.None, UpgradeModel.At(levels, 2));
        Assert.Equal(new UpgradeLevels(1, 2, 1, 1), UpgradeModel.At(levels, 3));
        // 140 + 2 x 63 = 266: power and rate (175), and health must wait for 325.
        Assert.Equal(new UpgradeLevels(2, 2, 1, 1), UpgradeModel.At(levels, 5));
        Assert.Equal(new UpgradeLevels(2, 2, 1, 2), UpgradeModel.At(levels, 6));
    }
}
