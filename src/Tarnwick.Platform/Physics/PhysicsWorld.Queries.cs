/*
 * Answers ray casts, sphere sweeps and overlap tests against the colliders held in the Jitter2
 * tree. Each query checks its input, calls SyncAll so that moved transforms reach their bodies,
 * and searches the tree. It then tests the treePending colliders one by one, because the tree
 * filters skip them while their entries are at the old place. Casts carry the nearest hit from the
 * first pass into the second; overlap queries send both passes through one OverlapSink. The mask
 * field and the gather buffer are shared by calls, so queries must run one at a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Tarnwick.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Casts at least this long (units) go unbounded: scaling the direction by them would lose precision.</summary>
    private const float UnboundedCast = 1e7f;

    // Filters are bound once; the mask they read is a field set by each query (queries never nest).
    private readonly DynamicTree.RayCastFilterPre rayPre;
    /// <summary>
    /// Drops a start-inside hit during the search; left in, its distance of 0 would hide every
    /// collider further along the ray.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    /// <summary>
    /// Set by the two casts just before they call the tree; overlap queries carry their mask in
    /// OverlapSink instead.
    /// </summary>
    private int queryMask;
    /// <summary>
    /// Scratch space for OverlapSphere and OverlapBox, which hand out copies so that it can be
    /// reused.
    /// </summary>
    private Collider[] gatherBuffer = new Collider[64];

    private DynamicTree Tree => world.DynamicTree;

    // Tree entries of moved static colliders are stale until the next step; those are tested beside the tree.
    private bool InMask(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && !s.Owner.TreePending && InMask(s.Owner, queryMask);

    /// <summary>
    /// Layer n is bit n of the mask: with mask 0b101, layer 2 shifts down to 1 and passes, while
    /// layer 1 shifts down to 0b10 and fails. The collider must still have its scene object.
    /// </summary>
    private static bool InMask(Collider c, int mask) => ((mask >> c.SceneObjectOrNull!.Layer) & 1) != 0;

    // Jitter2 reports a ray that starts inside a shape as a hit at 0 with a zero normal; we skip those.
    private static bool StartsOutside(DynamicTree.RayCastResult r) =>
        r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;

    // A sweep that starts overlapping a shape hits it at 0; we skip those.
    private static bool StartsClear(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <inheritdoc cref="Physics.Raycast"/>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
    {
        hit = default;
        if (!TryDirection(origin, direction, maxDistance, out Vector3 dir)) return false;
        // Must come before the tree and treePending are read: it moves bodies, and it may add to
        // that list or flush it into the tree.
        SyncAll();
        queryMask = layerMask;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda, scale;
        // A bounded cast scales the direction to the full distance, so lambda runs from 0 to 1; an
        // unbounded one keeps the unit direction, so lambda is already in units.
        if (maxDistance < UnboundedCast)
        {
            scale = maxDistance;
            found = Tree.RayCast(origin.ToJ(), (dir * maxDistance).ToJ(), 1f, rayPre, rayPost, out proxy, out normal, out lambda);
        }
        else
        {
            scale = 1f;
            found = Tree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPost, out proxy, out normal, out lambda);
        }
        Collider? owner = found && proxy is IColliderShape s ? s.Owner : null;
        if (treePending.Count > 0)
        {
            JVector jo = origin.ToJ(), jd = (dir * scale).ToJ();
            // Starts from the tree's hit, or from the end of the cast if there was none. The
            // pending pass uses the same scaled direction, so both passes' lambdas compare
            // directly.
            float best = owner != null ? lambda : maxDistance < UnboundedCast ? 1f : float.PositiveInfinity;
            var list = treePending;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Unbind clears the flag but leaves the list entry behind, so entries without the
                // flag are passed over.
                if (!c.TreePending || !InMask(c, layerMask)) continue;
                // Bounds first: most moved colliders are nowhere near the ray.
                if (!c.PendingBox.RayIntersect(jo, jd, out float enter) || enter > best) continue;
                // As the tree does: a hit must come strictly before the best so far and not start inside.
                if (!c.Proxy!.RayCast(jo, jd, out JVector n, out float l) || !(l < best) || (n.X == 0f && n.Y == 0f && n.Z == 0f)) continue;
                best = l;
                owner = c;
                normal = n;
            }
            lambda = best;
        }
        if (owner == null) return false;
        // With maxDistance 50, a hit 10 units away has lambda 0.2, and 0.2 × 50 gives back 10.
        float distance = lambda * scale;
        // Both passes drop hits with a zero normal, so this Normalize has a length to divide by.
        hit = new RaycastHit(origin + dir * distance, Vector3.Normalize(normal.ToV()), distance, owner);
        return true;
    }

    /// <inheritdoc cref="Physics.SphereCast"/>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = Layers.DefaultQueryMask)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused along with negative radii.
        if (!(radius >= 0f) || !float.IsFinite(radius)) return false;
        // A sphere without size is a ray, so Raycast's own start and tie rules apply.
        if (radius == 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask);
        if (!TryDirection(origin, direction, maxDistance, out Vector3 dir)) return false;
        SyncAll();
        queryMask = layerMask;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector onShape, normal;
        float lambda, scale;
        JVector jo = origin.ToJ();
        if (maxDistance < UnboundedCast)
        {
            scale = maxDistance;
            JVector sweep = (dir * maxDistance).ToJ();
            found = Tree.SweepCastSphere(radius, jo, sweep, 1f, sweepPre, sweepPost, out proxy, out _, out onShape, out normal, out lambda);
        }
        else
        {
            scale = 1f;
            JVector sweep = dir.ToJ();
            found = Tree.SweepCastSphere(radius, jo, sweep, sweepPre, sweepPost, out proxy, out _, out onShape, out normal, out lambda);
        }
        Collider? owner = found && proxy is IColliderShape s ? s.Owner : null;
        if (treePending.Count > 0)
        {
            JVector sweep = (dir * scale).ToJ();
            var ball = SupportPrimitives.CreateSphere(radius);
            float best = owner != null ? lambda : maxDistance < UnboundedCast ? 1f : float.PositiveInfinity;
            var list = treePending;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.TreePending || !InMask(c, layerMask)) continue;
                // Sweeping a sphere against a box is tested as its centre's ray against the box
                // grown by the radius. With radius 1, a box from x = 4 to 6 becomes 3 to 7, and a
                // centre coming from 0 enters at 3, just as the surfaces touch. The grown corners
                // cover slightly too much, which the exact sweep below sorts out. The growth is
                // made on a copy, so PendingBox keeps its size.
                var box = c.PendingBox;
                box.Min -= new JVector(radius);
                box.Max += new JVector(radius);
                if (!box.RayIntersect(jo, sweep, out float enter) || enter > best) continue;
                // As the tree does: a hit may tie with the best so far, and must not start overlapping.
                if (!c.Proxy!.Sweep(ball, JQuaternion.Identity, jo, sweep, out _, out JVector p, out JVector n, out float l) || l > best || !(l > 0f)) continue;
                best = l;
                owner = c;
                onShape = p;
                normal = n;
            }
            lambda = best;
        }
        if (owner == null) return false;
        Vector3 n0 = normal.ToV();
        // Jitter2's sweep normal points from the sphere into what it hit; ours faces back at the caster.
        n0 = -Vector3.Normalize(n0);
        // A sphere of radius 1 sent from x = 0 at a wall at x = 5 with maxDistance 10 gives lambda
        // 0.4: distance 4, but the point is at 5.
        hit = new RaycastHit(onShape.ToV(), n0, lambda * scale, owner);
        return true;
    }

    /// <inheritdoc cref="Physics.OverlapSphereNonAlloc"/>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.DefaultQueryMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Bad numbers give an empty result, while a null array throws.
        if (!ValidSphere(center, radius)) return 0;
        var sink = new OverlapSink<SupportPrimitives.Sphere>(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, center.ToJ(), layerMask, results);
        return RunOverlap(ref sink, center, new Vector3(radius));
    }

    /// <inheritdoc cref="Physics.OverlapBoxNonAlloc"/>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Layers.DefaultQueryMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Also rewrites halfExtents and orientation in place, so the sink below gets the cleaned
        // values.
        if (!ValidBox(center, ref halfExtents, ref orientation, out Vector3 reach)) return 0;
        var sink = new OverlapSink<SupportPrimitives.Box>(SupportPrimitives.CreateBox(halfExtents.ToJ()), orientation.ToJ(), center.ToJ(), layerMask, results);
        return RunOverlap(ref sink, center, reach);
    }

    /// <inheritdoc cref="Physics.CheckSphere"/>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultQueryMask)
    {
        if (!ValidSphere(center, radius)) return false;
        // A null array puts the sink in counting mode, where one touch settles the answer.
        var sink = new OverlapSink<SupportPrimitives.Sphere>(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, center.ToJ(), layerMask, null);
        return RunOverlap(ref sink, center, new Vector3(radius)) > 0;
    }

    /// <inheritdoc cref="Physics.CheckBox"/>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.DefaultQueryMask)
    {
        if (!ValidBox(center, ref halfExtents, ref orientation, out Vector3 reach)) return false;
        var sink = new OverlapSink<SupportPrimitives.Box>(SupportPrimitives.CreateBox(halfExtents.ToJ()), orientation.ToJ(), center.ToJ(), layerMask, null);
        return RunOverlap(ref sink, center, reach) > 0;
    }

    /// <inheritdoc cref="Physics.OverlapSphere"/>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultQueryMask)
    {
        // A full buffer may mean that some colliders were left out, so the query runs again with
        // twice the room. Exactly 64 touches in a buffer of 64 therefore cost a second run, which
        // returns 64 of 128.
        int n;
        while ((n = OverlapSphereNonAlloc(center, radius, gatherBuffer, layerMask)) == gatherBuffer.Length) GrowGather();
        return gatherBuffer.AsSpan(0, n).ToArray();
    }

    /// <inheritdoc cref="Physics.OverlapBox"/>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.DefaultQueryMask)
    {
        // Same retry as OverlapSphere: only a count below the buffer's length proves that nothing
        // was cut off.
        int n;
        while ((n = OverlapBoxNonAlloc(center, halfExtents, gatherBuffer, orientation, layerMask)) == gatherBuffer.Length) GrowGather();
        return gatherBuffer.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// The old contents are not copied, because the repeated query writes from index 0 again.
    /// </summary>
    private void GrowGather() => gatherBuffer = new Collider[gatherBuffer.Length * 2];

    /// <summary>
    /// Runs both passes of an overlap query. The sink is a mutable struct, so it goes by reference;
    /// a copy would lose its Count. The reach is the half size of an axis-aligned box that must
    /// enclose the query shape, since candidates outside it are not tested.
    /// </summary>
    private int RunOverlap<TSupport>(ref OverlapSink<TSupport> sink, Vector3 center, Vector3 reach)
        where TSupport : struct, ISupportMappable
    {
        SyncAll();
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        Tree.Query(ref sink, box);
        var list = treePending;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Calls Test directly because Add turns away pending colliders. The mask and the room
            // left in the array still apply, as it is the same sink.
            if (c.TreePending && !JBoundingBox.Disjoint(c.PendingBox, box)) sink.Test(c, c.Proxy!);
        }
        return sink.Count;
    }

    /// <summary>
    /// Refuses NaN and zero or negative distances but lets infinity through. The direction is
    /// scaled to length 1: (0, 3, 4) has length 5 and becomes (0, 0.6, 0.8).
    /// </summary>
    private static bool TryDirection(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!(maxDistance > 0f) || !JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction)) return false;
        float len = direction.Length();
        // A direction this short has no usable heading, and dividing by a zero length would give
        // NaN.
        if (!(len > 1e-12f)) return false;
        unit = direction / len;
        return true;
    }

    /// <summary>
    /// A radius of 0 is allowed and tests a single point; NaN fails the first comparison.
    /// </summary>
    private static bool ValidSphere(Vector3 center, float radius) =>
        radius >= 0f && float.IsFinite(radius) && JitterConvert.IsFinite(center);

    /// <summary>Checks a box query and works out the half size of the axis-aligned box around it.</summary>
    private static bool ValidBox(Vector3 center, ref Vector3 halfExtents, ref Quaternion orientation, out Vector3 reach)
    {
        reach = default;
        if (!JitterConvert.IsFinite(center) || !JitterConvert.IsFinite(halfExtents) || !JitterConvert.IsFinite(orientation)) return false;
        float lq = orientation.LengthSquared();
        // An all-zero quaternion, such as default, cannot be normalized and counts as no turn.
        orientation = lq > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        // Negative half sizes are read as their positive counterparts.
        halfExtents = Vector3.Abs(halfExtents);
        // Turns each half axis and adds up the absolute parts. Half sizes (2, 1, 1) turned 90°
        // about z give (0, 2, 0) + (1, 0, 0) + (0, 0, 1), so the reach is (1, 2, 1).
        reach = Vector3.Abs(Vector3.Transform(new Vector3(halfExtents.X, 0f, 0f), orientation))
              + Vector3.Abs(Vector3.Transform(new Vector3(0f, halfExtents.Y, 0f), orientation))
              + Vector3.Abs(Vector3.Transform(new Vector3(0f, 0f, halfExtents.Z), orientation));
        return true;
    }

    /// <summary>
    /// Receives the tree's candidates for an overlap query and keeps those the query shape really touches,
    /// in the tree's order. With no result array it only counts (and stops testing after the first).
    /// </summary>
    private struct OverlapSink<TSupport>(TSupport support, JQuaternion orientation, JVector position, int mask, Collider[]? results)
        : ISink<IDynamicTreeProxy> where TSupport : struct, ISupportMappable
    {
        private readonly TSupport support = support;
        private readonly JQuaternion orientation = orientation;
        private readonly JVector position = position;
        private readonly int mask = mask;
        private readonly Collider[]? results = results;

        /// <summary>
        /// Touches found so far, and also the next free index in the results array.
        /// </summary>
        public int Count;

        public void Add(in IDynamicTreeProxy proxy)
        {
            // Moved static colliders are tested beside the tree, where they are now.
            if (proxy is IColliderShape s && !s.Owner.TreePending) Test(s.Owner, (RigidBodyShape)proxy);
        }

        /// <summary>
        /// Cheap checks run first and the exact overlap test last. Once the array is full, or the
        /// first touch is counted without one, later candidates return at once; an empty array
        /// therefore yields 0.
        /// </summary>
        public void Test(Collider owner, RigidBodyShape shape)
        {
            if (results == null ? Count > 0 : Count >= results.Length) return;
            if (!InMask(owner, mask)) return;
            var body = shape.RigidBody;
            // Uses the body's own placement, which is current even for a pending collider:
            // PlaceStaticLater updates the body and leaves only the tree entry behind.
            if (!NarrowPhase.Overlap(support, shape, orientation, body.Orientation, position, body.Position)) return;
            if (results != null) results[Count] = owner;
            Count++;
        }
    }
}
