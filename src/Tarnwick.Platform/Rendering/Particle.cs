using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>One live particle, in world space. Seconds and world units.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "Updated in place by reference, thousands a frame; fields keep that free of copies.")]
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Size at emission; the effect's size-over-life curve scales it.</summary>
    public float StartSize;

    /// <summary>Start colour picked at birth.</summary>
    public Color Tint;

    public Quaternion Rotation;

    /// <summary>Spin axis (unit) times radians per second.</summary>
    public Vector3 AngularVelocity;

    /// <summary>Age over lifetime, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathEx.Clamp01(Age / Lifetime) : 1f;
}
