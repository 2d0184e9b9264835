using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarnwick.Platform;

/// <summary>A box of full size <see cref="Size"/> around <see cref="Center"/>, both in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre in local units.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetShapeValue(ref center, value, "box centre");
    }

    /// <summary>Full edge lengths in local units; zero or negative edges count as a sliver of 0.001.</summary>
    public Vector3 Size
    {
        get => size;
        set => SetShapeValue(ref size, value, "box size");
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape BuildPrimitive(Vector3 scale) =>
        new ColliderBoxShape(this, Positive(Vector3.Abs(size * scale)).ToJ());
}
