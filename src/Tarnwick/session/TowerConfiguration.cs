namespace Tarnwick;

/// <summary>A tower group that may stand on a platform. Designer data: read-only to the game.</summary>
public sealed class TowerConfiguration : IWeightedEntry
{
    internal float frequency = 0.1f;
    internal float boosterFrequency = 0.1f;
    internal int towerAmountPerPath = 1;
    internal int towerDetectRange = 15;
    internal int towerHeightAmount = 1;
    internal int bulletMovementSpeed = 50;
    internal float towerFireRate = 2.0f;
    internal int minHealthAmount = 5;
    internal int maxHealthAmount = 15;
    internal int minDamageAmount = 1;
    internal int maxDamageAmount = 5;

    /// <summary>Weight in the tower pick made for each populated platform.</summary>
    public float Frequency => frequency;

    /// <summary>Probability that a destroyed tower of this group drops a booster.</summary>
    public float BoosterFrequency => boosterFrequency;

    /// <summary>Towers placed when this group is picked (a platform has five slots).</summary>
    public int TowerAmountPerPath => towerAmountPerPath;

    /// <summary>World units within which a tower aims and fires.</summary>
    public int TowerDetectRange => towerDetectRange;

    /// <summary>Body segments stacked under the tower top.</summary>
    public int TowerHeightAmount => towerHeightAmount;

    /// <summary>Speed of the tower's bullets, units per second.</summary>
    public int BulletMovementSpeed => bulletMovementSpeed;

    /// <summary>Seconds between two shots of one tower.</summary>
    public float TowerFireRate => towerFireRate;

    public int MinHealthAmount => minHealthAmount;

    public int MaxHealthAmount => maxHealthAmount;

    public int MinDamageAmount => minDamageAmount;

    public int MaxDamageAmount => maxDamageAmount;
}
