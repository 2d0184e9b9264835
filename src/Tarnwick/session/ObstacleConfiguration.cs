namespace Tarnwick;

/// <summary>An obstacle kind that may appear. Designer data: read-only to the game.</summary>
public sealed class ObstacleConfiguration : IWeightedEntry
{
    internal ObstacleType obstacleType = ObstacleType.SPIKE_OBSTACLE;
    internal float frequency = 0.1f;

    public ObstacleType ObstacleType => obstacleType;

    public float Frequency => frequency;
}
