/*
 * Runs a private PostgreSQL server for tests by driving initdb and pg_ctl as child processes.
 * StartAsync prepares the folder, initialises the data in it and starts the server, in that order;
 * CreateDatabaseAsync then needs that running server, and DisposeAsync stops it before deleting
 * the folder. Both programs go through Run, which changes user when the test process is root, and
 * a non-zero exit code comes back as an InvalidOperationException carrying the program's output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tarnwick.TestSupport;

/// <summary>
/// A throwaway PostgreSQL cluster: a temporary data folder, a free loopback port, trust authentication, no fsync.
/// PostgreSQL refuses to run as root, so under root the server runs as the unprivileged user the Debian package
/// makes (postgres). Stopped and deleted on dispose.
/// </summary>
public sealed partial class PostgresCluster : IAsyncDisposable
{
    /// <summary>Where Debian puts the server's programs; the highest version there is used.</summary>
    public const string InstallRoot = "/usr/lib/postgresql";

    public const string User = "tarnwick";

    private const string ServiceUser = "postgres";

    private readonly string root, data, bin;
    private readonly bool asServiceUser;
    private int databases;

    private PostgresCluster(string root, string bin, bool asServiceUser, int port)
    {
        this.root = root;
        data = Path.Combine(root, "data");
        this.bin = bin;
        this.asServiceUser = asServiceUser;
        Port = port;
    }

    public int Port { get; }

    /// <summary>A connection string to database <paramref name="database"/> of the cluster.</summary>
    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username={User};Database={database};Timeout=5;Command Timeout=10";

    /// <summary>Where initdb and pg_ctl are, or null when PostgreSQL is not installed.</summary>
    public static string? FindBin()
    {
        if (!Directory.Exists(InstallRoot)) return null;
        string? best = null;
        int bestVersion = -1;
        foreach (string dir in Directory.GetDirectories(InstallRoot))
        {
            // Versions compare as numbers, so 16 beats 9, which text order would reverse. A folder
            // with a non-numeric name or without pg_ctl is passed over.
            if (int.TryParse(Path.GetFileName(dir), out int v) && v > bestVersion && File.Exists(Path.Combine(dir, "bin", "pg_ctl")))
            {
                best = Path.Combine(dir, "bin");
                bestVersion = v;
            }
        }
        return best;
    }

    public static async Task<PostgresCluster> StartAsync()
    {
        string bin = FindBin() ?? throw new InvalidOperationException(
            $"PostgreSQL is not installed (no {InstallRoot}/*/bin/pg_ctl): run .ci/run, which installs the postgresql package");
        bool asServiceUser = GetEuid() == 0;
        string root = Directory.CreateTempSubdirectory("tarnwick-pg-").FullName;
        // Root has just created the folder, so the service user must own it before initdb, running
        // as that user, can make the data folder inside.
        if (asServiceUser) await RunAsync("chown", [$"{ServiceUser}:", root], asUser: null);
        var cluster = new PostgresCluster(root, bin, asServiceUser, FreePort());
        try
        {
            await cluster.Run("initdb", ["-D", cluster.data, "-U", User, "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"]);
            // The Unix socket goes into the cluster's own folder with -k, and the settings turned
            // off trade crash safety for speed, which suits data that is thrown away.
            string options = $"-p {cluster.Port} -c listen_addresses=127.0.0.1 -k {root} -c fsync=off -c synchronous_commit=off " +
                             "-c full_page_writes=off -c max_connections=200";
            // With -w, pg_ctl returns only once the server is ready, or fails after 30 seconds, so
            // callers can connect straight away.
            await cluster.Run("pg_ctl", ["-D", cluster.data, "-l", Path.Combine(root, "server.log"), "-w", "-t", "30", "-o", options, "start"]);
            return cluster;
        }
        catch
        {
            // Works on a half-made cluster too: with no postmaster.pid the stop is skipped and
            // only the folder is deleted.
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>Makes a fresh database and returns its connection string: each test gets its own.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The atomic counter keeps names distinct when tests ask in parallel: in process 4242 the
        // first two are lb_1_4242 and lb_2_4242.
        string name = $"lb_{Interlocked.Increment(ref databases)}_{Environment.ProcessId}";
        await using var c = new Npgsql.NpgsqlConnection(ConnectionString());
        await c.OpenAsync();
        // CREATE DATABASE takes no parameter for the name; this one holds only fixed letters,
        // underscores and two integers, so it needs no quoting.
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The server keeps postmaster.pid while it runs. Immediate mode skips the shutdown
            // checkpoint, whose result would be deleted anyway.
            if (File.Exists(Path.Combine(data, "postmaster.pid"))) await Run("pg_ctl", ["-D", data, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already gone; the folder goes all the same.
        }
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private Task Run(string program, IReadOnlyList<string> args) => RunAsync(Path.Combine(bin, program), args, asServiceUser ? ServiceUser : null);

    private static async Task RunAsync(string program, IReadOnlyList<string> args, string? asUser)
    {
        var psi = new ProcessStartInfo(asUser != null ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        if (asUser != null)
        {
            // Builds "runuser -u postgres -- program args"; the "--" keeps runuser from taking
            // options such as -D as its own.
            psi.ArgumentList.Add("-u");
            psi.ArgumentList.Add(asUser);
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(program);
        }
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        // Both pipes are drained while the program runs, because a full pipe would block it and
        // the wait below would not end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed with exit code {p.ExitCode}: {await stderr}{await stdout}");
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port; the listener must stop before the server can
        // bind the same one.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();
}
