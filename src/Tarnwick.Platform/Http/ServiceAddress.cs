namespace Tarnwick.Platform;

/// <summary>
/// Where an outside service answers: nowhere (<see cref="None"/>), a fixed base address, or a service the host
/// starts the first time it is needed (<see cref="StartedService"/>). Resolving happens off the main thread.
/// </summary>
public abstract class ServiceAddress
{
    /// <summary>No service: every request fails at once as a connection error.</summary>
    public static readonly ServiceAddress None = new NoService();

    /// <summary>False for <see cref="None"/>.</summary>
    public virtual bool IsConfigured => true;

    /// <summary>The base address when it is fixed; null for none or a service started later.</summary>
    public virtual Uri? FixedBaseAddress => null;

    /// <summary>True for a fixed plain-http address off this machine: what is sent there can be read on the way.</summary>
    public bool IsUnencryptedRemote => FixedBaseAddress is { Scheme: "http" } u && !u.IsLoopback;

    /// <summary>The base address, or null when there is no service (or it could not be started).</summary>
    public abstract ValueTask<Uri?> ResolveAsync(CancellationToken ct);

    /// <summary>A fixed base address; see <see cref="TryParse"/> for the forms taken.</summary>
    public static ServiceAddress Fixed(Uri baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        if (Problem(baseAddress) is string problem) throw new ArgumentException(problem, nameof(baseAddress));
        return new FixedAddress(baseAddress);
    }

    /// <summary>
    /// Reads a base address: absolute http or https, a host, an optional path prefix, no query, fragment or user
    /// name. On failure <paramref name="problem"/> says what is wrong without repeating the text (it may hold a secret).
    /// </summary>
    public static bool TryParse(string text, out ServiceAddress address, out string problem)
    {
        address = None;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            problem = "it is not an absolute address such as https://board.example.org";
            return false;
        }
        if (Problem(uri) is string p)
        {
            problem = p;
            return false;
        }
        problem = "";
        address = new FixedAddress(uri);
        return true;
    }

    private static string? Problem(Uri uri)
    {
        if (!uri.IsAbsoluteUri || uri.Scheme is not ("http" or "https")) return "it needs to start with http:// or https://";
        if (uri.Host.Length == 0) return "it has no host";
        if (uri.UserInfo.Length > 0) return "it must not carry a user name or password";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return "it must not have a query (?) or fragment (#)";
        return null;
    }

    /// <summary>
    /// A service <paramref name="start"/> brings up the first time an address is asked for, on a worker thread;
    /// <paramref name="what"/> names it in the one warning a failed start gives.
    /// </summary>
    public static StartedService StartOnFirstUse(Func<CancellationToken, Task<StartedService.Running>> start, string what) => new(start, what);

    // The path goes out exactly as the caller escaped it: Uri would otherwise rewrite "%7c" as "%7C" and "%41" as "A".
    private static readonly UriCreationOptions AsEscaped = new() { DangerousDisablePathAndQueryCanonicalization = true };

    /// <summary>Joins the base address and a path below it ("lb/CODE/pipe"), which is sent byte for byte as given.</summary>
    public static Uri Combine(Uri baseAddress, string relativePath)
    {
        string b = baseAddress.GetLeftPart(UriPartial.Path);
        return new Uri(b.TrimEnd('/') + "/" + relativePath.TrimStart('/'), AsEscaped);
    }

    private sealed class NoService : ServiceAddress
    {
        public override bool IsConfigured => false;

        public override ValueTask<Uri?> ResolveAsync(CancellationToken ct) => ValueTask.FromResult<Uri?>(null);

        public override string ToString() => "none";
    }

    private sealed class FixedAddress(Uri uri) : ServiceAddress
    {
        public override Uri? FixedBaseAddress => uri;

        public override ValueTask<Uri?> ResolveAsync(CancellationToken ct) => ValueTask.FromResult<Uri?>(uri);

        // The host only: a path prefix could be someone's secret.
        public override string ToString() => $"{uri.Scheme}://{uri.Authority}";
    }
}
