using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarnwick.Platform;

/// <summary>
/// A capsule around <see cref="Center"/> along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z).
/// <see cref="Height"/> is the full length including the caps; the radius scales with the larger of the other
/// two axes of the object's scale, the height with the capsule's own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    // Jitter2's capsule lies along y; these turn y onto x or z.
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>Centre in local units.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetShapeValue(ref center, value, "capsule centre");
    }

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => radius;
        set => SetShapeValue(ref radius, value, "capsule radius");
    }

    /// <summary>Full length in local units, caps included; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => height;
        set => SetShapeValue(ref height, value, "capsule height");
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "capsule direction must be 0 (x), 1 (y) or 2 (z)");
            if (direction == value) return;
            direction = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override Quaternion ShapeRotation => direction switch
    {
        0 => YToX,
        2 => YToZ,
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape BuildPrimitive(Vector3 scale)
    {
        Vector3 absScale = Vector3.Abs(scale);
        float along, across;
        switch (direction)
        {
            case 0: along = absScale.X; across = MathF.Max(absScale.Y, absScale.Z); break;
            case 2: along = absScale.Z; across = MathF.Max(absScale.X, absScale.Y); break;
            default: along = absScale.Y; across = MathF.Max(absScale.X, absScale.Z); break;
        }
        float r = Positive(MathF.Abs(radius) * across);
        float straight = MathF.Max(0f, MathF.Abs(height) * along - 2f * r);
        return new ColliderCapsuleShape(this, r, straight);
    }
}
