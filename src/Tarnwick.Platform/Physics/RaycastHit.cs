using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>What a ray or sphere cast hit. A default value (no hit) has a null <see cref="Collider"/>.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>World point on the surface that was hit.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at <see cref="Point"/>, facing back towards the cast.</summary>
    public Vector3 Normal { get; }

    /// <summary>Units travelled from the origin: to the hit point for a ray, by the sphere's centre for a sphere cast.</summary>
    public float Distance { get; }

    public Collider? Collider { get; }

    /// <summary>Transform of the collider that was hit.</summary>
    public Transform? Transform => Collider?.Transform;

    /// <summary>Rigid body the hit collider moves with, if any.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
