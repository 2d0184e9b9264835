using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A tower on a platform. It keeps its group's configuration, blows up when the shielded player touches it and
/// goes back to its pool once the running player is well past it. Aiming, firing, health and the stack of body
/// segments come with the towers' own work.
/// </summary>
public sealed class TowerController : Behaviour
{
    internal Collider? meshCollider;
    internal TowerConfiguration? towerConfig;

    /// <summary>The base's collider.</summary>
    public Collider? MeshCollider => meshCollider;

    /// <summary>The group this tower was last set up with.</summary>
    public TowerConfiguration? TowerConfig => towerConfig;

    /// <summary>Called by the platform after placing the tower in its slot, turning and activating it.</summary>
    public void OnSetup(TowerConfiguration config) => towerConfig = config;

    /// <summary>The shielded player touched the tower: it blows up at once.</summary>
    public void OnExplode()
    {
        var sound = ServicesManager.Instance?.SoundManager;
        sound?.PlaySound(sound.TowerExplode);
        if (GameEvents.HasListeners)
        {
            var p = Transform.Position;
            GameEvents.Emit("tower_destroyed", "by", "shield", "x", System.Math.Round(p.X, 3), "z", System.Math.Round(p.Z, 3));
        }
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        var player = PlayerController.Instance;
        if (player == null || player.PlayerState != PlayerState.Player_Living) return;
        var toPlayer = player.Transform.Position - Transform.Position;
        // Level with or past the tower, and far enough.
        if (System.Numerics.Vector3.Dot(toPlayer, Transform.Forward) >= 0f && toPlayer.LengthSquared() >= Recycling.ObjectDistance * Recycling.ObjectDistance)
            SceneObject.SetActive(false);
    }
}
