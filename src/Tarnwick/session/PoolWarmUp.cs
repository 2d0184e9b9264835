namespace Tarnwick;

/// <summary>
/// How many of each pooled kind a run of one level record is likely to have out at once, worked out from the record
/// alone: the pools make that many while the scene loads, so that play hands out objects instead of making them.
/// A kind is counted over the platforms alive at once (those ahead of the runner and the one it is on); the share of
/// platforms a kind lands on is its probability in the record's weighted pick, doubled and rounded up with two spares
/// so that a run luckier than the average still finds enough. What a fight fires (bullets, bursts) depends on the
/// upgrades and the play; it gets a fixed allowance.
/// </summary>
internal sealed class PoolWarmUp
{
    /// <summary>Expected counts are taken this many times over, plus <see cref="Spare"/>.</summary>
    private const float Margin = 2f;

    private const int Spare = 2;

    /// <summary>Platforms alive at once beyond the ones built ahead: the runner's own and the one being recycled.</summary>
    private const int PlatformsBehind = 2;

    /// <summary>Corners of each hand alive at once: the one being turned and the next.</summary>
    private const int CornersPerHand = 2;

    /// <summary>Towers one platform holds at most (its slots).</summary>
    private const int SlotsPerPlatform = 5;

    /// <summary>Bullets in flight at once made ahead: the runner's volleys and the towers' shots of an early fight.</summary>
    public const int Bullets = 24;

    /// <summary>Instances of each burst and label effect made ahead: each plays for 2 s, and an early fight bursts a few a second.</summary>
    public const int EffectsPerKind = 8;

    public int Platforms { get; private init; }
    public int CornersOfEachHand { get; private init; }
    public int Walls { get; private init; }
    public int Towers { get; private init; }
    public int TowerBodies { get; private init; }
    public int Coins { get; private init; }
    public int Magnets { get; private init; }
    public int Shields { get; private init; }

    /// <summary>Coin sparks: each plays for 2 s, and a magnet brings in the coins of the platforms in its reach within moments.</summary>
    public int CoinSparks { get; private init; }

    /// <summary>Platforms whose coins a magnet pulls in at once (its reach, 50 units, over the 30-unit platforms).</summary>
    private const int PlatformsInMagnetReach = 2;


    /// <summary>Boosters of each kind, by <see cref="BoosterType"/>.</summary>
    public int[] BoostersByType { get; private init; } = [];

    /// <summary>
    /// Obstacles of each kind, by <see cref="ObstacleType"/>, for every one of its variants: the variant is drawn per
    /// obstacle, so one may get them all.
    /// </summary>
    public int[] ObstaclesPerVariant { get; private init; } = [];

    /// <summary>The counts for a run of <paramref name="level"/> that builds <paramref name="platformsAhead"/> platforms ahead.</summary>
    public static PoolWarmUp For(LevelConfiguration level, int platformsAhead)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (platformsAhead < 0) throw new ArgumentOutOfRangeException(nameof(platformsAhead), platformsAhead, "platforms ahead must be 0 or more");
        int alive = platformsAhead + PlatformsBehind;

        float towersPerPlatform = 0f, bodiesPerPlatform = 0f, dropsPerPlatform = 0f;
        var towers = level.ListTowerConfiguration;
        float towerSum = WeightSum(towers);
        for (int i = 0; i < towers.Count; i++)
        {
            var t = towers[i];
            float p = Share(t.Frequency, towerSum);
            float amount = Math.Min(t.TowerAmountPerPath, SlotsPerPlatform);
            towersPerPlatform += p * amount;
            bodiesPerPlatform += p * amount * t.TowerHeightAmount;
            dropsPerPlatform += p * amount * Math.Clamp(t.BoosterFrequency, 0f, 1f);
        }

        // A booster lies on a platform when the pick lands on it, and drops where a tower fell with the same pick.
        var boosters = new float[Enum.GetValues<BoosterType>().Length];
        var boosterList = level.ListBoosterConfiguration;
        float boosterSum = WeightSum(boosterList);
        for (int i = 0; i < boosterList.Count; i++)
        {
            var b = boosterList[i];
            int type = (int)b.BoosterType;
            if (type >= 0 && type < boosters.Length) boosters[type] += Share(b.Frequency, boosterSum) * (1f + dropsPerPlatform);
        }

        var obstacles = new float[Enum.GetValues<ObstacleType>().Length];
        var obstacleList = level.ListObstacleConfiguration;
        float obstacleSum = WeightSum(obstacleList);
        for (int i = 0; i < obstacleList.Count; i++)
        {
            var o = obstacleList[i];
            int type = (int)o.ObstacleType;
            if (type >= 0 && type < obstacles.Length) obstacles[type] += Share(o.Frequency, obstacleSum);
        }

        var boostersByType = new int[boosters.Length];
        for (int i = 0; i < boosters.Length; i++) boostersByType[i] = Count(alive * boosters[i]);
        var obstaclesByType = new int[obstacles.Length];
        for (int i = 0; i < obstacles.Length; i++) obstaclesByType[i] = Count(alive * obstacles[i]);

        return new PoolWarmUp
        {
            Platforms = alive,
            CornersOfEachHand = CornersPerHand,
            Walls = Math.Max(0, level.MaxWallAmount),
            Towers = Count(alive * towersPerPlatform),
            TowerBodies = Count(alive * bodiesPerPlatform),
            // Every platform but the first carries its coins.
            Coins = alive * Math.Max(0, level.MaxCoinItemAmount),
            Magnets = Count(alive * Math.Clamp(level.MagnetItemFrequency, 0f, 1f)),
            Shields = Count(alive * Math.Clamp(level.ShieldItemFrequency, 0f, 1f)),
            CoinSparks = Count(Math.Max(0, level.MaxCoinItemAmount) * (level.MagnetItemFrequency > 0f ? PlatformsInMagnetReach : 1)),
            BoostersByType = boostersByType,
            ObstaclesPerVariant = obstaclesByType,
        };
    }

    private static float WeightSum<T>(IReadOnlyList<T> entries) where T : IWeightedEntry
    {
        float sum = 0f;
        for (int i = 0; i < entries.Count; i++) sum += Math.Max(0f, entries[i].Frequency);
        return sum;
    }

    /// <summary>The chance the weighted pick lands on an entry (see <see cref="WeightedPick"/>).</summary>
    private static float Share(float frequency, float sum) => Math.Max(0f, frequency) / Math.Max(sum, 1f);

    private static int Count(float expected) => expected > 0f ? (int)MathF.Ceiling(Margin * expected) + Spare : 0;
}
