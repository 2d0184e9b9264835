using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Tarnwick.Platform;

/// <summary>
/// The engine's physics: one Jitter2 world holding every enabled collider and rigid body, stepped at the fixed
/// rate, plus the queries behind <see cref="Physics"/>. Each collider without a rigid body is a static Jitter2
/// body of its own; a <see cref="Rigidbody"/> is one Jitter2 body carrying the colliders on its object and below.
/// Placements are pushed to Jitter2 lazily: before each step and each query, and only for what moved.
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule
{
    /// <summary>Gravity along world y, units/s².</summary>
    public const float GravityY = -9.81f;

    /// <summary>Jitter2 wants steps of 1/60 s at most; the game steps 0.02 s, so each step is split in two.</summary>
    public const int SubstepCount = 2;

    /// <summary>Smallest edge or radius of a shape, units: Jitter2 rejects zero sizes, and a collapsed object is still findable.</summary>
    internal const float MinShapeSize = 1e-3f;

    /// <summary>Friction of rigid bodies and obstacles (Jitter2 combines the two).</summary>
    private const float DefaultFriction = 0.5f;

    /// <summary>
    /// Velocity lost per substep (linear, angular). Jitter2's default linear damping loses a fifth of a falling
    /// body's speed each second at our rate; we keep none linear and a little angular so spinning debris settles.
    /// </summary>
    private static readonly (float Linear, float Angular) Damping = (0f, 0.0005f);

    /// <summary>
    /// Moved static colliders whose tree entries may wait (tested beside the tree by each query). Past this many
    /// they are put in the tree at once, so a query never tests more than this on the side.
    /// </summary>
    private const int MaxTreePending = 32;

    /// <summary>Relative placements of a child collider closer than this (units, quaternion components) count as unchanged.</summary>
    private const float PlacementTolerance = 1e-5f;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    // What moved since the last sync, told by the transforms themselves (their own change or an ancestor's),
    // so a query pays for what moved and nothing else. Each entry is queued once (its Queued flag).
    private readonly List<Collider> movedColliders = new();
    private readonly List<Rigidbody> movedBodies = new();
    // Static colliders moved since the last step whose Jitter2 tree entry is still at the old place. Moving a
    // body's tree entry costs about as much as a ray cast; a step needs it, a query does not: queries skip
    // these in the tree and test them beside it, and the step (or a long list) puts them in the tree.
    private readonly List<Collider> treePending = new();
    private readonly List<Collider> scratch = new();
    private bool disposed;

    // Jitter2 puts each island that falls asleep in a step on a stack of its own, which grows inside the step (968 B
    // when a burst wall's 30 bricks settle together) the first time more islands sleep at once than ever before.
    // Islands never outnumber the dynamic bodies, so the stack gets room for them as bodies join the world. It has
    // no public handle: reached by reflection, and a Jitter2 without it goes unsized (the allocation tests notice).
    private static readonly FieldInfo? SleepingIslandsField =
        typeof(World).GetField("inactivateIslands", BindingFlags.NonPublic | BindingFlags.Instance);
    private readonly Stack<(Island, bool)>? sleepingIslands;
    private int sleepingIslandsRoom;

    public PhysicsWorld()
    {
        world = new World
        {
            SubstepCount = SubstepCount,
            Gravity = new JVector(0f, GravityY, 0f),
            BroadPhaseFilter = new ContactFilter(),
        };
        sleepingIslands = SleepingIslandsField?.GetValue(world) as Stack<(Island, bool)>;
        world.PreSubStep += CapSpins;
        world.PostStep += CapSpins;
        rayPre = InMask;
        sweepPre = InMask;
        rayPost = StartsOutside;
        sweepPost = StartsClear;
    }

    /// <summary>The Jitter2 world, for tools and benchmarks that talk to it directly.</summary>
    internal World Jitter => world;

    /// <summary>Room in the world's lists; grows with more colliders, bodies or moves at once than ever before.</summary>
    internal long Footprint =>
        (long)colliders.Capacity + bodies.Capacity + movedColliders.Capacity + movedBodies.Capacity + treePending.Capacity + scratch.Capacity
        + sleepingIslandsRoom;

    /// <summary>Colliders in the world now (enabled, on active objects).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Rigid bodies in the world now.</summary>
    public int RigidbodyCount => bodies.Count;

    /// <summary>Colliders and bodies the next query or step looks at again: those told of a move since the last sync.</summary>
    internal int PendingSyncCount => movedColliders.Count + movedBodies.Count;

    void IEngineModule.Attach(Engine engine) { }

    void IEngineModule.OnSceneUnloaded()
    {
        // Destruction already took the old scene's colliders out; this only guards against strays.
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            if (colliders[i].IsDestroyed) Release(colliders[i]);
        }
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            if (bodies[i].IsDestroyed) ReleaseBody(bodies[i]);
        }
    }

    void IDisposable.Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].Transform.RemoveWatcher(colliders[i]);
            Forget(colliders[i]);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Transform.RemoveWatcher(bodies[i]);
            ForgetBody(bodies[i]);
        }
        colliders.Clear();
        bodies.Clear();
        DropMoved();
        treePending.Clear();
        world.Dispose();
    }

    // ---- colliders -------------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (disposed || c.World != null) return;
        c.Home = this;
        c.World = this;
        c.Index = colliders.Count;
        colliders.Add(c);
        c.Transform.AddWatcher(c);
        Bind(c, FindCarrier(c));
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        if (disposed)
        {
            Forget(c);
            return;
        }
        Unbind(c);
        c.Transform.RemoveWatcher(c);
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.Index] = moved;
        moved.Index = c.Index;
        colliders.RemoveAt(last);
        c.Index = -1;
        c.World = null; // a queued entry is dropped at the next sync
    }

    /// <summary>The collider's transform (or an ancestor) changed: look at it again before the next query or step.</summary>
    internal void NoteMoved(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        movedColliders.Add(c);
    }

    /// <inheritdoc cref="NoteMoved(Collider)"/>
    internal void NoteMoved(Rigidbody rb)
    {
        if (rb.Queued) return;
        rb.Queued = true;
        movedBodies.Add(rb);
    }

    private void DropMoved()
    {
        for (int i = 0; i < movedColliders.Count; i++) movedColliders[i].Queued = false;
        for (int i = 0; i < movedBodies.Count; i++) movedBodies[i].Queued = false;
        movedColliders.Clear();
        movedBodies.Clear();
    }

    /// <summary>The collider was destroyed: its static body leaves the Jitter2 world.</summary>
    internal void Release(Collider c)
    {
        Unregister(c);
        if (c.StaticBody != null && !disposed) world.Remove(c.StaticBody);
        Forget(c);
    }

    /// <summary>A size or centre changed: the shape is built again.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.World != this || disposed) return;
        Unbind(c);
        c.Primitive = null;
        c.Wrapper = null;
        Bind(c, FindCarrier(c));
    }

    private static void Forget(Collider c)
    {
        c.World = null;
        c.Home = null;
        c.Index = -1;
        c.StaticBody = null;
        c.Proxy = null;
        c.Primitive = null;
        c.Wrapper = null;
        c.Carrier = null;
    }

    /// <summary>The nearest enabled rigid body at or above the collider's object.</summary>
    private Rigidbody? FindCarrier(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var bs = t.SceneObject.Behaviours;
            for (int i = 0; i < bs.Count; i++)
            {
                if (bs[i] is Rigidbody rb && rb.World == this) return rb;
            }
        }
        return null;
    }

    private static bool NeedsOffset(Collider c, Rigidbody rb) =>
        c.Transform != rb.Transform || c.LocalCenter != Vector3.Zero || c.ShapeRotation != Quaternion.Identity;

    /// <summary>Puts the collider's shape (built for the current scale) on its carrier's body or on its own static body.</summary>
    private void Bind(Collider c, Rigidbody? rb)
    {
        var t = c.Transform;
        Vector3 scale = t.LossyScale;
        if (c.Primitive == null || scale != c.SyncedScale)
        {
            c.Primitive = BuildPrimitive(c, scale);
            c.Wrapper = null;
            c.SyncedScale = scale;
        }
        c.Carrier = rb;
        c.Proxy = null;
        if (c.Primitive != null)
        {
            try
            {
                if (rb != null) AttachToBody(c, rb);
                else AttachStatic(c);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // Jitter2 refuses shapes too large for its tree, among others; the collider is then not found.
                Log.Error($"collider {c} could not join the physics world: {e.Message}");
                c.Proxy = null;
            }
        }
        c.SyncedVersion = CleanVersion(t);
    }

    private void AttachToBody(Collider c, Rigidbody rb)
    {
        RigidBodyShape proxy;
        if (NeedsOffset(c, rb))
        {
            if (c.Wrapper == null)
            {
                c.Wrapper = new ColliderOffsetShape(c, c.Primitive!);
                c.SyncedRelativeRotation = default; // a fresh wrapper has no turn yet
            }
            PlaceInBody(c, rb);
            proxy = c.Wrapper;
        }
        else proxy = c.Primitive!;
        rb.Body!.AddShape(proxy, MassInertiaUpdateMode.Preserve);
        c.Proxy = proxy;
        rb.Attached.Add(c);
        RefreshMass(rb);
    }

    private void AttachStatic(Collider c)
    {
        var body = c.StaticBody;
        if (body == null)
        {
            body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Friction = DefaultFriction;
            body.Tag = c;
            c.StaticBody = body;
        }
        PlaceStatic(c, body);
        body.AddShape(c.Primitive!, MassInertiaUpdateMode.Preserve);
        c.Proxy = c.Primitive;
    }

    private void Unbind(Collider c)
    {
        c.TreePending = false; // its shape leaves the tree; a list entry is passed over
        var proxy = c.Proxy;
        var rb = c.Carrier;
        c.Proxy = null;
        c.Carrier = null;
        if (proxy == null) return;
        proxy.RigidBody?.RemoveShape(proxy, MassInertiaUpdateMode.Preserve);
        if (rb != null)
        {
            rb.Attached.Remove(c);
            RefreshMass(rb);
        }
    }

    private static RigidBodyShape? BuildPrimitive(Collider c, Vector3 scale)
    {
        try
        {
            return c.BuildPrimitive(scale);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"collider {c} has no usable shape at scale {scale}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads the world placement (which cleans the transform, so its next change bumps the version) and returns the version.</summary>
    private static int CleanVersion(Transform t)
    {
        _ = t.LocalToWorld;
        return t.Version;
    }

    /// <summary>Where a collider's own static body belongs now; false when that is not finite (the last good placement stays).</summary>
    private static bool StaticPlacement(Collider c, out JVector position, out JQuaternion orientation)
    {
        var t = c.Transform;
        Vector3 center = c.LocalCenter;
        Vector3 pos = center == Vector3.Zero ? t.Position : t.TransformPoint(center);
        Quaternion rot = t.Rotation;
        Quaternion turn = c.ShapeRotation;
        if (turn != Quaternion.Identity) rot = Quaternion.Normalize(rot * turn);
        position = pos.ToJ();
        orientation = rot.ToJ();
        return JitterConvert.IsFinite(pos) && JitterConvert.IsFinite(rot);
    }

    /// <summary>Moves a collider's own static body to the collider's world placement, tree entry included.</summary>
    private static void PlaceStatic(Collider c, JRigidBody body)
    {
        if (!StaticPlacement(c, out JVector jp, out JQuaternion jq)) return;
        if (!body.Position.Equals(jp)) body.Position = jp;
        if (!body.Orientation.Equals(jq)) body.Orientation = jq;
    }

    /// <summary>
    /// Moves a collider's own static body but leaves its tree entry for the next step: queries test it beside
    /// the tree meanwhile (<see cref="TreePendingCount"/>).
    /// </summary>
    private void PlaceStaticLater(Collider c, JRigidBody body)
    {
        if (!StaticPlacement(c, out JVector jp, out JQuaternion jq)) return;
        ref var data = ref body.Data;
        if (data.Position.Equals(jp) && data.Orientation.Equals(jq)) return;
        // Only the placement changes: a static body's mass and inertia do not depend on it.
        data.Position = jp;
        data.Orientation = jq;
        c.Proxy!.CalculateBoundingBox(jq, jp, out c.PendingBox);
        if (c.TreePending) return;
        c.TreePending = true;
        treePending.Add(c);
        if (treePending.Count > MaxTreePending) FlushTree();
    }

    /// <summary>Static colliders moved since the last step whose tree entries still wait.</summary>
    internal int TreePendingCount => treePending.Count;

    /// <summary>Puts every moved static collider's tree entry where its body is (as Jitter2's own move would: contacts renewed, neighbours woken).</summary>
    private void FlushTree()
    {
        var list = treePending;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.TreePending) continue;
            c.TreePending = false;
            var body = c.StaticBody;
            // Setting the position it already has runs Jitter2's whole move for the placement in its data.
            if (body != null) body.Position = body.Data.Position;
        }
        list.Clear();
    }

    /// <summary>Places a collider's wrapped shape in its carrier's frame.</summary>
    private static void PlaceInBody(Collider c, Rigidbody rb)
    {
        if (RelativePlacement(c, rb, out Vector3 rel, out Quaternion relRot)) SetRelativePlacement(c, rel, relRot);
    }

    /// <summary>Where a collider's shape sits in its carrier's frame now; false when that is (nearly) where its wrapper has it, or not finite.</summary>
    private static bool RelativePlacement(Collider c, Rigidbody rb, out Vector3 rel, out Quaternion relRot)
    {
        var t = c.Transform;
        var rt = rb.Transform;
        Quaternion inv = Quaternion.Conjugate(rt.Rotation);
        rel = Vector3.Transform(t.TransformPoint(c.LocalCenter) - rt.Position, inv);
        relRot = Quaternion.Normalize(inv * t.Rotation * c.ShapeRotation);
        if (!JitterConvert.IsFinite(rel) || !JitterConvert.IsFinite(relRot)) return false;
        return Vector3.DistanceSquared(rel, c.Wrapper!.Translation.ToV()) > PlacementTolerance * PlacementTolerance ||
            !NearlySame(relRot, c.SyncedRelativeRotation);
    }

    private static void SetRelativePlacement(Collider c, Vector3 rel, Quaternion relRot)
    {
        var w = c.Wrapper!;
        w.Translation = rel.ToJ();
        w.Transformation = JMatrix.CreateFromQuaternion(relRot.ToJ());
        c.SyncedRelativeRotation = relRot;
    }

    private static bool NearlySame(Quaternion a, Quaternion b) =>
        MathF.Abs(a.X - b.X) <= PlacementTolerance && MathF.Abs(a.Y - b.Y) <= PlacementTolerance &&
        MathF.Abs(a.Z - b.Z) <= PlacementTolerance && MathF.Abs(a.W - b.W) <= PlacementTolerance;

    // ---- rigid bodies ----------------------------------------------------------------------------------

    /// <summary>Cuts each awake dynamic body's spin to its cap, keeping the axis.</summary>
    private void CapSpins(TimeStep step)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.IsKinematic && rb.Body!.IsActive) CapSpin(rb);
        }
    }

    internal static void CapSpin(Rigidbody rb)
    {
        var body = rb.Body!;
        JVector w = body.AngularVelocity;
        float cap = rb.MaxAngularVelocity;
        float sq = w.LengthSquared();
        if (sq > cap * cap) body.AngularVelocity = w * (cap / MathF.Sqrt(sq));
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (disposed || rb.World != null) return;
        rb.Home = this;
        rb.World = this;
        rb.Index = bodies.Count;
        bodies.Add(rb);
        if (sleepingIslands != null && bodies.Count > sleepingIslandsRoom) sleepingIslandsRoom = sleepingIslands.EnsureCapacity(bodies.Count);
        rb.Transform.AddWatcher(rb);
        var body = rb.Body;
        if (body == null)
        {
            body = world.CreateRigidBody();
            body.Friction = DefaultFriction;
            body.Damping = Damping;
            body.Tag = rb;
            rb.Body = body;
        }
        var t = rb.Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        if (JitterConvert.IsFinite(pos) && JitterConvert.IsFinite(rot))
        {
            body.Position = pos.ToJ();
            body.Orientation = rot.ToJ();
        }
        rb.SyncedVersion = CleanVersion(t);
        body.AffectedByGravity = rb.UseGravity;
        SetMotion(rb);

        // Colliders already in the world below this body now move with it.
        scratch.Clear();
        rb.SceneObject.GetBehavioursInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.World != this || c.Carrier == rb || FindCarrier(c) != rb) continue;
            Unbind(c);
            Bind(c, rb);
        }
        scratch.Clear();
        RefreshMass(rb);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (rb.World != this) return;
        if (disposed)
        {
            ForgetBody(rb);
            return;
        }
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[rb.Index] = moved;
        moved.Index = rb.Index;
        bodies.RemoveAt(last);
        rb.Transform.RemoveWatcher(rb);
        rb.Index = -1;
        rb.World = null; // FindCarrier skips it from here on; a queued entry is dropped at the next sync

        // Its colliders fall back to an outer body or stand still; those whose object is going inactive
        // are about to be disabled and are left out.
        scratch.Clear();
        scratch.AddRange(rb.Attached);
        for (int i = 0; i < scratch.Count; i++) Unbind(scratch[i]);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.World == this && c.SceneObject.ActiveInHierarchy) Bind(c, FindCarrier(c));
        }
        scratch.Clear();
        rb.Attached.Clear();
        // The Jitter2 body stays, parked and shapeless, for the next enable.
        rb.Body!.MotionType = MotionType.Static;
    }

    internal void ReleaseBody(Rigidbody rb)
    {
        UnregisterBody(rb);
        if (rb.Body != null && !disposed) world.Remove(rb.Body);
        ForgetBody(rb);
    }

    private static void ForgetBody(Rigidbody rb)
    {
        rb.World = null;
        rb.Home = null;
        rb.Index = -1;
        rb.Body = null;
        rb.Attached.Clear();
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.World != this || disposed) return;
        // Start simulating from where the transform is now.
        SyncBody(rb);
        SetMotion(rb);
    }

    private static void SetMotion(Rigidbody rb)
    {
        var body = rb.Body!;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Kinematic bodies follow their transform; a velocity would make Jitter2 drift them away from it.
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
    }

    internal void RefreshMass(Rigidbody rb)
    {
        if (rb.World != this || rb.Body == null || disposed) return;
        try
        {
            rb.Body.SetMassInertia(rb.Mass);
        }
        catch (InvalidOperationException)
        {
            // Sliver shapes can give a singular inertia; a unit-sphere-like inertia keeps the body usable.
            rb.Body.SetMassInertia(JSymmetricMatrix.CreateScale(rb.Mass * 0.4f, rb.Mass * 0.4f, rb.Mass * 0.4f), rb.Mass, false);
        }
    }
}
