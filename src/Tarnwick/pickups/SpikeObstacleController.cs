using System.Numerics;

namespace Tarnwick;

/// <summary>A block of spikes standing still at a random place across the platform.</summary>
public sealed class SpikeObstacleController : ObstacleController
{
    internal Vector3 spikeObstacleSize = Vector3.One;

    public override void OnSetup() => PlaceAcross(HalfPlatformWidth - spikeObstacleSize.X / 2f);
}
