using Jitter2.Collision.Shapes;

namespace Tarnwick.Platform;

/// <summary>Capsule along its local y axis; <paramref name="length"/> is the straight part between the caps.</summary>
internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}
