using System.Net;
using System.Net.Http.Headers;

namespace Tarnwick.Platform;

/// <summary>
/// The process's one <see cref="HttpClient"/>: one pool of connections for every request the game makes. Its own
/// timeout is off; every request carries its own time limit.
/// </summary>
internal static class SharedHttp
{
    private static readonly object Gate = new();
    private static HttpClient? client;

    public static HttpClient Client
    {
        get
        {
            lock (Gate) return client ??= Create(new SocketsHttpHandler
            {
                // Connections are renewed now and then so a moved DNS name is followed.
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                ConnectTimeout = TimeSpan.FromSeconds(HttpGetRequest.DefaultTimeoutSeconds),
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = 3,
                AutomaticDecompression = DecompressionMethods.All,
                MaxResponseHeadersLength = 64,
                UseCookies = false,
            });
        }
    }

    /// <summary>Puts <paramref name="handler"/> under the shared client (tests: a handler that trusts their own certificate).</summary>
    internal static void Use(HttpMessageHandler handler)
    {
        lock (Gate)
        {
            client?.Dispose();
            client = Create(handler);
        }
    }

    /// <summary>Back to the ordinary client at next use.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            client?.Dispose();
            client = null;
        }
    }

    private static HttpClient Create(HttpMessageHandler handler)
    {
        var c = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Tarnwick", "1.0"));
        return c;
    }
}
