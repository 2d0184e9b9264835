/*
 * Ties a Jitter2 sphere to the collider that query hits report.
 */
using Jitter2.Collision.Shapes;

namespace Tarnwick.Platform;

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}
