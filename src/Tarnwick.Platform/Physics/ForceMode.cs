namespace Tarnwick.Platform;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step: changes velocity by force × step / mass.</summary>
    Force,

    /// <summary>An acceleration in units/s² acting for one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse in newton-seconds, applied at once: changes velocity by impulse / mass.</summary>
    Impulse,

    /// <summary>A velocity change in units/s, applied at once, whatever the mass.</summary>
    VelocityChange,
}
