/*
 * Builds small scene trees holding a behaviour that throws from one chosen callback, drives a
 * headless engine over them, and checks which callbacks still run and what reaches the error log.
 * The constructor adds a sink to the process-wide log and Dispose removes it; in between, matching
 * error lines gather in a list the tests read. The thrower's string field picks the failing
 * callback, and stepping the host, switching objects or destroying them makes that callback run.
 * Failures inside a template's builder are checked too, and those reach the caller instead of the
 * log.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

/// <summary>Exceptions thrown by lifecycle callbacks: logged, and the rest of the tree carries on.</summary>
public sealed class CallbackFaultTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> errors = new();
    /// <summary>
    /// Held in a field so that Dispose can hand RemoveSink the very delegate that AddSink received.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public CallbackFaultTests()
    {
        // Only this class's failures: the log is the process's.
        sink = (l, m) => { if (l == LogLevel.Error && m.Contains("Thrower on")) errors.Add(m); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        // Disposed while the sink still listens, because the host reports held-back failure counts
        // as it closes. One test disposes the host itself, so this can be a second call.
        host.Dispose();
        Log.RemoveSink(sink);
    }

    /// <summary>Throws from the callback it is told to.</summary>
    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Must equal a callback's name exactly. It is read again on each call, so a test can move
        /// the failure to another callback halfway through.
        /// </summary>
        public string In = "";

        private void Maybe(string callback)
        {
            if (callback == In) throw new InvalidOperationException($"{callback} broke");
        }

        protected internal override void Awake() => Maybe("Awake");
        protected internal override void OnEnable() => Maybe("OnEnable");
        protected internal override void Start() => Maybe("Start");
        protected internal override void Update() => Maybe("Update");
        protected internal override void OnDisable() => Maybe("OnDisable");
        protected internal override void OnDestroy() => Maybe("OnDestroy");
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_throwing_callback_is_logged_and_the_rest_of_the_tree_carries_on(string callback)
    {
        var journal = new List<string>();
        // The thrower comes first on the root, so everything after it depends on the walk going on.
        var template = new Template("t", () =>
        {
            var root = new SceneObject("root");
            root.AddBehaviour(new Thrower { In = callback });
            root.AddBehaviour(new Probe { Journal = journal, Tag = "root" });
            Probe.Make("child", journal, root);
            return root;
        });

        var clone = template.Clone(Vector3.Zero, Quaternion.Identity);
        host.Step(2);
        clone.SetActive(false);
        clone.SetActive(true);
        clone.Destroy();

        // Cloning gives Awake and OnEnable, two steps give Start and two Updates, off and on give
        // OnDisable and OnEnable, and Destroy disables once more before OnDestroy. The journal is
        // compared per tag, so how root and child interleave is left open.
        string[] each = ["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"];
        Assert.Equal(each.Select(c => "root." + c), journal.Where(j => j.StartsWith("root.")));
        Assert.Equal(each.Select(c => "child." + c), journal.Where(j => j.StartsWith("child.")));
        Assert.True(clone.IsDestroyed);
        // Once per call: Awake and Start run once, the others twice here; each failure is logged in full only once.
        var logged = Assert.Single(errors);
        Assert.Contains($"Thrower on 'root'.{callback} failed", logged);
        Assert.Contains($"{callback} broke", logged);
    }

    [Fact]
    public void An_object_made_in_a_throwing_awake_is_still_woken_and_instantiate_returns()
    {
        var journal = new List<string>();
        SceneObject? made = null;
        var template = new Template("t", () =>
        {
            var root = new SceneObject("root");
            root.AddBehaviour(new Thrower { In = "Awake" });
            return root;
        });
        var spawner = new SceneObject("spawner").AddBehaviour(new Probe { Journal = journal, Tag = "s" });
        // Runs inside the spawner's own Update. An exception escaping Clone would skip the
        // assignment and leave the variable null, which is what the first assertion detects.
        spawner.OnUpdate = _ => made ??= template.Clone();

        host.Step();

        Assert.NotNull(made);
        Assert.True(made.ActiveInHierarchy);
        Assert.True(made.GetBehaviour<Thrower>()!.IsActiveAndEnabled, "an Awake that threw still lets OnEnable run");
    }

    [Fact]
    public void A_builder_that_throws_half_way_leaves_nothing_behind_under_a_live_parent()
    {
        var holder = new SceneObject("holder");
        var template = new Template("broken", () =>
        {
            var root = new SceneObject("root");
            _ = new SceneObject("stray", holder.Transform); // hung under a live object before the build fails
            throw new InvalidOperationException("builder broke");
        });

        // Unlike a callback's exception, a builder's goes through to whoever called Clone.
        Assert.Throws<InvalidOperationException>(() => template.Clone());

        // Zero children shows that the stray, already attached when the builder threw, was taken
        // off its live parent again.
        Assert.Equal(0, holder.Transform.ChildCount);
    }

    [Fact]
    public void A_callback_that_fails_every_frame_logs_its_stack_trace_once_then_counts()
    {
        new SceneObject("bad").AddBehaviour(new Thrower { In = "Update" });

        host.Step(120); // two seconds at 60 frames per second, a failing update in each
        host.Dispose(); // reports what was not reported yet

        Assert.Single(errors, e => e.Contains("   at ")); // the stack trace, once
        // One full report plus at most three count lines, however many frames failed.
        Assert.True(errors.Count <= 4, $"{errors.Count} lines for one repeating failure:\n{string.Join("\n", errors)}");
        Assert.Contains("Thrower on 'bad'.Update failed", errors[0]);
        // Skips the full report and adds up the counts in the rest. A later line without a count
        // fails here too, since int.Parse rejects the empty group.
        int counted = errors.Skip(1).Sum(e => int.Parse(System.Text.RegularExpressions.Regex.Match(e, @"failed (\d+) more time").Groups[1].Value));
        // 120 updates failed and the first was logged in full, which leaves 119 to be counted.
        Assert.Equal(119, counted);
    }

    [Fact]
    public void Different_failures_are_each_logged_in_full()
    {
        var a = new SceneObject("a").AddBehaviour(new Thrower { In = "Update" });
        new SceneObject("b").AddBehaviour(new Thrower { In = "Update" });

        host.Step(3);
        // Same object and behaviour, but another callback, so the engine has to treat it as a new
        // failure.
        a.In = "OnDisable";
        a.SceneObject.SetActive(false);

        // The three are Update on a, Update on b and OnDisable on a. The updates threw six times
        // in three frames, yet repeats bring no further stack trace.
        Assert.Equal(3, errors.Count(e => e.Contains("   at ")));
    }
}
