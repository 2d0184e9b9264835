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
        set
        {
            if (!JitterConvert.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "sphere centre must be finite");
            if (center == value) return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "sphere radius must be finite");
            if (radius == value) return;
            radius = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape BuildPrimitive(Vector3 scale) =>
        new ColliderSphereShape(this, Positive(MathF.Abs(radius) * MaxAbs(scale)));
}
