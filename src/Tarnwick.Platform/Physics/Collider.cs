using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Tarnwick.Platform;

/// <summary>
/// A solid shape on a scene object, found by the <see cref="Physics"/> queries and simulated with the
/// object's <see cref="Rigidbody"/> if it (or an ancestor) has one, else a static obstacle. It follows the
/// object's world placement and scale, lives on the object's layer (read at query time) and is never found
/// while disabled or while its object is inactive.
/// </summary>
public abstract class Collider : Behaviour, ITransformWatcher
{
    // Bookkeeping owned by PhysicsWorld.
    internal PhysicsWorld? World;          // set while registered (enabled on an active object)
    internal PhysicsWorld? Home;           // the world that holds StaticBody, kept across disable for reuse
    internal int Index = -1;               // position in the world's collider list and watch arrays
    internal RigidBodyShape? Primitive;    // the shape at the current scale
    internal ColliderOffsetShape? Wrapper; // Primitive placed in a rigid body's frame, made on demand
    internal RigidBodyShape? Proxy;        // whichever of the two is in the tree now
    internal JRigidBody? StaticBody;       // carries Proxy when no Rigidbody does
    internal Rigidbody? Carrier;           // the Rigidbody whose body carries Proxy
    internal Vector3 SyncedScale;          // lossy scale Primitive was built for
    internal Quaternion SyncedRelativeRotation; // Wrapper's turn in the carrier's frame
    internal int SyncedVersion;            // transform version the world last placed it at
    internal bool Queued;                  // waiting in the world's moved list
    internal bool TreePending;             // StaticBody moved, its tree entry not yet: queries test it on the side
    internal JBoundingBox PendingBox;      // world bounds where it is now, while TreePending

    /// <summary>
    /// Marks a trigger volume: it never pushes rigid bodies, but the queries still find it like any other collider.
    /// </summary>
    public bool IsTrigger { get; set; }

    /// <summary>The object's layer (0-31), which decides which layer masks find this collider.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with, or null for a static collider or a disabled one.</summary>
    public Rigidbody? AttachedRigidbody => World != null ? Carrier : null;

    /// <summary>True while the collider is in the physics world and can be found by queries.</summary>
    public bool IsInWorld => World != null && Proxy != null;

    /// <summary>World-space axis-aligned bounds; empty (zero size at the origin) while disabled or inactive.</summary>
    public Bounds Bounds => World?.BoundsOf(this) ?? default;

    /// <summary>Offset of the shape's centre in the object's local frame (scaled with the object).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Turn of the Jitter2 shape inside the object's frame (capsules lying along x or z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Makes the shape for a lossy scale, or null when there is nothing to collide with.</summary>
    internal abstract RigidBodyShape? BuildPrimitive(Vector3 scale);

    /// <summary>Sets a shape value (refusing non-finite ones, naming <paramref name="what"/>) and rebuilds the shape if it changed.</summary>
    private protected void SetShapeValue(ref Vector3 field, Vector3 value, string what)
    {
        if (!JitterConvert.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be finite");
        if (field == value) return;
        field = value;
        ShapeChanged();
    }

    /// <inheritdoc cref="SetShapeValue(ref Vector3, Vector3, string)"/>
    private protected void SetShapeValue(ref float field, float value, string what)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be finite");
        if (field == value) return;
        field = value;
        ShapeChanged();
    }

    /// <summary>A size property changed: the shape is rebuilt at once.</summary>
    private protected void ShapeChanged()
    {
        if (World != null) World.Rebuild(this);
        else
        {
            // Built afresh at the next enable.
            Primitive = null;
            Wrapper = null;
        }
    }

    void ITransformWatcher.OnTransformChanged() => World?.NoteMoved(this);

    protected internal sealed override void OnEnable() => Engine.GetModule<PhysicsWorld>().Register(this);

    protected internal sealed override void OnDisable() => World?.Unregister(this);

    protected internal sealed override void OnDestroy() => Home?.Release(this);

    /// <summary>Size guard shared by the shapes: Jitter2 rejects zero sizes, and a collapsed object still has to be findable.</summary>
    internal static float Positive(float v) => v >= PhysicsWorld.MinShapeSize ? v : PhysicsWorld.MinShapeSize;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static Vector3 Positive(Vector3 v) => new(Positive(v.X), Positive(v.Y), Positive(v.Z));
}
