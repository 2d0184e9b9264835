using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tarnwick.Platform;

/// <summary>
/// Which shape pairs Jitter2 tests for contact: only pairs with a dynamic body in them (obstacles and held
/// bodies never push each other) and never a trigger.
/// </summary>
internal sealed class ContactFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic) return false;
        if (proxyA is IColliderShape ca && ca.Owner.IsTrigger) return false;
        if (proxyB is IColliderShape cb && cb.Owner.IsTrigger) return false;
        return true;
    }
}
