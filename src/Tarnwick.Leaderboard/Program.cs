using System.Data.Common;
using System.Net.Sockets;

namespace Tarnwick.Leaderboard;

/// <summary>Serves the boards, or makes a new one with <c>create-board</c>.</summary>
public static class Program
{
    public const int Ok = 0, Failure = 1, BadArguments = 2;

    public static async Task<int> Main(string[] args) => await RunAsync(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error);

    /// <summary>The whole executable, with its streams and environment given (tests run it in-process).</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter stdout, TextWriter stderr,
        CancellationToken stop = default)
    {
        if (!ServiceCommandLine.TryParse(args, environment, out var parsed, out string error))
        {
            await stderr.WriteLineAsync($"leaderboard: {error}");
            await stderr.WriteLineAsync();
            await stderr.WriteLineAsync(ServiceCommandLine.Usage);
            return BadArguments;
        }
        if (parsed.Help)
        {
            await stdout.WriteLineAsync(ServiceCommandLine.Usage);
            return Ok;
        }
        try
        {
            if (parsed.CreateBoard) return await CreateBoard(parsed.Options, stdout);
            await using var server = await LeaderboardServer.StartAsync(parsed.Options, ownsProcess: true, ct: stop);
            await server.WaitForShutdownAsync(stop);
            return Ok;
        }
        catch (Exception e) when (IsEnvironmentFault(e))
        {
            // The message names the file, address or database; a connection string is never part of it.
            await stderr.WriteLineAsync($"leaderboard: {parsed.Options.StorageDescription}: {e.GetType().Name}: {e.Message}");
            return Failure;
        }
    }

    private static async Task<int> CreateBoard(LeaderboardOptions options, TextWriter stdout)
    {
        await using var store = await options.OpenStoreAsync();
        var board = await store.CreateBoardAsync(TimeProvider.System, CancellationToken.None);
        // The only time the write code exists outside its holder: shown once, to whoever made the board.
        await stdout.WriteLineAsync($"write {board.WriteCode}");
        await stdout.WriteLineAsync($"read {board.ReadCode}");
        return Ok;
    }

    private static bool IsEnvironmentFault(Exception e) =>
        e is DbException or IOException or UnauthorizedAccessException or SocketException or ArgumentException or InvalidOperationException
        || e.InnerException is SocketException or IOException;
}
