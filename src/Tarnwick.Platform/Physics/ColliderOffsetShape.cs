using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarnwick.Platform;

/// <summary>
/// A collider's shape placed inside a rigid body's frame: used when the collider sits on a child object,
/// has a centre offset or a turned axis.
/// </summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner) : TransformedShape(inner, JVector.Zero), IColliderShape
{
    public Collider Owner { get; } = owner;
}
