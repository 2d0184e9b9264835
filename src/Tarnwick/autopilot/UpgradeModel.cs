namespace Tarnwick;

/// <summary>The four upgrade levels a player owns (each 1 and up).</summary>
public readonly record struct UpgradeLevels(int FireRate, int FirePower, int FireDistance, int Health)
{
    /// <summary>A fresh install's.</summary>
    public static readonly UpgradeLevels None = new(1, 1, 1, 1);

    public override string ToString() => $"rate {FireRate} power {FirePower} range {FireDistance} health {Health}";

    /// <summary>The level of <paramref name="kind"/>.</summary>
    public int Of(UpgradeKind kind) => kind switch
    {
        UpgradeKind.FirePower => FirePower,
        UpgradeKind.FireRate => FireRate,
        UpgradeKind.PlayerHealth => Health,
        _ => FireDistance,
    };

    /// <summary>These levels with one more of <paramref name="kind"/>.</summary>
    public UpgradeLevels Raised(UpgradeKind kind) => kind switch
    {
        UpgradeKind.FirePower => this with { FirePower = FirePower + 1 },
        UpgradeKind.FireRate => this with { FireRate = FireRate + 1 },
        UpgradeKind.PlayerHealth => this with { Health = Health + 1 },
        _ => this with { FireDistance = FireDistance + 1 },
    };

    /// <summary>The levels saved in the running engine's store.</summary>
    public static UpgradeLevels Saved => new(DataManager.FireRateLevel, DataManager.FirePowerLevel, DataManager.FireDistanceLevel, DataManager.PlayerHealthLevel);
}

/// <summary>The four upgrades, in the order the model prefers them when they are bought as often.</summary>
public enum UpgradeKind
{
    FirePower,
    FireRate,
    PlayerHealth,
    FireDistance,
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

    /// <summary>Prices of the kinds, in the order of <see cref="UpgradeKind"/>.</summary>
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
        var owned = UpgradeLevels.None;
        while (NextPurchase(owned) is UpgradeKind kind && coins >= PriceOf(kind))
        {
            coins -= PriceOf(kind);
            owned = owned.Raised(kind);
        }
        return owned;
    }

    /// <summary>
    /// The upgrade the model buys next from <paramref name="owned"/>: the one bought least, ties in the order fire
    /// power, fire rate, health, fire distance; null when every one is at its top. <paramref name="topped"/> marks
    /// kinds the game itself sells no more (a bit per <see cref="UpgradeKind"/>), as well as those at level 100.
    /// </summary>
    public static UpgradeKind? NextPurchase(UpgradeLevels owned, int topped = 0)
    {
        UpgradeKind? pick = null;
        for (var kind = UpgradeKind.FirePower; kind <= UpgradeKind.FireDistance; kind++)
        {
            int level = owned.Of(kind);
            if (level >= MaxUpgradeLevel || (topped & (1 << (int)kind)) != 0) continue;
            if (pick is not UpgradeKind best || level < owned.Of(best)) pick = kind;
        }
        return pick;
    }

    /// <summary>Coins one level of <paramref name="kind"/> costs, the same at every level.</summary>
    public static int PriceOf(UpgradeKind kind) => Prices[(int)kind];

    /// <summary>Average of a draw in [min, max): the bounds themselves when they are equal.</summary>
    private static double ExpectedDraw(int min, int max) => max <= min ? min : (min + max - 1) / 2.0;
}
