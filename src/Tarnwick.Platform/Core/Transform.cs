using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Placement of a scene object in its parent's frame, with the world placement derived and cached.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    // Who wants to hear of moves (colliders, rigid bodies): kept small, grown only when one joins.
    private ITransformWatcher[]? watchers;
    private int watcherCount;

    // World placement, rebuilt lazily when this or an ancestor moved.
    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldPosition;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>
    /// Bumped when the world placement changes after it was last read (several changes in a row between two
    /// reads bump it once); lets colliders and renderers skip unmoved objects.
    /// </summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public string Name => SceneObject.Name;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); HierarchyWatcher?.OnLocalScaleOrRotationChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); HierarchyWatcher?.OnLocalScaleOrRotationChanged(); }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return worldPosition; }
        set
        {
            if (parent == null) LocalPosition = value;
            else if (Matrix4x4.Invert(parent.LocalToWorld, out var inv) && IsFinite(inv)) LocalPosition = Vector3.Transform(value, inv);
            else LocalPosition = ThroughFlattened(parent, value);
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>Product of the scales up the tree (exact without shear).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set
        {
            // Keep the current forward's lean as far as possible: turn so that +x meets value.
            Rotation = FromToRotation(Right, value) * Rotation;
        }
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = FromToRotation(Up, value) * Rotation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
        HierarchyWatcher?.OnLocalScaleOrRotationChanged();
    }

    /// <summary>Re-parents. With <paramref name="keepWorld"/> the world placement stays; otherwise the local values stay.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.SceneObject.IsDestroyed) throw new InvalidOperationException($"'{Name}' cannot be parented under '{newParent.Name}', which was destroyed");
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this) throw new ArgumentException("a transform cannot become a child of itself or its descendants", nameof(newParent));
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // Under evenly scaled ancestors scales simply multiply; otherwise a turned child is stretched unevenly.
        bool even = keepWorld && ScalesEvenly(parent) && ScalesEvenly(newParent);
        Vector3 own = localScale;
        if (keepWorld)
        {
            pos = Position;
            rot = Rotation;
            scale = even ? LossyScale : AxisStretch();
        }
        var oldParent = parent;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            if (even)
            {
                Vector3 ps = newParent?.LossyScale ?? Vector3.One;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else
            {
                // Each own axis keeps its world length; the exact placement would need a shear, which we cannot hold.
                var pm = newParent?.LocalToWorld ?? Matrix4x4.Identity;
                localScale = new Vector3(
                    Div(scale.X, Vector3.TransformNormal(Vector3.Transform(Vector3.UnitX, localRotation), pm).Length()),
                    Div(scale.Y, Vector3.TransformNormal(Vector3.Transform(Vector3.UnitY, localRotation), pm).Length()),
                    Div(scale.Z, Vector3.TransformNormal(Vector3.Transform(Vector3.UnitZ, localRotation), pm).Length()));
            }
            // An axis that only an old ancestor flattened (a hidden panel at scale (x, y, 0)) keeps its own scale.
            if (MathF.Abs(scale.X) < 1e-12f && own.X != 0f) localScale.X = own.X;
            if (MathF.Abs(scale.Y) < 1e-12f && own.Y != 0f) localScale.Y = own.Y;
            if (MathF.Abs(scale.Z) < 1e-12f && own.Z != 0f) localScale.Z = own.Z;
        }
        MarkDirty();
        oldParent?.HierarchyWatcher?.OnChildrenChanged();
        newParent?.HierarchyWatcher?.OnChildrenChanged();
        SceneObject.OnParentChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// A world point in the space of <paramref name="t"/> when some ancestor is scaled to nothing on an axis (a view
    /// part hidden at scale (x, y, 0)): undone level by level from the root, a flattened axis gives 0 instead of
    /// dividing by it, which is the point on that ancestor's plane nearest to where it would be.
    /// </summary>
    private static Vector3 ThroughFlattened(Transform t, Vector3 world)
    {
        var p = t.parent == null ? world : ThroughFlattened(t.parent, world);
        var local = Vector3.Transform(p - t.localPosition, Quaternion.Inverse(t.localRotation));
        var s = t.localScale;
        return new Vector3(Pseudo(local.X, s.X), Pseudo(local.Y, s.Y), Pseudo(local.Z, s.Z));
    }

    private static float Pseudo(float a, float s) => MathF.Abs(s) < 1e-12f || !float.IsFinite(s) ? 0f : a / s;

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M21) && float.IsFinite(m.M22) &&
        float.IsFinite(m.M23) && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M41) &&
        float.IsFinite(m.M42) && float.IsFinite(m.M43);

    private static bool ScalesEvenly(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var s = t.localScale;
            if (s.X != s.Y || s.Y != s.Z) return false;
        }
        return true;
    }

    /// <summary>World length of each own axis, with the sign of the scales that make it.</summary>
    private Vector3 AxisStretch()
    {
        var m = LocalToWorld;
        var sign = LossyScale;
        return new Vector3(
            MathF.CopySign(new Vector3(m.M11, m.M12, m.M13).Length(), sign.X),
            MathF.CopySign(new Vector3(m.M21, m.M22, m.M23).Length(), sign.Y),
            MathF.CopySign(new Vector3(m.M31, m.M32, m.M33).Length(), sign.Z));
    }

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
        parent.HierarchyWatcher?.OnChildrenChanged();
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
        parent.HierarchyWatcher?.OnChildrenChanged();
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>, with up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 d = worldPoint - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, in world space or in this object's own frame.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = MathEx.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>Rotates by Euler angles in degrees in this object's own frame.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathEx.Euler(eulerDegrees);

    /// <summary>Orbits about a world point and axis by <paramref name="degrees"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathEx.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Transform? Find(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name) return children[i];
        }
        return null;
    }

    /// <summary>Depth-first search of the subtree (this object included) for a name.</summary>
    public Transform? FindDeep(string name)
    {
        if (Name == name) return this;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>
    /// Starts telling <paramref name="watcher"/> of moves. It hears of the first change after each read of the
    /// world placement, so a watcher reads the placement (cleaning it) whenever it catches up.
    /// </summary>
    internal void AddWatcher(ITransformWatcher watcher)
    {
        watchers ??= new ITransformWatcher[2];
        if (watcherCount == watchers.Length) Array.Resize(ref watchers, watcherCount * 2);
        watchers[watcherCount++] = watcher;
    }

    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        for (int i = 0; i < watcherCount; i++)
        {
            if (!ReferenceEquals(watchers![i], watcher)) continue;
            watchers[i] = watchers[--watcherCount];
            watchers[watcherCount] = null!;
            return;
        }
    }

    /// <summary>Appends the children as they are now (tree walks work on such a snapshot).</summary>
    internal void CopyChildrenTo(List<Transform> into) => into.AddRange(children);

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent?.HierarchyWatcher?.OnChildrenChanged();
        parent = null;
    }

    /// <summary>Who hears of scale, rotation and children changes here: the object's UI element, or nobody.</summary>
    internal IHierarchyWatcher? HierarchyWatcher { get; set; }

    private void MarkDirty()
    {
        // A dirty transform's whole subtree is dirty too (reading a child cleans its parents first), so stop here.
        if (worldDirty) return;
        worldDirty = true;
        Version++;
        for (int i = 0; i < watcherCount; i++) watchers![i].OnTransformChanged();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        if (parent == null)
        {
            worldRotation = localRotation;
            worldPosition = localPosition;
            localToWorld = MathEx.Trs(localPosition, localRotation, localScale);
        }
        else
        {
            var pm = parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            localToWorld = MathEx.Trs(localPosition, localRotation, localScale) * pm;
            worldPosition = Vector3.Transform(localPosition, pm);
        }
        worldDirty = false;
    }

    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 1f - 1e-6f) return Quaternion.Identity;
        if (d < -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
