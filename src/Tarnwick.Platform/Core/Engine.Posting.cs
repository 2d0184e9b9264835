namespace Tarnwick.Platform;

public sealed partial class Engine
{
    /// <summary>Actions the queue holds before it first has to grow.</summary>
    private const int PostedCapacity = 64;

    private readonly object postGate = new();
    private Posted[] incoming = new Posted[PostedCapacity];
    private Posted[] running = new Posted[PostedCapacity];
    private int incomingCount;
    private bool queueClosed;

    private readonly struct Posted(Delegate action, object? state, Action<Delegate, object?>? invoke)
    {
        public readonly Delegate Action = action;
        public readonly object? State = state;
        public readonly Action<Delegate, object?>? Invoke = invoke;
    }

    // One cached invoker per state type: a post with a static delegate and a state object allocates nothing.
    private static class Invoker<TState> where TState : class
    {
        public static readonly Action<Delegate, object?> Run = static (d, s) => ((Action<TState>)d)((TState)s!);
    }

    /// <summary>
    /// Queues <paramref name="action"/> to run on the engine's own thread at the start of the next frame, after the
    /// modules' frame start (input, UI events) and before the pending starts and updates. Safe from any thread.
    /// Returns false, running nothing, once the engine is disposed.
    /// </summary>
    public bool Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Enqueue(new Posted(action, null, null));
    }

    /// <summary>
    /// Queues <paramref name="action"/> with <paramref name="state"/>, as <see cref="Post(Action)"/>. With a static
    /// (non-capturing) lambda and a state object the worker already has, posting allocates nothing.
    /// </summary>
    public bool Post<TState>(Action<TState> action, TState state) where TState : class
    {
        ArgumentNullException.ThrowIfNull(action);
        return Enqueue(new Posted(action, state, Invoker<TState>.Run));
    }

    private int workInFlight;

    /// <summary>
    /// Work started for this engine on other threads (HTTP requests) whose outcome has not been posted yet. A host
    /// that runs on game time alone (a simulation, a screenshot) waits for it to reach 0 before the next frame, so a
    /// reply arrives at the same frame however slow the machine or the network.
    /// </summary>
    public int WorkInFlight => Volatile.Read(ref workInFlight);

    internal void BeginWork() => Interlocked.Increment(ref workInFlight);

    internal void EndWork() => Interlocked.Decrement(ref workInFlight);

    /// <summary>Actions posted and not yet run.</summary>
    public int PostedCount
    {
        get { lock (postGate) return incomingCount; }
    }

    private bool Enqueue(in Posted item)
    {
        lock (postGate)
        {
            if (queueClosed) return false;
            if (incomingCount == incoming.Length) Array.Resize(ref incoming, incoming.Length * 2);
            incoming[incomingCount++] = item;
            return true;
        }
    }

    /// <summary>Runs what was posted before this frame's turn came; what those actions post waits for the next frame.</summary>
    private void RunPosted()
    {
        int n;
        Posted[] batch;
        lock (postGate)
        {
            n = incomingCount;
            if (n == 0) return;
            batch = incoming;
            incoming = running.Length >= batch.Length ? running : new Posted[batch.Length];
            running = batch;
            incomingCount = 0;
        }
        for (int i = 0; i < n; i++)
        {
            var p = batch[i];
            batch[i] = default; // drop the references
            try
            {
                if (p.Invoke == null) ((Action)p.Action)();
                else p.Invoke(p.Action, p.State);
            }
            catch (Exception e)
            {
                var m = p.Action.Method;
                Faults.Report(null, $"posted action {m.DeclaringType?.Name}.{m.Name}", e);
            }
        }
    }

    private void CloseQueue()
    {
        lock (postGate)
        {
            queueClosed = true;
            Array.Clear(incoming, 0, incomingCount);
            incomingCount = 0;
        }
    }
}
