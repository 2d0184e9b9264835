using Microsoft.Extensions.Logging;
using Tarnwick.TestSupport;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>
/// Service instances on either storage: a fresh SQLite file or a fresh database of one throwaway PostgreSQL
/// cluster, started the first time a test asks for PostgreSQL and stopped when the run ends.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The test framework ends it through DisposeAsync, which disposes the gate.")]
public sealed class StorageFixture : IAsyncLifetime
{
    private readonly SemaphoreSlim clusterGate = new(1, 1);
    private PostgresCluster? cluster;

    public string Folder { get; } = Directory.CreateTempSubdirectory("tarnwick-lb-tests-").FullName;

    public async Task<PostgresCluster> ClusterAsync()
    {
        await clusterGate.WaitAsync();
        try
        {
            return cluster ??= await PostgresCluster.StartAsync();
        }
        finally
        {
            clusterGate.Release();
        }
    }

    /// <summary>Options for a fresh store of <paramref name="storage"/>, on a free loopback port, with no rate limit.</summary>
    public async Task<LeaderboardOptions> OptionsAsync(Storage storage) => new()
    {
        Urls = ["http://127.0.0.1:0"],
        DatabaseFile = Path.Combine(Folder, $"{Guid.NewGuid():N}.db"),
        PostgresConnection = storage == Storage.Postgres ? await (await ClusterAsync()).CreateDatabaseAsync() : null,
        RateLimitPerSecond = 0,
    };

    /// <summary>Starts an instance (options as <see cref="OptionsAsync"/>, then <paramref name="adjust"/>) and makes a board on it.</summary>
    public async Task<TestBoard> StartAsync(Storage storage, Func<LeaderboardOptions, LeaderboardOptions>? adjust = null, TimeProvider? time = null)
    {
        var options = await OptionsAsync(storage);
        if (adjust != null) options = adjust(options);
        return await StartAsync(options, time);
    }

    public async Task<TestBoard> StartAsync(LeaderboardOptions options, TimeProvider? time = null, NewBoard? board = null)
    {
        var logs = new LogCapture();
        var server = await LeaderboardServer.StartAsync(options, logging: b => b.AddProvider(logs), time: time);
        time ??= TimeProvider.System;
        board ??= await server.Store.CreateBoardAsync(time, CancellationToken.None);
        return new TestBoard(server, board, logs);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (cluster != null) await cluster.DisposeAsync();
        clusterGate.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class StorageCollection : ICollectionFixture<StorageFixture>
{
    public const string Name = "storage";
}
