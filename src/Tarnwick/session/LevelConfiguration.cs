using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The design of a range of levels: the ranges a run's values are drawn from and the weighted lists of what may
/// stand on a platform. Range pairs draw in [min, max). Designer data: read-only to the game.
/// </summary>
public sealed class LevelConfiguration
{
    // Level number
    internal int minLevel = 1;
    internal int maxLevel = 1;

    // Background
    internal Color backgroundTopColor = new(1f, 1f, 1f, 1f);
    internal Color backgroundBottomColor = new(1f, 1f, 1f, 1f);
    internal AudioClip? backgroundMusicClip;
    internal string? backgroundMusicClipName;

    // The world around the path
    internal SceneryKind sceneryKind = SceneryKind.ISLANDS;
    internal Color sceneryBelowColor = Color.Hex("#6FB7E9");
    internal Color sceneryLandColor = Color.Hex("#8BD17C");
    internal Color sceneryRockColor = Color.Hex("#C49A6C");
    internal Color sceneryFoliageColor = Color.Hex("#4CAF50");
    internal Color trackColor = Color.Hex("#C9C2B6");

    // Player parameters
    internal int minPlayerMovementSpeed = 15;
    internal int maxPlayerMovementSpeed = 35;
    internal int minPlayerSteeringSpeed = 15;
    internal int maxPlayerSteeringSpeed = 20;

    // Walls
    internal int minWallAmount = 5;
    internal int maxWallAmount = 10;
    internal int minWallHealthAmount = 10;
    internal int maxWallHealthAmount = 20;

    // Items
    internal int minCoinItemAmount = 1;
    internal int maxCoinItemAmount = 5;
    internal float magnetItemFrequency = 0.1f;
    internal float shieldItemFrequency = 0.1f;

    // Platforms
    internal int minTotalPlatformAmount = 30;
    internal int maxTotalPlatformAmount = 60;
    internal int minPlatformAmountPerPath = 5;
    internal int maxPlatformAmountPerPath = 8;

    internal List<TowerConfiguration> listTowerConfiguration = new();
    internal List<BoosterConfiguration> listBoosterConfiguration = new();
    internal List<ObstacleConfiguration> listObstacleConfiguration = new();

    /// <summary>First level of the range (inclusive).</summary>
    public int MinLevel => minLevel;

    /// <summary>End of the range (exclusive).</summary>
    public int MaxLevel => maxLevel;

    public Color BackgroundTopColor => backgroundTopColor;

    public Color BackgroundBottomColor => backgroundBottomColor;

    public AudioClip? BackgroundMusicClip => backgroundMusicClip;

    /// <summary>The music's name as the level data gives it.</summary>
    public string? BackgroundMusicClipName => backgroundMusicClipName;

    /// <summary>What lies below and around the path.</summary>
    public SceneryKind SceneryKind => sceneryKind;

    /// <summary>What lies far below: the water, the valley floor or the sea of clouds.</summary>
    public Color SceneryBelowColor => sceneryBelowColor;

    /// <summary>The tops of islands and pillars: grass, sand or moss.</summary>
    public Color SceneryLandColor => sceneryLandColor;

    /// <summary>The rock under the tops, and the rocks standing on them.</summary>
    public Color SceneryRockColor => sceneryRockColor;

    /// <summary>Tree crowns, shrubs and cacti.</summary>
    public Color SceneryFoliageColor => sceneryFoliageColor;

    /// <summary>The path's accent: the bands along its edges and the dashes down its lanes.</summary>
    public Color TrackColor => trackColor;

    /// <summary>Forward speed range, units per second.</summary>
    public int MinPlayerMovementSpeed => minPlayerMovementSpeed;

    public int MaxPlayerMovementSpeed => maxPlayerMovementSpeed;

    public int MinPlayerSteeringSpeed => minPlayerSteeringSpeed;

    public int MaxPlayerSteeringSpeed => maxPlayerSteeringSpeed;

    /// <summary>Walls between the last planned platform and the finish.</summary>
    public int MinWallAmount => minWallAmount;

    public int MaxWallAmount => maxWallAmount;

    /// <summary>Health of each wall, drawn per wall.</summary>
    public int MinWallHealthAmount => minWallHealthAmount;

    public int MaxWallHealthAmount => maxWallHealthAmount;

    /// <summary>Coins per platform, drawn per planned platform.</summary>
    public int MinCoinItemAmount => minCoinItemAmount;

    public int MaxCoinItemAmount => maxCoinItemAmount;

    /// <summary>Probability (0 to 1) that a populated platform also carries a magnet.</summary>
    public float MagnetItemFrequency => magnetItemFrequency;

    /// <summary>Probability (0 to 1) that a populated platform also carries a shield.</summary>
    public float ShieldItemFrequency => shieldItemFrequency;

    /// <summary>Platforms in the run plan.</summary>
    public int MinTotalPlatformAmount => minTotalPlatformAmount;

    public int MaxTotalPlatformAmount => maxTotalPlatformAmount;

    /// <summary>Platforms in one straight path of the plan, drawn per path.</summary>
    public int MinPlatformAmountPerPath => minPlatformAmountPerPath;

    public int MaxPlatformAmountPerPath => maxPlatformAmountPerPath;

    public IReadOnlyList<TowerConfiguration> ListTowerConfiguration => listTowerConfiguration;

    public IReadOnlyList<BoosterConfiguration> ListBoosterConfiguration => listBoosterConfiguration;

    public IReadOnlyList<ObstacleConfiguration> ListObstacleConfiguration => listObstacleConfiguration;

    /// <summary>Whether this record applies to <paramref name="level"/>.</summary>
    public bool Covers(int level) => minLevel <= level && level < maxLevel;
}
