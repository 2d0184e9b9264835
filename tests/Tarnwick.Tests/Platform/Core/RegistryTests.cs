/*
 * Checks the engine's lists of enabled behaviours, such as Updaters and Renderers, and the Main
 * lookups for camera and light. Counters journal their names as they update, which shows both who
 * was visited and in what order. Creation order decides that order, whatever the order of
 * enabling. The parameterised test changes the set from inside an update and reads the effect from
 * two consecutive frames.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

/// <summary>The engine's registries of enabled behaviours: who is in them, in what order, and walks that change them.</summary>
public sealed class RegistryTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    private sealed class Counter : Behaviour
    {
        public List<string>? Journal;
        public Action<Counter>? OnUpdate;
        protected internal override void Update()
        {
            Journal?.Add(Name);
            // Runs after the name is journalled, so a counter that switches itself off still shows
            // in that pass.
            OnUpdate?.Invoke(this);
        }
    }

    private sealed class Quiet : Behaviour; // no updates of any kind

    [Fact]
    public void Inactive_and_disabled_behaviours_are_in_no_registry_and_the_frame_never_visits_them()
    {
        var pooled = new List<Counter>();
        for (int i = 0; i < 100; i++)
        {
            var c = new SceneObject($"pooled {i}").AddBehaviour(new Counter { Journal = journal });
            // The counter was enabled when added, so this covers leaving the registry and not just
            // staying out of it.
            c.SceneObject.SetActive(false);
            pooled.Add(c);
        }
        var disabled = new SceneObject("disabled").AddBehaviour(new Counter { Journal = journal });
        disabled.Enabled = false;
        var live = new SceneObject("live").AddBehaviour(new Counter { Journal = journal });
        new SceneObject("quiet").AddBehaviour<Quiet>();
        new SceneObject("renderer").AddBehaviour<MeshRenderer>().SceneObject.SetActive(false);

        host.Step(3);

        // The quiet behaviour is enabled too, but it overrides no update and so must not be
        // listed.
        Assert.Same(live, Assert.Single(host.Engine.Updaters));
        Assert.Empty(host.Engine.Renderers);
        Assert.Equal(["live", "live", "live"], journal);

        pooled[42].SceneObject.SetActive(true);
        // Enabled last but created earlier, the pooled counter goes in front of live.
        Assert.Equal(new Behaviour[] { pooled[42], live }, host.Engine.Updaters);
        pooled[42].SceneObject.SetActive(false);
        disabled.SceneObject.Destroy();
        Assert.Same(live, Assert.Single(host.Engine.Updaters));
    }

    [Fact]
    public void Members_keep_creation_order_whatever_order_they_are_enabled_in()
    {
        var all = new List<Counter>();
        for (int i = 0; i < 6; i++)
        {
            var c = new SceneObject($"c{i}").AddBehaviour(new Counter { Journal = journal });
            c.SceneObject.SetActive(false);
            all.Add(c);
        }
        // A registry that merely appended would visit c4 first.
        foreach (int i in new[] { 4, 1, 5, 0, 3, 2 }) all[i].SceneObject.SetActive(true);
        host.Step(2);
        journal.Clear();

        host.Step();

        Assert.Equal(["c0", "c1", "c2", "c3", "c4", "c5"], journal);
    }

    [Fact]
    public void The_main_camera_and_light_are_the_earliest_made_enabled_ones()
    {
        var first = new SceneObject("first").AddBehaviour<Camera>();
        var second = new SceneObject("second").AddBehaviour<Camera>();
        var sun = new SceneObject("sun").AddBehaviour<DirectionalLight>();
        Assert.Same(first, Camera.Main);
        Assert.Same(sun, DirectionalLight.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        first.Enabled = true; // back in front: creation order, not the order of enabling
        Assert.Same(first, Camera.Main);
        // Both ways out are covered: the camera leaves because its object goes inactive, the light
        // through its own Enabled flag.
        first.SceneObject.SetActive(false);
        sun.Enabled = false;
        Assert.Same(second, Camera.Main);
        Assert.Null(DirectionalLight.Main);
    }

    /// <summary>
    /// Each row holds a label, b's actions and the two expected passes split by a bar. With "c.on",
    /// c is still ahead when b enables it and updates in the same pass, giving "a b c"; with
    /// "a.on", the pass is already beyond a, which waits a frame, giving "b c | a b c".
    /// </summary>
    public static TheoryData<string, string, string> ChangesDuringUpdate => new()
    {
        // b's update does one thing to the set; the journal is the next frame's update pass, then the one after.
        { "disables itself", "b.off", "a b c | a c" },
        { "disables the next", "c.off", "a b | a b" },
        { "disables the one before", "a.off", "a b c | b c" },
        { "enables the next, off before", "c.on", "a b c | a b c" },
        { "enables the one before, off before", "a.on", "b c | a b c" },
        { "turns the next off and on again", "c.off c.on", "a b c | a b c" },
        { "deactivates the next object", "c.inactive", "a b | a b" },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringUpdate))]
    public void Changes_to_the_set_during_an_update_pass_skip_nobody_and_repeat_nobody(string name, string actions, string expected)
    {
        var c = new Dictionary<string, Counter>();
        foreach (var n in new[] { "a", "b", "c" }) c[n] = new SceneObject(n).AddBehaviour(new Counter { Journal = journal });
        // Gives all three a first frame while enabled, so that no pending Start affects when one
        // switched on by b updates.
        host.Step();
        // Only a target that is turned on without being turned off starts disabled; in "c.off
        // c.on" c stays enabled until b toggles it.
        foreach (var a in actions.Split(' '))
        {
            // Behaviours to be switched on by b start off.
            if (a.EndsWith(".on") && !actions.Contains(a[0] + ".off")) c[a[..1]].Enabled = false;
        }
        // Limits the change to the first recorded pass, so the second shows the settled set.
        bool once = true;
        c["b"].OnUpdate = _ =>
        {
            if (!once) return;
            once = false;
            foreach (var a in actions.Split(' '))
            {
                // "c.off" splits into the key "c" and the verb "off", which works because the
                // names are one letter long.
                var target = c[a[..1]];
                switch (a[2..])
                {
                    case "off": target.Enabled = false; break;
                    case "on": target.Enabled = true; break;
                    case "inactive": target.SceneObject.SetActive(false); break;
                }
            }
        };
        journal.Clear();

        host.Step();
        journal.Add("|");
        host.Step();

        // For "c.off c.on", c leaves and rejoins before its turn, so it must appear exactly once
        // in the pass.
        Assert.True(expected == string.Join(" ", journal), $"{name}: {string.Join(" ", journal)}");
    }
}
