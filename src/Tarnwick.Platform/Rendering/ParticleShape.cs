namespace Tarnwick.Platform;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere in a ball, flying outwards in every direction.</summary>
    Sphere,

    /// <summary>The upper half of the ball (along the object's up), for bursts off the ground.</summary>
    Hemisphere,

    /// <summary>Within <see cref="ParticleEffect.ConeAngle"/> degrees of the object's up.</summary>
    Cone,
}
