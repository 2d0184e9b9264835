using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// An obstacle variant: its kind and the identity the pools tell variants apart by (distinct for every variant
/// of every kind), a setup the kinds fill in, and the recycling once the running player is well past it. It
/// does nothing on contact itself: its colliders lie on the obstacle layer, and the player's contact test ends
/// the run.
/// </summary>
public class ObstacleController : Behaviour
{
    internal ObstacleType obstacleType = ObstacleType.SPIKE_OBSTACLE;
    internal string obstacleID = "Obstacle_0";

    public ObstacleType ObstacleType => obstacleType;

    public string ObstacleID => obstacleID;

    /// <summary>Called by the platform after placing the obstacle on its zone's centre line, turning and activating it.</summary>
    public virtual void OnSetup()
    {
    }

    protected override void Update()
    {
        var player = PlayerController.Instance;
        if (player == null || player.PlayerState != PlayerState.Player_Living) return;
        if (Recycling.IsLeftBehind(Transform.Position, Transform.Forward, player.Transform.Position, Recycling.ObjectDistance))
            SceneObject.SetActive(false);
    }

    /// <summary>Moves the obstacle to a random place across the platform, at most <paramref name="half"/> units off the centre line.</summary>
    protected void PlaceAcross(float half)
    {
        float t = MathEx.Clamp01(Rng.Range(0f, 1f));
        Vector3 right = Transform.Right;
        Transform.Position = Transform.Position - half * right + t * (2f * half * right);
    }

    /// <summary>Half the width of the path's platforms (units).</summary>
    protected static float HalfPlatformWidth => (IngameManager.Instance?.PlatformSize.X ?? 0f) / 2f;
}
