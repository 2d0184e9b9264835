namespace Tarnwick.Platform;

/// <summary>
/// A service started on first use (the game's own leaderboard, hosted in its process): the first
/// <see cref="ResolveAsync"/> starts it on a worker thread, later ones wait for the same start. A failed start is
/// reported once and stays failed for the run. Disposing stops the service.
/// </summary>
public sealed class StartedService : ServiceAddress, IDisposable
{
    /// <summary>What a start gives back: the address, and what stops the service again.</summary>
    public sealed record Running(Uri Address, IAsyncDisposable Stop);

    /// <summary>Longest wait for the service to stop when disposed, seconds.</summary>
    public const double StopWaitSeconds = 5;

    private readonly Func<CancellationToken, Task<Running>> start;
    private readonly string what;
    private readonly CancellationTokenSource lifetime = new();
    private readonly object gate = new();
    private Task<Running>? starting;
    private bool disposed;

    internal StartedService(Func<CancellationToken, Task<Running>> start, string what)
    {
        ArgumentNullException.ThrowIfNull(start);
        this.start = start;
        this.what = what;
    }

    /// <summary>True once a start has been asked for.</summary>
    public bool Started
    {
        get { lock (gate) return starting != null; }
    }

    public override async ValueTask<Uri?> ResolveAsync(CancellationToken ct)
    {
        Task<Running> task;
        lock (gate)
        {
            if (disposed) return null;
            task = starting ??= Task.Run(StartLogged);
        }
        try
        {
            return (await task.WaitAsync(ct)).Address;
        }
        catch (Exception) when (task.IsFaulted || task.IsCanceled)
        {
            return null;
        }
    }

    private async Task<Running> StartLogged()
    {
        try
        {
            return await start(lifetime.Token);
        }
        catch (Exception e) when (e is not OperationCanceledException || !lifetime.IsCancellationRequested)
        {
            Log.Warn($"{what} could not start ({e.GetType().Name}: {e.Message}); it stays unavailable until the game starts again");
            throw;
        }
    }

    /// <summary>Stops the service if it was started (waiting for a start under way), at most <see cref="StopWaitSeconds"/>.</summary>
    public void Dispose()
    {
        Task<Running>? task;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            task = starting;
        }
        lifetime.Cancel();
        if (task != null)
        {
            try
            {
                var stop = Task.Run(async () => await (await task).Stop.DisposeAsync());
                if (!stop.Wait(TimeSpan.FromSeconds(StopWaitSeconds))) Log.Warn($"{what} did not stop within {StopWaitSeconds} s");
            }
            catch (AggregateException)
            {
                // It never started: nothing to stop.
            }
        }
        lifetime.Dispose();
    }

    public override string ToString() => what;
}
