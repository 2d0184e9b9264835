namespace Tarnwick.Platform;

/// <summary>Which frame an effect's live particles are kept in.</summary>
public enum ParticleSpace
{
    /// <summary>Once emitted, particles stay where they are in the world when the effect's object moves.</summary>
    World,

    /// <summary>
    /// Particles are kept relative to the effect's object and ride with it (position and rotation; its scale is not
    /// applied): a muzzle flash or a burst on a running character stays on it. Gravity still pulls world down.
    /// </summary>
    Local,
}
