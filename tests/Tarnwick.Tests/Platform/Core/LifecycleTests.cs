/*
 * Pins down when the engine calls lifecycle callbacks, and in what order, as objects are created,
 * switched, cloned and destroyed. Probes write their tag and callback name into one shared
 * journal, which tests compare after stepping the host, often clearing it first to drop the
 * setup's entries. Creating an active object wakes and enables it at once, while Start and Update
 * wait for a step. Template tests add that a specimen stays silent while its clones run, and the
 * last test checks the clock at startup.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Start_runs_once_before_the_first_update_in_creation_order()
    {
        Probe.Make("a", journal);
        Probe.Make("b", journal);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);
        journal.Clear();

        host.Step(2);

        // Both Starts come before either Update, and the second frame adds only Updates.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update"], journal);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_toggles_enable_callbacks()
    {
        var (o, _) = Probe.Make("a", journal);
        // Switched off before any step, so a has woken but not started; its Start stays pending
        // until the object is active again.
        o.SetActive(false);
        host.Step();
        var child = new SceneObject("c", o.Transform);
        child.AddBehaviour(new Probe { Journal = journal, Tag = "c" });
        // The child's own switch is on, but its inactive parent keeps it from waking.
        Assert.DoesNotContain("c.Awake", journal);

        journal.Clear();
        o.SetActive(true);
        host.Step();

        Assert.Equal(["a.OnEnable", "c.Awake", "c.OnEnable", "a.Start", "c.Start", "a.Update", "c.Update"], journal);
        Assert.True(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Objects_created_and_destroyed_during_update_are_handled_safely()
    {
        Probe? spawned = null;
        var (_, a) = Probe.Make("a", journal);
        var (victim, _) = Probe.Make("v", journal);
        // The guard limits this to the first frame; without it each update would spawn another
        // probe.
        a.OnUpdate = p =>
        {
            if (spawned != null) return;
            victim.Destroy();
            spawned = Probe.Make("s", journal).probe;
        };
        host.Step(); // a destroys v before v updates, spawns s
        host.Step();

        Assert.Contains("v.OnDisable", journal);
        Assert.Contains("v.OnDestroy", journal);
        Assert.DoesNotContain("v.Update", journal);
        // s starts on the next frame, not mid-pass.
        int firstSUpdate = journal.IndexOf("s.Update");
        Assert.True(journal.IndexOf("s.Start") < firstSUpdate);
        // Two frames ran, but s was made during the first, so it updates only in the second.
        Assert.Equal(1, journal.Count(j => j == "s.Update"));
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, host.Engine.Objects);
    }

    [Fact]
    public void Destroying_a_parent_destroys_the_subtree_and_disables_first()
    {
        var (p, _) = Probe.Make("p", journal);
        var (c, _) = Probe.Make("c", journal, p);
        journal.Clear();

        p.Destroy();

        // Children go before their parent, and each object is disabled just before it is
        // destroyed.
        Assert.Equal(["c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], journal);
        Assert.True(c.IsDestroyed);
        Assert.Null(host.Engine.FindBehaviour<Probe>(includeInactive: true));
    }

    [Fact]
    public void Templates_build_detached_then_wake_with_builder_values_and_specimens_never_run()
    {
        var template = new Template("t", () =>
        {
            var o = new SceneObject("t");
            o.AddBehaviour(new Probe { Journal = journal, Tag = "t", Value = 7 });
            _ = new SceneObject("child", o.Transform);
            return o;
        });

        Assert.Equal(7, template.Get<Probe>()!.Value);
        Assert.Empty(journal); // reading the specimen runs nothing

        var clone = template.Clone();
        // Seeing 7 in Awake shows that the clone woke after the builder had set its values.
        Assert.Equal(7, clone.GetBehaviour<Probe>()!.ValueSeenInAwake);
        Assert.Equal(System.Numerics.Vector3.Zero, clone.Transform.Position);
        Assert.Equal(System.Numerics.Quaternion.Identity, clone.Transform.Rotation);
        Assert.NotSame(template.Specimen, clone);
        Assert.NotNull(clone.Transform.Find("child"));

        host.Step();
        // One entry per callback: the clone's. Had the specimen run as well, each would appear
        // twice.
        Assert.Equal(["t.Awake", "t.OnEnable", "t.Start", "t.Update"], journal);
        Assert.Single(host.Engine.Objects, o => o.Name == "t");
    }

    [Fact]
    public void A_specimen_first_read_while_a_scene_is_built_never_comes_to_life_with_it()
    {
        var template = new Template("t", () => Probe.Make("t", journal).obj);
        host.Engine.Scenes.Register("S", () =>
        {
            // The first read builds the specimen right here, in the middle of the scene's own
            // building, when it could be mistaken for one of the scene's objects.
            Assert.NotNull(template.Get<Probe>());
            var (kept, _) = Probe.Make("scene", journal);
        });
        host.Engine.Scenes.LoadNow("S");
        host.Step();

        Assert.DoesNotContain(journal, j => j.StartsWith("t.", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Engine.Objects, o => o.Name == "t");
        Assert.Contains("scene.Update", journal);
    }

    [Fact]
    public void A_dormant_clone_runs_nothing_until_switched_on_and_then_updates_as_a_clone_made_that_moment()
    {
        var template = new Template("pooled", () => Probe.Make("pooled", journal).obj);
        var dormant = template.CloneDormant();
        var (early, _) = Probe.Make("early", journal);
        host.Step();
        Assert.False(dormant.ActiveSelf);
        Assert.DoesNotContain(journal, j => j.StartsWith("pooled.", StringComparison.Ordinal));
        Assert.Equal("early", host.Engine.FindBehaviour<Probe>()!.SceneObject.Name); // not found while dormant

        dormant.SetActive(true);
        var (late, _) = Probe.Make("late", journal);
        journal.Clear();
        host.Step();
        // Update order follows activation, not cloning: pooled was cloned before early but
        // switched on after it, so it updates between early and late. Early has no Start here
        // because it started in the step before the journal was cleared.
        Assert.Equal(["pooled.Start", "late.Start", "early.Update", "pooled.Update", "late.Update"], journal.Where(j => !j.EndsWith("OnEnable", StringComparison.Ordinal)));
    }

    [Fact]
    public void Lookup_by_behaviour_type_skips_inactive_unless_asked()
    {
        var (o, p) = Probe.Make("a", journal);
        o.SetActive(false);
        // A plain lookup ignores the switched-off object, though it still exists and has already
        // woken.
        Assert.Null(host.Engine.FindBehaviour<Probe>());
        Assert.Same(p, host.Engine.FindBehaviour<Probe>(includeInactive: true));
        o.SetActive(true);
        Assert.Same(p, host.Engine.FindBehaviour<Probe>());
    }

    private sealed class DelayedStarter : Behaviour
    {
        /// <summary>
        /// Negative until the delayed call runs, so a call that never fired cannot pass for one at
        /// time zero.
        /// </summary>
        public double FiredAt = -1;
        /// <summary>
        /// The delay counts from Start, so the recorded time also reveals when Start ran.
        /// </summary>
        protected internal override void Start() => Invoke(() => FiredAt = Engine.Time.TimeAsDouble, 0.15f);
    }

    [Fact]
    public void The_first_frame_has_no_length_so_a_scene_built_at_startup_starts_at_time_zero()
    {
        host.Engine.Scenes.Register("S", () => new SceneObject("s").AddBehaviour<DelayedStarter>());
        host.Engine.Scenes.LoadNow("S");
        var d = host.Engine.FindBehaviour<DelayedStarter>()!;
        host.Step();
        Assert.Equal(0.0, host.Engine.Time.TimeAsDouble);
        host.StepSeconds(0.15f);
        // Start ran at 0, so a delay of 0.15 falls due at 0.15. A first frame with a length would
        // have moved the clock off zero.
        Assert.Equal(0.15, d.FiredAt, 6);
    }
}
