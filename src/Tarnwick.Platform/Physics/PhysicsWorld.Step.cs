using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarnwick.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>One physics step of <paramref name="dt"/> seconds: push moved placements, simulate, write dynamic bodies back.</summary>
    void IEngineModule.OnFixedStep(float dt) => Step(dt);

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        SyncAll();
        FlushTree();
        world.Step(dt, false);
        WriteBack();
    }

    /// <summary>
    /// Brings Jitter2 up to date with the transforms that changed since the last call: only the bodies and
    /// colliders their transforms told of a move are looked at (nothing at all when nothing with a collider
    /// moved), bodies first so that child colliders are placed against where their body is now.
    /// </summary>
    internal void SyncAll()
    {
        if (disposed) return;
        var mb = movedBodies;
        if (mb.Count > 0)
        {
            for (int i = 0; i < mb.Count; i++)
            {
                var rb = mb[i];
                rb.Queued = false;
                if (rb.World == this) SyncBody(rb);
            }
            mb.Clear();
        }
        var mc = movedColliders;
        if (mc.Count > 0)
        {
            // A count read each pass: nothing here moves a transform, but a guard costs nothing.
            for (int i = 0; i < mc.Count; i++)
            {
                var c = mc[i];
                c.Queued = false;
                // Left the world since (disabled, destroyed), or already caught up by a write-back.
                if (c.World == this && c.Transform.Version != c.SyncedVersion) SyncCollider(c);
            }
            mc.Clear();
        }
    }

    /// <summary>A rigid body's transform was moved by game code: the body jumps there (kinematic ones always live there).</summary>
    private static void SyncBody(Rigidbody rb)
    {
        var t = rb.Transform;
        if (t.Version == rb.SyncedVersion) return;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        rb.SyncedVersion = t.Version;
        if (!JitterConvert.IsFinite(pos) || !JitterConvert.IsFinite(rot)) return;
        var body = rb.Body!;
        var jp = pos.ToJ();
        if (!body.Position.Equals(jp)) body.Position = jp;
        var jq = rot.ToJ();
        if (!body.Orientation.Equals(jq)) body.Orientation = jq;
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
        var rb = FindCarrier(c);
        if (rb != c.Carrier || t.LossyScale != c.SyncedScale)
        {
            // Re-parented onto or off a rigid body, or rescaled: build and place afresh.
            Unbind(c);
            Bind(c, rb);
            return;
        }
        if (c.Proxy != null)
        {
            if (rb == null) PlaceStaticLater(c, c.StaticBody!);
            else if (c.Proxy == c.Wrapper && RelativePlacement(c, rb, out Vector3 rel, out Quaternion relRot))
            {
                // A child collider moved inside its body (not merely with it, as a kinematic body's children do
                // whenever it moves); Jitter2 re-reads a shape's frame when it rejoins.
                var body = rb.Body!;
                body.RemoveShape(c.Proxy, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                SetRelativePlacement(c, rel, relRot);
                body.AddShape(c.Proxy, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            }
        }
        c.SyncedVersion = CleanVersion(t);
    }

    /// <summary>Moves each awake dynamic body's transform to where Jitter2 put it.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic || !body.IsActive) continue;
            var t = rb.Transform;
            t.SetPositionAndRotation(body.Position.ToV(), body.Orientation.ToQ());
            // Our own write is not a move by game code: remember the new versions so the next sync leaves them alone.
            // (They were queued by the write; the next sync sees the versions match and passes over them.)
            rb.SyncedVersion = CleanVersion(t);
            var attached = rb.Attached;
            for (int k = 0; k < attached.Count; k++) attached[k].SyncedVersion = CleanVersion(attached[k].Transform);
        }
    }

    /// <summary>World bounds of a collider's shape where it is now; empty when it is not in the world.</summary>
    internal Bounds BoundsOf(Collider c)
    {
        SyncAll();
        var proxy = c.Proxy;
        var body = proxy?.RigidBody;
        if (proxy == null || body == null) return default;
        proxy.CalculateBoundingBox(body.Orientation, body.Position, out JBoundingBox box);
        return JitterConvert.ToBounds(box);
    }

    internal void ApplyExplosion(Rigidbody rb, float force, Vector3 centre, float radius, float upwardsModifier, ForceMode mode)
    {
        SyncAll();
        var body = rb.Body!;
        JVector jc = centre.ToJ();
        Vector3 bodyPos = body.Position.ToV();

        // Distance from the centre to the nearest point of the body's shapes (zero inside one).
        Vector3 nearest = bodyPos;
        float distance = Vector3.Distance(centre, bodyPos);
        var shapes = body.Shapes;
        if (shapes.Count > 0)
        {
            distance = float.PositiveInfinity;
            var point = SupportPrimitives.CreatePoint();
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                if (!NarrowPhase.Distance(point, s, JQuaternion.Identity, orientation, jc, position, out _, out JVector onShape, out _, out float d))
                {
                    distance = 0f;
                    nearest = centre;
                    break;
                }
                if (d < distance)
                {
                    distance = d;
                    nearest = onShape.ToV();
                }
            }
        }
        if (radius > 0f && distance > radius) return;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;

        // The upwards modifier lowers the centre the push seems to come from, tipping it upwards.
        Vector3 away = bodyPos - (centre - new Vector3(0f, upwardsModifier, 0f));
        float len = away.Length();
        Vector3 dir = len > 1e-6f ? away / len : Vector3.UnitY;
        Vector3 impulse = rb.ToImpulse(dir * (force * falloff), mode);
        body.ApplyImpulse(impulse.ToJ(), nearest.ToJ(), true);
        CapSpin(rb);
    }
}
