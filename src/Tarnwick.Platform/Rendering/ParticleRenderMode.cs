namespace Tarnwick.Platform;

/// <summary>How the host draws an effect's particles.</summary>
public enum ParticleRenderMode
{
    /// <summary>Round soft dots that always face the camera.</summary>
    Billboard,

    /// <summary>Copies of <see cref="ParticleEffect.Mesh"/>, tumbling with each particle's spin.</summary>
    Mesh,
}
