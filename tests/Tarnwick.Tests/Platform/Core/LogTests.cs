/*
 * Pins down how far a sink added to Log reaches, first with two threads that log side by side,
 * then with a pool task and plain threads started from one flow. Barriers, an event and joins
 * order the steps, so each expected list is exact and does not hang on timing.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

/// <summary>A sink hears the lines of the flow that added it, and of the work that flow starts, never another test's.</summary>
public sealed class LogTests
{
    [Fact]
    public void Sinks_on_two_threads_side_by_side_hear_only_their_own_lines()
    {
        var heard = new[] { new List<string>(), new List<string>() };
        using var added = new Barrier(2);
        // Holds both removals back until both threads have spoken, so a line that crossed over
        // would still find the other sink listening.
        using var logged = new Barrier(2);
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            // The lambda captures the loop variable itself, which goes on changing, so each thread
            // needs its own copy.
            int mine = t;
            threads[t] = new Thread(() =>
            {
                Action<LogLevel, string> sink = (_, m) => heard[mine].Add(m);
                Log.AddSink(sink);
                added.SignalAndWait(); // both listening before either speaks
                Log.Warn($"from {mine}");
                logged.SignalAndWait();
                Log.RemoveSink(sink);
                Log.Warn($"after {mine}");
            });
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        Assert.Equal(["from 0"], heard[0]);
        Assert.Equal(["from 1"], heard[1]);
    }

    [Fact]
    public async Task A_sink_hears_the_work_its_flow_starts_until_it_is_removed_even_work_started_before()
    {
        var heard = new List<string>();
        Action<LogLevel, string> sink = (_, m) => { lock (heard) heard.Add(m); };
        Log.AddSink(sink);
        var go = new ManualResetEventSlim();
        var late = new Thread(() =>
        {
            go.Wait();
            Log.Error("late");
        });
        late.Start(); // takes the flow as it is now, sink included
        await Task.Run(() => Log.Info("task"));
        var thread = new Thread(() => Log.Warn("thread"));
        thread.Start();
        thread.Join();
        Log.RemoveSink(sink);
        // Released only after the removal: the waiting thread took its flow while the sink was in
        // it, so the missing "late" shows that removal reaches flows already started.
        go.Set();
        late.Join();
        lock (heard) Assert.Equal(["task", "thread"], heard);
    }
}
