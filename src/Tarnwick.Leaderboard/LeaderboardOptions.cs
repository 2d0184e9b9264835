using System.Security.Cryptography.X509Certificates;

namespace Tarnwick.Leaderboard;

/// <summary>How a service instance runs: where it listens, where the boards are kept, its limits.</summary>
public sealed record LeaderboardOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string DefaultDatabaseFile = "leaderboard.db";

    /// <summary>Rows a fetch returns at most unless configured.</summary>
    public const int DefaultMaxRows = 1000;

    /// <summary>Rows the web page shows.</summary>
    public const int PageRows = 100;

    /// <summary>Requests a second one address may make, with bursts of twice that; 0 turns the limit off.</summary>
    public const int DefaultRateLimitPerSecond = 20;

    /// <summary>How often the web page fetches the board again, seconds.</summary>
    public const int DefaultPageRefreshSeconds = 5;

    /// <summary>Longest request line taken (method, path, version), bytes: a submit needs well under 400.</summary>
    public const int MaxRequestLineBytes = 2048;

    /// <summary>Addresses to listen on; a port of 0 takes a free one.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [DefaultUrl];

    /// <summary>The SQLite file, used unless <see cref="PostgresConnection"/> is set.</summary>
    public string DatabaseFile { get; init; } = DefaultDatabaseFile;

    /// <summary>A PostgreSQL connection string; when set, the boards live there.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>Certificate of https addresses; null leaves it to Kestrel's own configuration.</summary>
    public X509Certificate2? Certificate { get; init; }

    public int MaxRows { get; init; } = DefaultMaxRows;

    public int RateLimitPerSecond { get; init; } = DefaultRateLimitPerSecond;

    public int PageRefreshSeconds { get; init; } = DefaultPageRefreshSeconds;

    /// <summary>"sqlite FILE" or "postgres", never the connection string (it may hold a password).</summary>
    public string StorageDescription => PostgresConnection != null ? "postgres" : $"sqlite {Path.GetFullPath(DatabaseFile)}";

    /// <summary>Opens the storage these options name and makes its tables when they are missing.</summary>
    public async Task<BoardStore> OpenStoreAsync(CancellationToken ct = default) =>
        PostgresConnection != null
            ? await PostgresBoardStore.OpenAsync(PostgresConnection, ct)
            : await SqliteBoardStore.OpenAsync(DatabaseFile, ct);
}
