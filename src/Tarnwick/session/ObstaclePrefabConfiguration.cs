using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The template variants of one obstacle kind, for the pools.</summary>
public sealed class ObstaclePrefabConfiguration
{
    internal ObstacleType obstacleType = ObstacleType.SPIKE_OBSTACLE;
    internal Template[] obstacleControllerPrefabs = [];

    public ObstacleType ObstacleType => obstacleType;

    /// <summary>Each carries an <see cref="ObstacleController"/> whose obstacle ID is unique among all variants.</summary>
    public Template[] ObstacleControllerPrefabs => obstacleControllerPrefabs;
}
