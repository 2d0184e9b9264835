using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Tarnwick.Leaderboard;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Leaderboard;

/// <summary>
/// The game's own leaderboard: our service hosted inside the game's process on a free loopback port, its SQLite
/// file in the game's data folder, its one board made with the build's codes. It starts on a worker thread the
/// first time the board is needed, so the service costs a run that never looks at the board nothing at all.
/// </summary>
internal static class EmbeddedLeaderboard
{
    public const string FileName = "leaderboard.db";

    /// <summary>Only loopback: nobody else on the network reaches the player's own board.</summary>
    public const string ListenUrl = "http://127.0.0.1:0";

    /// <summary>A service that starts on first use and stops when disposed.</summary>
    public static StartedService Create(string dataDir, string writeCode, string readCode)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        return ServiceAddress.StartOnFirstUse(ct => StartAsync(dataDir, writeCode, readCode, ct), "the game's own leaderboard service");
    }

    // Kept out of line so that making the delegate above loads none of the web server's assemblies.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<StartedService.Running> StartAsync(string dataDir, string writeCode, string readCode, CancellationToken ct)
    {
        var options = new LeaderboardOptions { Urls = [ListenUrl], DatabaseFile = Path.Combine(dataDir, FileName) };
        var server = await LeaderboardServer.StartAsync(options, logging: static b => b.AddProvider(new GameLogProvider()), ct: ct);
        try
        {
            await server.Store.EnsureBoardAsync(writeCode, readCode, TimeProvider.System, ct);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return new StartedService.Running(server.BaseAddress, server);
    }
}
