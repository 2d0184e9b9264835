/*
 * Checks Engine.Post, which hands an action to the engine's thread. Workers only post; the test
 * thread makes the host and drains the queue by stepping it, so the lists that the actions write
 * to are touched by one thread while frames run. The tests cover order among many posters, the
 * frame an action runs in, a failing action among others, and allocation when the delegate and
 * state object are reused.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

/// <summary>Actions posted to the engine from other threads run on its own thread at the start of the next frame.</summary>
public sealed class MainThreadQueueTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>What one posted action carries: who posted it and its place in that thread's sequence.</summary>
    private sealed class Reply
    {
        public int Worker;
        public int Sequence;
        public List<(int Worker, int Sequence, int Thread, long Frame)>? Log;
    }

    /// <summary>
    /// Captures nothing, so one delegate serves all posts and the reply brings its own data.
    /// </summary>
    private static readonly Action<Reply> Record = static r =>
        r.Log!.Add((r.Worker, r.Sequence, Environment.CurrentManagedThreadId, Engine.Current.Time.FrameCount));

    [Fact]
    public void Actions_posted_from_many_threads_all_run_once_on_the_engine_thread_in_each_threads_order()
    {
        const int workers = 8, each = 2000;
        var log = new List<(int Worker, int Sequence, int Thread, long Frame)>();
        int mainThread = Environment.CurrentManagedThreadId;
        using var go = new ManualResetEventSlim();
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            // Declared inside the loop so that each thread's closure holds its own array, and
            // filled beforehand so that the workers do little but post.
            var replies = new Reply[each];
            for (int i = 0; i < each; i++) replies[i] = new Reply { Worker = worker, Sequence = i, Log = log };
            threads[w] = new Thread(() =>
            {
                // Holds the workers back until all eight have been started, so that their posts
                // overlap.
                go.Wait();
                for (int i = 0; i < each; i++)
                {
                    host.Engine.Post(Record, replies[i]);
                    if (i % 100 == 0) Thread.Yield(); // spread the posts over several frames
                }
            }) { IsBackground = true };
            threads[w].Start();
        }

        go.Set();
        // Frames run while the workers post, as the game would.
        Assert.True(host.StepUntil(() => log.Count == workers * each, maxFrames: 1_000_000), $"{log.Count} of {workers * each} ran");
        foreach (var t in threads) Assert.True(t.Join(10_000));
        // One more frame once the workers have ended, so that an action run twice would push the
        // count past 8 * 2000 = 16000.
        host.Step();

        Assert.Equal(workers * each, log.Count);
        Assert.All(log, e => Assert.Equal(mainThread, e.Thread));
        for (int w = 0; w < workers; w++)
        {
            var mine = log.Where(e => e.Worker == w).Select(e => e.Sequence).ToList();
            // Order is compared within one worker only, as entries of different workers may
            // interleave.
            Assert.Equal(Enumerable.Range(0, each), mine);
        }
    }

    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// A copy taken during Update, so it tells what the box held at that moment and not what it
        /// holds later.
        /// </summary>
        public int SeenInUpdate = -1;
        public int[] Box = [0];
        protected internal override void Update() => SeenInUpdate = Box[0];
    }

    [Fact]
    public void A_posted_action_runs_next_frame_before_the_updates_and_what_it_posts_waits_a_frame_more()
    {
        var watcher = new SceneObject("w").AddBehaviour<Watcher>();
        host.Step();
        var frames = new List<long>();
        host.Engine.Post(() =>
        {
            watcher.Box[0] = 7;
            frames.Add(Engine.Current.Time.FrameCount);
            // Posted while the queue is being run, this waits for the next frame, so an action
            // that reposts itself cannot keep one frame from ending.
            Engine.Current.Post(() => frames.Add(Engine.Current.Time.FrameCount));
        });
        // If this is frame N, the outer action records N + 1 and the inner one N + 2.
        long posted = host.Engine.Time.FrameCount;
        Assert.Empty(frames); // nothing runs at the post

        host.Step();
        Assert.Equal(7, watcher.SeenInUpdate); // this frame's update already saw it
        host.Step();

        Assert.Equal([posted + 1, posted + 2], frames);
    }

    [Fact]
    public void A_posted_action_that_throws_is_logged_and_the_rest_still_run()
    {
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.AddSink(sink);
        try
        {
            int ran = 0;
            host.Engine.Post(() => ran++);
            host.Engine.Post(() => throw new InvalidOperationException("reply broke"));
            host.Engine.Post(() => ran++);

            host.Step();

            Assert.Equal(2, ran);
            Assert.Contains(errors, e => e.Contains("reply broke"));
        }
        finally
        {
            // The log outlives this test, so the sink comes off even when an assertion fails.
            Log.RemoveSink(sink);
        }
    }

    private static readonly Action<int[]> Bump = static box => box[0]++;

    [Fact]
    public void Posting_with_a_state_object_and_a_static_delegate_allocates_nothing_once_warm()
    {
        var box = new int[1];
        // 200 is more than the 100 posted per measured frame or the worker's 151, so the queue
        // need not grow while allocation is counted.
        for (int i = 0; i < 200; i++) host.Engine.Post(Bump, box); // grows the queue to its working size
        host.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60; frame++)
        {
            for (int i = 0; i < 100; i++) host.Engine.Post(Bump, box);
            host.Step();
        }
        long onMain = GC.GetAllocatedBytesForCurrentThread() - before;

        // Makes the last check fail if the worker does not reach its final line.
        long onWorker = -1;
        var worker = new Thread(() =>
        {
            host.Engine.Post(Bump, box); // the thread's first post may set up its lock
            // The count is per thread, so the worker has to take its own readings.
            long b = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 150; i++) host.Engine.Post(Bump, box);
            onWorker = GC.GetAllocatedBytesForCurrentThread() - b;
        });
        worker.Start();
        worker.Join();
        host.Step();

        // Warm-up gives 200, the measured frames 60 * 100 = 6000 and the worker 1 + 150, which
        // shows that no post was lost.
        Assert.Equal(200 + 6000 + 151, box[0]);
        Assert.Equal(0, onMain);
        Assert.Equal(0, onWorker);
    }
}
