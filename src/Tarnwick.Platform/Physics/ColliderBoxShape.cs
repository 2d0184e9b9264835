/*
 * Carries its collider on a Jitter2 box, letting ContactFilter read IsTrigger.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarnwick.Platform;

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}
