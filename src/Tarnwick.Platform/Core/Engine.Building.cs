using System.Numerics;

namespace Tarnwick.Platform;

public sealed partial class Engine
{
    // Objects made while building are detached: no callbacks run until the whole tree is finished,
    // so a builder can set a behaviour's fields before its Awake sees them.
    [ThreadStatic] private static List<SceneObject>? buildCollector;

    internal static bool IsBuilding => buildCollector != null;

    internal static void NoteBuilt(SceneObject o) => buildCollector!.Add(o);

    /// <summary>Runs a builder detached and returns what it returned plus every object it made.</summary>
    internal static SceneObject? BuildDetached(Func<SceneObject?> build, List<SceneObject> made)
    {
        var outer = buildCollector;
        buildCollector = made;
        try
        {
            return build();
        }
        finally
        {
            buildCollector = outer;
            // Nested builds belong to the outer build too.
            outer?.AddRange(made);
        }
    }

    /// <summary>
    /// Runs a builder detached on its own: what it makes never joins a build under way, so it stays out of the
    /// world even when the builder is first run from inside a scene's build (a template's specimen).
    /// </summary>
    internal static SceneObject? BuildApart(Func<SceneObject?> build, List<SceneObject> made)
    {
        var outer = buildCollector;
        buildCollector = made;
        try
        {
            return build();
        }
        finally
        {
            buildCollector = outer;
        }
    }

    /// <summary>Brings detached objects to life: registered in creation order, then awoken tree by tree.</summary>
    internal void Adopt(List<SceneObject> made)
    {
        var tops = new List<SceneObject>();
        for (int i = 0; i < made.Count; i++)
        {
            var o = made[i];
            if (o.IsDestroyed || o.Engine != null) continue;
            // The topmost detached ancestor carries the subtree; it may hang under a live object.
            var top = o.Transform;
            while (top.Parent != null && top.Parent.SceneObject.Engine == null) top = top.Parent;
            var t = top.SceneObject;
            if (t.Engine != null || tops.Contains(t)) continue;
            t.RecomputeActiveSilently();
            t.AdoptIntoEngine(this);
            tops.Add(t);
        }
        for (int i = 0; i < tops.Count; i++) tops[i].WakeAdopted();
    }

    /// <summary>A build that failed half way: what it made never comes to life, nor stays hung under a live object.</summary>
    private static void Abandon(List<SceneObject> made)
    {
        for (int i = 0; i < made.Count; i++)
        {
            var t = made[i].Transform;
            if (t.Parent != null && t.Parent.SceneObject.Engine != null) t.DetachForDestroy();
        }
    }

    /// <summary>
    /// Builds an object tree with <paramref name="build"/> and brings it to life at a placement.
    /// Called while another build runs, the tree stays detached and joins that build.
    /// </summary>
    public SceneObject Instantiate(Func<SceneObject> build, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        bool nested = IsBuilding;
        var made = new List<SceneObject>();
        var root = BuildRoot(build, made, nested);
        root.Transform.SetLocalPositionAndRotation(position, rotation);
        if (parent != null) root.Transform.SetParent(parent, keepWorld: true);
        if (!nested) Adopt(made);
        return root;
    }

    /// <summary>
    /// Runs <paramref name="build"/> detached and returns its root, taken out of any parent. A failed or empty
    /// build outside another build leaves nothing behind; inside one, the outer build cleans up.
    /// </summary>
    private static SceneObject BuildRoot(Func<SceneObject> build, List<SceneObject> made, bool nested)
    {
        SceneObject? root;
        try
        {
            root = BuildDetached(build, made);
        }
        catch when (!nested)
        {
            Abandon(made);
            throw;
        }
        if (root == null)
        {
            if (!nested) Abandon(made);
            throw new InvalidOperationException("template builder returned nothing");
        }
        root.Transform.SetParent(null, keepWorld: false);
        return root;
    }

    /// <summary>Builds an object tree switched off and never woken until first activated (<see cref="Template.CloneDormant"/>).</summary>
    internal SceneObject InstantiateDormant(Func<SceneObject> build)
    {
        bool nested = IsBuilding;
        var made = new List<SceneObject>();
        var root = BuildRoot(build, made, nested);
        root.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        root.SetActive(false);
        root.PlaceOnWake = true;
        if (!nested) Adopt(made);
        return root;
    }
}
