using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarnwick.Platform;

/// <summary>A sphere around <see cref="Center"/>; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>Centre in local units.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetShapeValue(ref center, value, "sphere centre");
    }

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => radius;
        set => SetShapeValue(ref radius, value, "sphere radius");
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape BuildPrimitive(Vector3 scale) =>
        new ColliderSphereShape(this, Positive(MathF.Abs(radius) * MaxAbs(scale)));
}
