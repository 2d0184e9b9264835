namespace Tarnwick.Leaderboard;

/// <summary>The lifetime of an instance hosted in another program: it listens for no signal of its own.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
