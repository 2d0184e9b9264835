/*
 * Checks that a launched routine advances once at launch and once per frame, ends for good when
 * its object is switched off, and allocates nothing on repeated launches. A rewindable
 * hand-written enumerator counts the engine's calls, and a behaviour that switches itself off
 * covers a routine stopped during its first step.
 */
using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

/// <summary>Routines launched without a handle: the engine reuses the handles of those that ended.</summary>
public sealed class LaunchedRoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A reusable routine: counts its steps, waits a frame between them, ends after <see cref="Length"/>.</summary>
    private sealed class Quiet : Behaviour
    {
    }

    private static Quiet Owner() => new SceneObject("owner").AddBehaviour<Quiet>();

    private sealed class Counter : IEnumerator
    {
        public int Length = 3;
        public int Steps;

        public object? Current => null;

        /// <summary>
        /// The call that returns false is counted as well: with Length 3, Steps ends at 4.
        /// </summary>
        public bool MoveNext() => ++Steps <= Length;

        public void Reset() => Steps = 0;

        /// <summary>
        /// Rewinds and returns the same instance, so a relaunch needs no new enumerator. Call it
        /// only after the previous run has ended, or two runs would share one count.
        /// </summary>
        public Counter Again()
        {
            Steps = 0;
            return this;
        }
    }

    [Fact]
    public void A_launched_routine_runs_like_a_started_one_and_stops_with_its_object()
    {
        var p = Owner();
        var o = p.SceneObject;
        var counter = new Counter { Length = 100 };
        p.Launch(counter);
        // Launch itself takes the first step, before any frame has run.
        Assert.Equal(1, counter.Steps);
        host.Step(3);
        Assert.Equal(4, counter.Steps);
        o.SetActive(false);
        host.Step(3);
        o.SetActive(true);
        host.Step(3);
        // Still 4 with 96 steps to go: switching the object back on does not resume the routine.
        Assert.Equal(4, counter.Steps);
    }

    [Fact]
    public void Launching_again_and_again_allocates_nothing_once_handles_are_spare()
    {
        var p = Owner();
        var counters = new Counter[8];
        for (int i = 0; i < counters.Length; i++) counters[i] = new Counter();
        // Warm up: the scheduler's lists and the spare handles reach their working size.
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < counters.Length; i++) p.Launch(counters[i].Again());
            // After launch a counter needs three more calls to end, so five frames finish all
            // eight before the next round rewinds them.
            host.Step(5);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < counters.Length; i++) p.Launch(counters[i].Again());
            host.Step(5);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(counters, c => Assert.Equal(4, c.Steps));
    }

    private sealed class SwitchesItselfOff : Behaviour
    {
        /// <summary>
        /// Rises only if the engine resumes the routine past its yield.
        /// </summary>
        public int After;

        public IEnumerator Run()
        {
            SceneObject.SetActive(false);
            yield return null;
            After++;
        }
    }

    [Fact]
    public void A_routine_whose_first_step_switches_its_object_off_does_not_go_on()
    {
        var o = new SceneObject("off");
        var b = o.AddBehaviour<SwitchesItselfOff>();
        var held = b.StartRoutine(b.Run());
        Assert.True(held.IsDone);
        o.SetActive(true);
        b.Launch(b.Run());
        // Switched on again so that an inactive object cannot be the reason the routine stays
        // stopped.
        o.SetActive(true);
        host.Step(3);
        Assert.Equal(0, b.After);
    }
}
