using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Tarnwick.Leaderboard;

/// <summary>
/// A running service instance: the HTTP endpoints over one <see cref="BoardStore"/>. The executable runs one; the
/// game hosts one inside its own process on loopback; tests and the benchmark start as many as they need.
/// </summary>
public sealed class LeaderboardServer : IAsyncDisposable
{
    /// <summary>Longest wait for requests in flight when stopping, seconds.</summary>
    public const int StopGraceSeconds = 2;

    private static readonly string[] PathWritingCategories =
    [
        "Microsoft.AspNetCore.Hosting.Diagnostics", "Microsoft.AspNetCore.Routing", "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.HttpLogging", "Microsoft.AspNetCore.Http.Result",
    ];

    private readonly WebApplication app;
    private int disposed;

    private LeaderboardServer(WebApplication app, BoardStore store, IReadOnlyList<Uri> addresses)
    {
        this.app = app;
        Store = store;
        Addresses = addresses;
    }

    /// <summary>Where the instance listens, ports resolved.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The first address: what a client's base address is.</summary>
    public Uri BaseAddress => Addresses[0];

    public BoardStore Store { get; }

    /// <summary>
    /// Opens the storage, binds the addresses and starts serving. <paramref name="logging"/> replaces the console
    /// logs (the game routes them into its own log); the filters that keep request paths out of logs apply either way.
    /// Only an instance that <paramref name="ownsProcess"/> stops on SIGTERM or Ctrl+C: hosted in the game, the
    /// game's own quit decides.
    /// </summary>
    public static async Task<LeaderboardServer> StartAsync(LeaderboardOptions options, Action<ILoggingBuilder>? logging = null,
        TimeProvider? time = null, bool ownsProcess = false, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Urls.Count == 0) throw new ArgumentException("no address to listen on", nameof(options));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxRows, 1, nameof(options.MaxRows));
        ArgumentOutOfRangeException.ThrowIfNegative(options.RateLimitPerSecond, nameof(options.RateLimitPerSecond));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.PageRefreshSeconds, 1, nameof(options.PageRefreshSeconds));
        time ??= TimeProvider.System;

        var store = await options.OpenStoreAsync(ct);
        try
        {
            var app = Build(options, store, logging, time, ownsProcess);
            await app.StartAsync(ct);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var addresses = new List<Uri>();
            foreach (string a in bound) addresses.Add(new Uri(a.Replace("//[::]", "//[::1]", StringComparison.Ordinal).Replace("//0.0.0.0", "//127.0.0.1", StringComparison.Ordinal)));
            var server = new LeaderboardServer(app, store, addresses);
            if (app.Logger.IsEnabled(LogLevel.Information)) app.Logger.Serving(string.Join(' ', bound), options.StorageDescription);
            return server;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(LeaderboardOptions options, BoardStore store, Action<ILoggingBuilder>? logging, TimeProvider time, bool ownsProcess)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LeaderboardServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        // The framework's own request lines carry the path, and with it a submit's write code: below warnings it
        // says nothing. Our request log names the kind of request only.
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("System", LogLevel.Warning);
        // Named as well, so that a logging setting in the environment cannot turn the path-writing ones back on.
        foreach (string pathWriter in PathWritingCategories) builder.Logging.AddFilter(pathWriter, LogLevel.Warning);
        if (logging != null) logging(builder.Logging);
        else builder.Logging.AddJsonConsole(o => o.UseUtcTimestamp = true);

        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            if (options.Certificate != null) k.ConfigureHttpsDefaults(h => h.ServerCertificate = options.Certificate);
            k.Limits.MaxRequestLineSize = LeaderboardOptions.MaxRequestLineBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.MaxRequestBodySize = 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(time);
        builder.Services.AddSingleton<BoardEndpoints>();
        if (!ownsProcess) builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        if (options.RateLimitPerSecond > 0) builder.Services.AddRateLimiter(o => ConfigureLimiter(o, options.RateLimitPerSecond));

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        if (options.RateLimitPerSecond > 0) app.UseRateLimiter();
        app.Services.GetRequiredService<BoardEndpoints>().Map(app);
        return app;
    }

    private static void ConfigureLimiter(RateLimiterOptions o, int perSecond)
    {
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx =>
        {
            // A load balancer's health probe comes often and from one place.
            if (ctx.Request.Path.Equals("/healthz", StringComparison.Ordinal)) return RateLimitPartition.GetNoLimiter(IPAddress.None);
            var from = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
            return RateLimitPartition.GetTokenBucketLimiter(from, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perSecond * 2,
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        });
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = static async (context, ct) =>
        {
            var response = context.HttpContext.Response;
            response.Headers.RetryAfter = "1";
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync("Too many requests from your address: wait a moment and try again.\n", ct);
        };
    }

    /// <summary>Completes when the instance has been told to stop (a signal, when it owns the process) and has stopped.</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    /// <summary>Stops serving (requests in flight get <see cref="StopGraceSeconds"/>) and closes the storage.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(StopGraceSeconds)))
        {
            try
            {
                await app.StopAsync(grace.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        await app.DisposeAsync();
        await Store.DisposeAsync();
    }
}
