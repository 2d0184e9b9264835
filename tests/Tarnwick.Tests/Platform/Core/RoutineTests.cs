using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    // Run the engine's zero-length first frame, so each step below is one frame time.
    public RoutineTests() => host.Step();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Logs before each yield, so an entry carries the frame in which that step ran. "end" needs
    /// one more resume after the last step: with a null wait and count 3, started in frame 1, the
    /// steps fall in frames 1, 2 and 3 and "end" in frame 4.
    /// </summary>
    private IEnumerator Steps(object? wait, int count = 3)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"step{i}@{host.Engine.Time.FrameCount}");
            yield return wait;
        }
        log.Add("end");
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var r = Runner.Make();
        r.Run(Steps(null));
        Assert.Equal(["step0@1"], log);
        host.Step(3);
        Assert.Equal(["step0@1", "step1@2", "step2@3", "end"], log);
    }

    [Theory]
    [InlineData(0f, 1)]      // a wait of 0 still lasts until the next frame
    [InlineData(0.15f, 9)]   // 9 frames of 1/60 s
    [InlineData(0.1f, 6)]
    [InlineData(1f, 60)]
    public void Game_time_wait_resumes_on_the_first_frame_at_or_after_its_end(float seconds, int frames)
    {
        var r = Runner.Make();
#pragma warning disable IDE0059 // read by the asserts after the routine's frames, which the analyzer cannot see
        bool done = false;
#pragma warning restore IDE0059
        IEnumerator Body()
        {
            yield return new WaitSeconds(seconds);
            done = true;
        }
        r.Run(Body());
        // Stops one frame short, so the two asserts pin the exact frame: 0.15 s is 9 frames of
        // 1/60 s, so not done after 8 and done after 9. For a wait of 0 no frame runs here, and
        // the first assert shows that Run itself does not get past the wait.
        host.Step(frames - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Deactivation_stops_routines_and_reactivation_does_not_resume_them()
    {
        var r = Runner.Make();
        // Ten steps outlast the eight frames stepped below, so the log can end at step2 only
        // because the routine was stopped, not because it ran out.
        var handle = r.Run(Steps(null, 10));
        host.Step(2);
        r.SceneObject.SetActive(false);
        host.Step(3);
        r.SceneObject.SetActive(true);
        host.Step(3);

        Assert.Equal(["step0@1", "step1@2", "step2@3"], log);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_childs_routines_too()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform).AddBehaviour<Runner>();
        child.Run(Steps(null, 10));
        // Only the parent is switched off, so the child's routine has to stop through its
        // ancestor's state.
        parent.SetActive(false);
        host.Step(3);
        Assert.Equal(["step0@1"], log);
    }

    [Fact]
    public void Stop_by_handle_and_nested_routines()
    {
        var r = Runner.Make();
        var h = r.Run(Steps(null, 10));
        host.Step();
        r.StopRoutine(h);
        host.Step(3);
        Assert.Equal(["step0@1", "step1@2"], log);

        log.Clear();
        IEnumerator Outer()
        {
            log.Add("outer-begin");
            yield return Steps(null, 2); // runs inline, first step now
            log.Add($"outer-end@{host.Engine.Time.FrameCount}");
        }
        r.Run(Outer());
        host.Step(3);
        // The frames stepped so far are 1 in the constructor, 1 and then 3, so Outer starts in
        // frame 5. The inner "end" and the outer continuation share frame 7, which shows that
        // returning from a nested routine costs no extra frame.
        Assert.Equal(["outer-begin", "step0@5", "step1@6", "end", "outer-end@7"], log);
    }

    [Fact]
    public void Waits_for_end_of_frame_physics_step_real_time_and_conditions()
    {
        // FrameCount is already 1 here, so the frames called 1 and 2 below appear as 2 and 3 in
        // the entries. The real-time wait of 0.05 s is three frames of 1/60 s, hence "real@4".
        var r = Runner.Make();
        var order = new List<string>();
        bool flag = false;
        IEnumerator EndOfFrame() { yield return Wait.EndOfFrame; order.Add("eof"); }
        IEnumerator Fixed() { yield return Wait.FixedStep; order.Add($"fixed@{host.Engine.Time.FrameCount}"); }
        IEnumerator Real() { yield return new WaitRealSeconds(0.05f); order.Add($"real@{host.Engine.Time.FrameCount}"); }
        IEnumerator Until() { yield return new WaitUntil(() => flag); order.Add($"until@{host.Engine.Time.FrameCount}"); }

        r.Run(Fixed());
        r.Run(Real());
        r.Run(Until());
        host.Draw = () => order.Add("draw");
        r.Run(EndOfFrame());
        host.Step(); // frame 1: 1/60 s < 0.02 s, no physics step yet
        // Compares the whole list, so it also shows that the other three waits are still pending.
        // Later checks use Contains because each further frame adds another "draw".
        Assert.Equal(["draw", "eof"], order);
        host.Step(); // frame 2: accumulated 2/60 s -> one step
        Assert.Contains("fixed@3", order);
        // Set between frames 3 and 4, so the condition is first seen true in frame 4.
        flag = true;
        host.Step(2);
        Assert.Contains("real@4", order);
        Assert.Contains("until@4", order);
    }

    [Fact]
    public void Invoke_calls_later_and_is_cancelled_by_destruction()
    {
        var r = Runner.Make();
        int calls = 0;
        r.Invoke(() => calls++, 0.15f);
        var r2 = Runner.Make("other");
        // Due after 6 frames, inside the 8 stepped below, so a call that outlived the destruction
        // would show as 100 in the total. The first Invoke is due in frame 9, and the 60 extra
        // frames show that it does not repeat.
        r2.Invoke(() => calls += 100, 0.1f);
        r2.SceneObject.Destroy();
        host.Step(8);
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
        host.Step(60);
        Assert.Equal(1, calls);
    }

    /// <summary>Tries to start a routine from its disable and destroy callbacks.</summary>
    private sealed class StartsWhileGoing : Behaviour
    {
        /// <summary>
        /// Has to be set before the object is disabled or destroyed, as both callbacks call it
        /// without a null check.
        /// </summary>
        public Func<IEnumerator> Body = null!;
        public readonly List<bool> Running = new();

        /// <summary>
        /// A refused start still returns a handle, one that is already done, so false is recorded
        /// for a refusal.
        /// </summary>
        protected internal override void OnDisable() => Running.Add(!StartRoutine(Body()).IsDone);

        protected internal override void OnDestroy() => Running.Add(!StartRoutine(Body()).IsDone);
    }

    /// <summary>
    /// Deactivation raises only OnDisable, while destroying the object or its parent raises
    /// OnDisable and then OnDestroy, hence one or two refusals.
    /// </summary>
    [Theory]
    [InlineData("deactivate", 1)]
    [InlineData("destroy", 2)]
    [InlineData("destroy parent", 2)]
    public void A_routine_started_while_its_object_goes_away_is_refused_with_a_warning(string how, int callbacks)
    {
        var warnings = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        var parent = new SceneObject("parent");
        var b = new SceneObject("goer", parent.Transform).AddBehaviour<StartsWhileGoing>();
        b.Body = () => Steps(null);
        Log.AddSink(sink);
        try
        {
            switch (how)
            {
                case "deactivate": b.SceneObject.SetActive(false); break;
                case "destroy": b.SceneObject.Destroy(); break;
                case "destroy parent": parent.Destroy(); break;
            }
            host.Step(2);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Empty(log); // not even the first step ran
        Assert.Equal(Enumerable.Repeat(false, callbacks), b.Running);
        // Each refusal must give its own warning naming the object; unrelated warnings are not
        // counted.
        Assert.Equal(callbacks, warnings.Count(w => w.Contains("'goer'") && w.Contains("not started")));
    }
}
