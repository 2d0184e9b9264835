using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// An obstacle variant. Only its identity so far: the pools tell variants apart by <see cref="ObstacleID"/> alone,
/// so every variant of every kind carries a distinct one. Motion and setup come with the obstacles' own work.
/// </summary>
public sealed class ObstacleController : Behaviour
{
    internal ObstacleType obstacleType = ObstacleType.SPIKE_OBSTACLE;
    internal string obstacleID = "";

    public ObstacleType ObstacleType => obstacleType;

    public string ObstacleID => obstacleID;
}
