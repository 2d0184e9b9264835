namespace Tarnwick;

/// <summary>A booster kind that may appear. Designer data: read-only to the game.</summary>
public sealed class BoosterConfiguration : IWeightedEntry
{
    internal BoosterType boosterType = BoosterType.FIRE_RATE_BOOSTER;
    internal float frequency = 0.1f;
    internal int minBoostUpAmount = -2;
    internal int maxBoostUpAmount = 2;

    public BoosterType BoosterType => boosterType;

    public float Frequency => frequency;

    /// <summary>Lowest signed amount a booster carries (drawn in [min, max)).</summary>
    public int MinBoostUpAmount => minBoostUpAmount;

    /// <summary>End of the amount range, never drawn itself.</summary>
    public int MaxBoostUpAmount => maxBoostUpAmount;
}
