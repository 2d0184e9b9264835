namespace Tarnwick;

/// <summary>A bar turning about the up axis. Placed a unit inside the platform's edges; the turning comes with the obstacles' own work.</summary>
public sealed class SpinnerObstacleController : ObstacleController
{
    public override void OnSetup() => PlaceAcross(HalfPlatformWidth - 1f);
}
