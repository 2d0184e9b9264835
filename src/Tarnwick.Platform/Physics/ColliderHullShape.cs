using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarnwick.Platform;

/// <summary>Convex hull of a point set (its support map scans the points).</summary>
internal sealed class ColliderHullShape(Collider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
}
