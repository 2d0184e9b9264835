using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A booster standing in a platform slot or where a tower fell. It keeps its kind and amount and goes back to
/// its pool once the player is well past it; the pickup and its label come with the boosters' own work.
/// </summary>
public sealed class BoosterController : Behaviour
{
    internal BoosterType boosterType = BoosterType.FIRE_RATE_BOOSTER;
    internal int playerLaerMask;
    internal int boostAmount;

    public BoosterType BoosterType => boosterType;

    /// <summary>The signed amount this booster gives.</summary>
    public int BoostAmount => boostAmount;

    /// <summary>Called by whoever placed the booster, after placing, turning and activating it.</summary>
    public void OnSetup(int amount) => boostAmount = amount;

    protected override void Update()
    {
        // Whatever the player's state: a booster left behind goes even while the player is dead or finished.
        var player = PlayerController.Instance;
        if (player == null) return;
        if (Recycling.IsLeftBehind(Transform.Position, Transform.Forward, player.Transform.Position, Recycling.ObjectDistance))
            SceneObject.SetActive(false);
    }
}
