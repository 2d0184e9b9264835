namespace Tarnwick;

/// <summary>The four upgrade levels a player owns (each 1 and up).</summary>
public readonly record struct UpgradeLevels(int FireRate, int FirePower, int FireDistance, int Health)
{
    /// <summary>A fresh install's.</summary>
    public static readonly UpgradeLevels None = new(1, 1, 1, 1);

    public override string ToString() => $"rate {FireRate} power {FirePower} range {FireDistance} health {Health}";
}

/// <summary>
/// The upgrades a player plausibly owns on reaching a level, worked out from the level list alone, so that the
/// level design and the economy are judged together.
/// <para>
/// The model: a player plays the levels in order and completes each at the first try. A run of level L places
/// (platforms − 1) × coins-per-platform coins (the first platform is bare), each count at its expected draw
/// ((min + max − 1) / 2, as the draws never reach max); the player banks <see cref="TakeHomeShare"/> of them at
/// the end-game view. Nothing else comes in: no doubled claims, daily rewards, rewarded-video coins or coins
/// banked from failed runs, so the model is a floor. Everything banked is spent at once, one upgrade at a time,
/// buying whichever upgrade has been bought least (ties in the order fire power, fire rate, health, fire
/// distance) whenever its price (100, 75, 150 and 50 coins, the same at every level) is covered; a purchase that
/// is not covered waits for more coins rather than skipping to a cheaper one. Upgrades stop at level 100.
/// </para>
/// </summary>
public static class UpgradeModel
{
    /// <summary>Share of a run's coins a player picks up and banks.</summary>
    public const double TakeHomeShare = 0.7;

    /// <summary>Where the buying order stands: the kinds in order of preference, and their prices.</summary>
    private static readonly int[] Prices =
    [
        DataManager.PriceToUpgradeFirePower,
        DataManager.PriceToUpgradeFireRate,
        DataManager.PriceToUpgradePlayerHealth,
        DataManager.PriceToUpgradeFireDistance,
    ];

    private const int MaxUpgradeLevel = 100;

    /// <summary>Coins a run of a level of <paramref name="record"/> places on its platforms, on average.</summary>
    public static double ExpectedCoinsPlaced(LevelConfiguration record)
    {
        double platforms = ExpectedDraw(record.MinTotalPlatformAmount, record.MaxTotalPlatformAmount);
        double perPlatform = ExpectedDraw(record.MinCoinItemAmount, record.MaxCoinItemAmount);
        return Math.Max(0.0, platforms - 1.0) * perPlatform;
    }

    /// <summary>Coins banked from every level before <paramref name="level"/>, played once each (levels the list misses count nothing).</summary>
    public static double CoinsBefore(IReadOnlyList<LevelConfiguration> levels, int level)
    {
        double coins = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            var r = levels[i];
            long played = Math.Min((long)r.MaxLevel, level) - Math.Max(1L, r.MinLevel);
            if (played > 0) coins += played * TakeHomeShare * ExpectedCoinsPlaced(r);
        }
        return coins;
    }

    /// <summary>The upgrades owned on reaching <paramref name="level"/>.</summary>
    public static UpgradeLevels At(IReadOnlyList<LevelConfiguration> levels, int level) => Spend(CoinsBefore(levels, level));

    /// <summary>What <paramref name="coins"/> buy under the model's buying order.</summary>
    public static UpgradeLevels Spend(double coins)
    {
        Span<int> bought = stackalloc int[4];
        while (true)
        {
            int pick = -1;
            for (int i = 0; i < 4; i++)
            {
                if (bought[i] + 1 >= MaxUpgradeLevel) continue;
                if (pick < 0 || bought[i] < bought[pick]) pick = i;
            }
            if (pick < 0 || coins < Prices[pick]) break;
            coins -= Prices[pick];
            bought[pick]++;
        }
        return new UpgradeLevels(1 + bought[1], 1 + bought[0], 1 + bought[3], 1 + bought[2]);
    }

    /// <summary>Average of a draw in [min, max): the bounds themselves when they are equal.</summary>
    private static double ExpectedDraw(int min, int max) => max <= min ? min : (min + max - 1) / 2.0;
}
