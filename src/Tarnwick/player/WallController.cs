using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A wall across the end of the path. For now it only takes its health at setup; damage, the health bar and the
/// brick burst come with the walls' own work.
/// </summary>
public sealed class WallController : Behaviour
{
    internal int currentHealth;
    internal int maxHealth;

    public int CurrentHealth => currentHealth;

    public int MaxHealth => maxHealth;

    /// <summary>Called by the path builder right after placing and activating the wall.</summary>
    public void OnSetup(int healthAmount)
    {
        maxHealth = healthAmount;
        currentHealth = healthAmount;
    }
}
