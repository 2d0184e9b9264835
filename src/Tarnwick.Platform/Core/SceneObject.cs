namespace Tarnwick.Platform;

/// <summary>An object of a scene: a transform, a name, a layer, a tag, an active flag and behaviours.</summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> behaviours = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    /// <summary>
    /// Creates an object in the running engine's current scene (or detached, while a scene, a template or its
    /// specimen is built). Outside a build it needs a running engine.
    /// </summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Engine = Engine.IsBuilding ? null : Engine.CurrentOrNull ?? throw new InvalidOperationException(
            $"'{name}' was made with no engine running on this thread: make objects inside a host, a scene builder or a template");
        if (Engine.IsBuilding) Engine.NoteBuilt(this);
        // Born under a parent: local values are relative to it.
        if (parent != null) Transform.SetParent(parent, keepWorld: false);
        activeInHierarchy = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy);
        Engine?.RegisterObject(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The engine this object lives in; null for template specimens, which are never updated.</summary>
    internal Engine? Engine { get; private set; }

    public bool IsSpecimen => Engine == null;

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0-31; colliders on the object follow it.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0-31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>Set on the whole subtree when its destruction begins, before any disable or destroy callback runs.</summary>
    internal bool IsBeingDestroyed { get; private set; }

    /// <summary>Survives scene loads (only meaningful on a root object).</summary>
    public bool KeepsAcrossScenes { get; private set; }

    /// <summary>Creation order, used to keep updates deterministic.</summary>
    internal long Serial { get; set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void KeepAcrossScenes()
    {
        if (Transform.Parent != null) Transform.SetParent(null, keepWorld: true);
        KeepsAcrossScenes = true;
    }

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        ThrowIfDestroyed();
        if (behaviour.SceneObjectOrNull != null) throw new InvalidOperationException($"{behaviour.GetType().Name} is already on an object");
        behaviour.Attach(this);
        behaviours.Add(behaviour);
        Engine?.RegisterBehaviour(behaviour);
        if (Engine != null && activeInHierarchy) behaviour.Activate();
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is T t && !behaviours[i].IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour != null;
    }

    /// <summary>First behaviour of type T on this object or below it, depth first; inactive ones only when asked.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetBehaviour<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].SceneObject.GetBehaviourInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Appends every behaviour of type T in the subtree to <paramref name="results"/> (no clearing, no allocation).</summary>
    public void GetBehavioursInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is T t && !behaviours[i].IsDestroyed) results.Add(t);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetBehavioursInChildren(results, includeInactive);
    }

    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetBehaviour<T>();
            if (b != null) return b;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Destroys this object and its subtree now: disable and destroy callbacks run, routines stop.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsBeingDestroyed) return;
        MarkBeingDestroyed();
        DestroyTree();
    }

    private void MarkBeingDestroyed()
    {
        IsBeingDestroyed = true;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.MarkBeingDestroyed();
    }

    // The walks below run game callbacks, which may change the tree under them: re-parent an object out, destroy a
    // sibling, deactivate or activate one, add a child. Each walks a snapshot of the children taken when it gets to
    // them, and every step works from the object's state as it is then, not as it was when the walk began.

    private void DestroyTree()
    {
        // Children first, so a parent's OnDestroy sees its children already gone. Everything marked when the
        // destruction began goes, even if a callback moved it elsewhere in the meantime.
        if (Engine != null && Transform.ChildCount > 0)
        {
            var snapshot = Engine.RentWalkList();
            Transform.CopyChildrenTo(snapshot);
            for (int i = snapshot.Count - 1; i >= 0; i--)
            {
                var c = snapshot[i].SceneObject;
                if (c.IsBeingDestroyed && !c.IsDestroyed) c.DestroyTree();
            }
            Engine.ReturnWalkList(snapshot);
        }
        else
        {
            var children = Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroyTree();
        }
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].DestroyNow();
        // Children the callbacks added (or moved here) meanwhile go with their parent.
        while (FirstLiveChild() is { } late)
        {
            late.MarkBeingDestroyed();
            late.DestroyTree();
        }
        IsDestroyed = true;
        activeInHierarchy = false;
        // Leave the parent unless it goes too (the top of the destruction, or an object moved out of the tree).
        var p = Transform.Parent;
        if (p != null && !p.SceneObject.IsBeingDestroyed) Transform.DetachForDestroy();
        Engine?.UnregisterObject();
    }

    private SceneObject? FirstLiveChild()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].SceneObject.IsDestroyed) return children[i].SceneObject;
        }
        return null;
    }

    internal void OnParentChanged()
    {
        var p = Transform.Parent;
        if (p != null && p.SceneObject.Engine == null && Engine != null)
        {
            throw new InvalidOperationException($"'{Name}' cannot be parented under a template specimen");
        }
        RefreshActive();
    }

    private void RefreshActive()
    {
        if (IsDestroyed) return;
        var parent = Transform.Parent;
        // An object on its way out can only go inactive, whatever its callbacks ask.
        bool now = activeSelf && !IsBeingDestroyed && (parent == null || parent.SceneObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (Engine == null) return;
        // A behaviour only acts if the object is still in the state this walk brings it to (see Activate and
        // Deactivate): a callback that flipped it back ran a walk of its own, which has taken over.
        if (now)
        {
            if (PlaceOnWake)
            {
                PlaceOnWake = false;
                TakePlaceInEngine(Engine);
                Engine.NoteDormantWoken();
            }
            // Parents wake before children, in behaviour order.
            for (int i = 0; i < behaviours.Count; i++) behaviours[i].Activate();
            RefreshChildren();
        }
        else
        {
            RefreshChildren();
            for (int i = 0; i < behaviours.Count; i++) behaviours[i].Deactivate();
        }
    }

    private void RefreshChildren()
    {
        if (Transform.ChildCount == 0) return;
        var snapshot = Engine!.RentWalkList();
        Transform.CopyChildrenTo(snapshot);
        // Each child works out its state from its parent as it is now, so one moved away or already brought in
        // line by a callback is simply left as it is.
        for (int i = 0; i < snapshot.Count; i++) snapshot[i].SceneObject.RefreshActive();
        Engine.ReturnWalkList(snapshot);
    }

    /// <summary>A tree made ahead and never woken (<see cref="Template.CloneDormant"/>): it takes its place in the engine when it first wakes.</summary>
    internal bool PlaceOnWake;

    /// <summary>Gives this object and its subtree their place in the engine again, in the order a new tree gets it.</summary>
    private void TakePlaceInEngine(Engine engine)
    {
        engine.Replace(this);
        for (int i = 0; i < behaviours.Count; i++) engine.Replace(behaviours[i]);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.TakePlaceInEngine(engine);
    }

    /// <summary>Makes a specimen (built detached) into a live object of the running engine, subtree included.</summary>
    internal void AdoptIntoEngine(Engine engine)
    {
        Engine = engine;
        engine.RegisterObject(this);
        for (int i = 0; i < behaviours.Count; i++) engine.RegisterBehaviour(behaviours[i]);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.AdoptIntoEngine(engine);
    }

    /// <summary>Runs the activation callbacks of a freshly adopted subtree.</summary>
    internal void WakeAdopted()
    {
        if (IsDestroyed || !activeInHierarchy) return;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].Activate();
        if (Transform.ChildCount == 0) return;
        var snapshot = Engine!.RentWalkList();
        Transform.CopyChildrenTo(snapshot);
        // A child a callback moved elsewhere is still woken if it is active where it went; one made inactive
        // wakes when it is activated.
        for (int i = 0; i < snapshot.Count; i++) snapshot[i].SceneObject.WakeAdopted();
        Engine.ReturnWalkList(snapshot);
    }

    internal void RecomputeActiveSilently()
    {
        var parent = Transform.Parent;
        activeInHierarchy = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RecomputeActiveSilently();
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed");
    }

    public override string ToString() => Name;
}
