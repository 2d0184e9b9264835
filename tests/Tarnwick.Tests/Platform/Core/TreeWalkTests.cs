using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

/// <summary>
/// The tree changing under the engine's own walks: a callback of the middle child of a parent being activated,
/// deactivated, destroyed or woken re-parents itself out, destroys the sibling before it, deactivates or activates
/// the one after it, or adds a child. Whatever it does, the tree ends consistent and no sibling is skipped.
/// </summary>
public sealed class TreeWalkTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Runs a hook in one of its callbacks and counts its updates.</summary>
    private sealed class Hooked : Behaviour
    {
        public string When = "";
        public Action<Hooked>? Hook;
        public int Updates;

        private void Maybe(string callback)
        {
            if (callback != When || Hook == null) return;
            var h = Hook;
            Hook = null; // once
            h(this);
        }

        protected internal override void Awake() => Maybe("Awake");
        protected internal override void OnEnable() => Maybe("OnEnable");
        protected internal override void OnDisable() => Maybe("OnDisable");
        protected internal override void OnDestroy() => Maybe("OnDestroy");
        protected internal override void Update() => Updates++;
    }

    /// <summary>A parent with children a, b, c; b's callback changes the tree; c starts switched off for the "activate a sibling" cases.</summary>
    private sealed class Family
    {
        public SceneObject Root = null!, Parent = null!, A = null!, B = null!, C = null!;
        public readonly List<SceneObject> Made = new();
    }

    private static Family Build(string when, string mutation, Family f)
    {
        f.Root = Made(f, new SceneObject("root"));
        f.Parent = Made(f, new SceneObject("parent", f.Root.Transform));
        f.A = Made(f, new SceneObject("a", f.Parent.Transform));
        f.B = Made(f, new SceneObject("b", f.Parent.Transform));
        f.C = Made(f, new SceneObject("c", f.Parent.Transform));
        foreach (var o in new[] { f.Parent, f.A, f.B, f.C }) o.AddBehaviour(new Hooked());
        if (mutation == "activate a sibling") f.C.SetActive(false);
        // Armed after the first wake of objects made live, so it fires in the walk under test.
        var hook = f.B.GetBehaviour<Hooked>()!;
        hook.When = when;
        hook.Hook = mutation switch
        {
            "re-parent out" => h => h.Transform.SetParent(f.Root.Transform),
            "destroy a sibling" => _ => f.A.Destroy(),
            "deactivate a sibling" => _ => f.C.SetActive(false),
            "activate a sibling" => _ => f.C.SetActive(true),
            "add a child" => _ => Made(f, new SceneObject("late", f.Parent.Transform)).AddBehaviour(new Hooked()),
            _ => throw new ArgumentException(mutation),
        };
        return f;
    }

    private static SceneObject Made(Family f, SceneObject o)
    {
        f.Made.Add(o);
        return o;
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var when in new[] { "OnEnable", "OnDisable", "OnDestroy", "Awake" })
        {
            foreach (var m in new[] { "re-parent out", "destroy a sibling", "deactivate a sibling", "activate a sibling", "add a child" }) data.Add(when, m);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_callback_changing_the_tree_under_a_walk_leaves_it_consistent(string when, string mutation)
    {
        var f = new Family();
        switch (when)
        {
            case "OnEnable":
                Build(when, mutation, f);
                f.Parent.SetActive(false);
                f.Parent.SetActive(true);
                break;
            case "OnDisable":
                Build(when, mutation, f);
                f.Parent.SetActive(false);
                break;
            case "OnDestroy":
                Build(when, mutation, f);
                f.Parent.Destroy();
                break;
            case "Awake":
                // A template: the whole tree wakes once it is built.
                host.Engine.Instantiate(() => Build(when, mutation, f).Root, default, System.Numerics.Quaternion.Identity);
                break;
        }

        AssertConsistent(f, when, mutation);
        var before = Updates(f);
        host.Step(3);
        var after = Updates(f);
        foreach (var o in f.Made)
        {
            var h = o.GetBehaviour<Hooked>();
            if (h == null) continue;
            int ran = after[o] - before[o];
            // Everything enabled on an active object updates every frame; nothing else ever does.
            Assert.True(ran == (h.IsActiveAndEnabled ? 3 : 0), $"{when}/{mutation}: '{o.Name}' updated {ran} times, enabled {h.IsActiveAndEnabled}");
        }
    }

    private static Dictionary<SceneObject, int> Updates(Family f) =>
        f.Made.ToDictionary(o => o, o => o.GetBehaviour<Hooked>()?.Updates ?? 0);

    private void AssertConsistent(Family f, string when, string mutation)
    {
        string at = $"{when}/{mutation}";
        foreach (var o in f.Made)
        {
            var parent = o.Transform.Parent?.SceneObject;
            if (o.IsDestroyed)
            {
                Assert.True(parent == null || parent.IsDestroyed, $"{at}: destroyed '{o.Name}' still hangs under live '{parent?.Name}'");
                Assert.False(o.ActiveInHierarchy, $"{at}: destroyed '{o.Name}' is active");
                continue;
            }
            Assert.True(parent == null || !parent.IsDestroyed, $"{at}: live '{o.Name}' under destroyed '{parent?.Name}'");
            bool expected = o.ActiveSelf && (parent == null || parent.ActiveInHierarchy);
            Assert.True(expected == o.ActiveInHierarchy, $"{at}: '{o.Name}' active {o.ActiveInHierarchy}, its place says {expected}");
            var h = o.GetBehaviour<Hooked>();
            if (h == null) continue;
            Assert.True(h.IsActiveAndEnabled == o.ActiveInHierarchy, $"{at}: '{o.Name}' enabled {h.IsActiveAndEnabled} on an object active {o.ActiveInHierarchy}");
        }
        if (when == "OnDestroy")
        {
            // Everything under the parent when it went is gone, and so is what was added meanwhile.
            foreach (var o in f.Made)
            {
                if (o != f.Root) Assert.True(o.IsDestroyed, $"{at}: '{o.Name}' survived its parent's destruction");
            }
            Assert.Equal(0, f.Root.Transform.ChildCount);
        }
    }
}
