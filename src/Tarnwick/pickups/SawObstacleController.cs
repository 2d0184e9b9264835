namespace Tarnwick;

/// <summary>A saw blade on a track across the path. Placed so its track stays on the platform; the blade's travel comes with the obstacles' own work.</summary>
public sealed class SawObstacleController : ObstacleController
{
    /// <summary>Half the width of the blade's track plus one (units).</summary>
    internal int horizontalLength = 5;

    public override void OnSetup() => PlaceAcross(HalfPlatformWidth - horizontalLength);
}
