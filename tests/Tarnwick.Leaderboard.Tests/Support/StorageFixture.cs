using Microsoft.Extensions.Logging;
using Tarnwick.TestSupport;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>
/// Service instances on either storage, for one test class: a fresh SQLite file in the class's folder or a fresh
/// database of the run's one throwaway PostgreSQL cluster (<see cref="SharedCluster"/>).
/// </summary>
public sealed class StorageFixture : IAsyncLifetime
{
    public StorageFixture() => SharedCluster.Join();

    public string Folder { get; } = Directory.CreateTempSubdirectory("tarnwick-lb-tests-").FullName;

    public Task<PostgresCluster> ClusterAsync() => SharedCluster.GetAsync();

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
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        await SharedCluster.LeaveAsync();
    }
}

/// <summary>
/// The PostgreSQL cluster the classes running side by side share (each test makes its own database in it): started
/// the first time a test asks for PostgreSQL, stopped when the last class using it is done. A class that comes after
/// that starts another.
/// </summary>
internal static class SharedCluster
{
    private static readonly object Gate = new();
    private static int users;
    private static Task<PostgresCluster>? cluster;

    public static void Join()
    {
        lock (Gate) users++;
    }

    public static Task<PostgresCluster> GetAsync()
    {
        lock (Gate) return cluster ??= PostgresCluster.StartAsync();
    }

    public static async Task LeaveAsync()
    {
        Task<PostgresCluster>? last = null;
        lock (Gate)
        {
            if (--users == 0)
            {
                last = cluster;
                cluster = null;
            }
        }
        if (last == null) return;
        PostgresCluster started;
        // A cluster that never started (PostgreSQL missing) failed its tests already and has nothing to stop.
        try { started = await last; }
        catch (InvalidOperationException) { return; }
        await started.DisposeAsync();
    }
}

/// <summary>Tests that change what the whole process reads (its environment): run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
