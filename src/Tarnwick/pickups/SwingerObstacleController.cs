namespace Tarnwick;

/// <summary>A pendulum swinging across the path. Placed a unit inside the platform's edges; the swing comes with the obstacles' own work.</summary>
public sealed class SwingerObstacleController : ObstacleController
{
    public override void OnSetup() => PlaceAcross(HalfPlatformWidth - 1f);
}
