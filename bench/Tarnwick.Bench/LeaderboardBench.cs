/*
 * Runs a mixed HTTP load against in-process leaderboard servers, prints one result row per storage
 * and turns the verdict into an exit code. RunAsync calls Measure once for SQLite and, where
 * PostgreSQL is found, once more for two servers on one database. Measure starts the servers,
 * seeds the board directly through the first one's store, then calls Drive twice: a warm-up, then
 * the timed run. The dictionary of best levels ties these steps together: seeding fills it,
 * clients in both Drive calls raise it, and the stored rows are compared with it once the load has
 * stopped.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tarnwick.Leaderboard;
using Tarnwick.TestSupport;

namespace Tarnwick.Bench;

/// <summary>
/// The leaderboard service under load on loopback: 64 clients at once, 90 % fetches of a 1,000-row board and 10 %
/// submits, first on SQLite (one instance), then on PostgreSQL (two instances sharing one database, the clients
/// spread over both). Prints requests per second and p50/p99 per kind of request, then checks that every name's
/// highest submitted level is on the board (no lost write) and that both PostgreSQL instances serve the same board.
/// Target: p99 at most 20 ms on SQLite.
/// </summary>
internal static class LeaderboardBench
{
    private const int Clients = 64;
    /// <summary>
    /// Serves as the number of names, the top seeded level, half the range of submitted levels and
    /// the line count expected from each instance, so changing it moves all of these together.
    /// </summary>
    private const int BoardRows = 1000;
    private const double FetchShare = 0.9;
    private const double WarmupSeconds = 1.5;
    private const double MeasureSeconds = 5;
    private const double SqliteP99TargetMs = 20;

    /// <summary>
    /// Requests, the rate and the percentiles cover only successful requests of the timed run;
    /// failures appear only in Errors. A percentile is NaN when no request of its kind succeeded.
    /// </summary>
    private sealed record Outcome(string Storage, int Instances, long Requests, double PerSecond, double FetchP50, double FetchP99,
        double SubmitP50, double SubmitP99, int Errors, int Lost, bool Consistent);

    public static int Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task<int> RunAsync()
    {
        string root = Directory.CreateTempSubdirectory("tarnwick-lb-bench-").FullName;
        var outcomes = new List<Outcome>();
        bool postgresRan = false;
        try
        {
            Console.WriteLine($"leaderboard: {Clients} clients on loopback, {FetchShare:P0} fetches of a {BoardRows}-row board, " +
                              $"{1 - FetchShare:P0} submits; {WarmupSeconds} s warm-up, {MeasureSeconds} s measured per storage");
            // Clients and service share the machine with whatever else runs: the load says how much of it they had.
            if (File.Exists("/proc/loadavg"))
                Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} before the run");
            // Port 0 lets the system pick a free port, which is why clients take their address
            // from the started server's BaseAddress.
            var sqlite = new LeaderboardOptions { Urls = ["http://127.0.0.1:0"], DatabaseFile = Path.Combine(root, "bench.db"), RateLimitPerSecond = 0 };
            outcomes.Add(await Measure("sqlite", [sqlite]));

            if (PostgresCluster.FindBin() == null)
            {
                Console.WriteLine("  postgres: not run: PostgreSQL is not installed (apt-get install postgresql)");
            }
            else
            {
                // Lives until the end of this block, so Measure has already disposed both servers
                // before their database cluster goes down.
                await using var cluster = await PostgresCluster.StartAsync();
                string db = await cluster.CreateDatabaseAsync();
                var pg = new LeaderboardOptions { Urls = ["http://127.0.0.1:0"], PostgresConnection = db, RateLimitPerSecond = 0 };
                // The same options object starts both instances: the shared connection string puts
                // them on one database, and port 0 keeps their addresses from colliding.
                outcomes.Add(await Measure("postgres", [pg, pg]));
                postgresRan = true;
            }
        }
        finally
        {
            // A directory that can't be deleted for an I/O reason is left behind rather than
            // replacing the bench's result or its real exception.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }

        Console.WriteLine($"  {"storage",-9} {"inst",4} {"requests",9} {"req/s",8} {"fetch p50",10} {"fetch p99",10} {"submit p50",11} {"submit p99",11} {"errors",7} {"lost",5}  board");
        // Starts false when PostgreSQL did not run, so such a run ends as FAILED with exit code 1
        // even if the SQLite row passes.
        bool ok = postgresRan;
        foreach (var o in outcomes)
        {
            // The slower of the two p99s must meet the target, and only on SQLite. A NaN
            // percentile makes the comparison false, so a SQLite run without a successful fetch or
            // submit fails.
            bool pass = o.Errors == 0 && o.Lost == 0 && o.Consistent && (o.Storage != "sqlite" || Math.Max(o.FetchP99, o.SubmitP99) <= SqliteP99TargetMs);
            ok &= pass;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {o.Storage,-9} {o.Instances,4} {o.Requests,9} {o.PerSecond,8:0} {o.FetchP50,8:0.00}ms {o.FetchP99,8:0.00}ms {o.SubmitP50,9:0.00}ms {o.SubmitP99,9:0.00}ms {o.Errors,7} {o.Lost,5}  " +
                $"{(o.Consistent ? "one board" : "INSTANCES DISAGREE")}  {(pass ? "ok" : "FAIL")}"));
        }
        Console.WriteLine(ok
            ? $"leaderboard: ok (p99 within {SqliteP99TargetMs} ms on SQLite, no lost write, one board across instances)"
            : "leaderboard: FAILED");
        return ok ? 0 : 1;
    }

    private static async Task<Outcome> Measure(string storage, LeaderboardOptions[] instances)
    {
        var servers = new List<LeaderboardServer>();
        try
        {
            // Each server joins the list as soon as it has started, so if a later start throws,
            // the finally block still disposes the earlier ones.
            foreach (var o in instances) servers.Add(await LeaderboardServer.StartAsync(o, logging: static _ => { }));
            var store = servers[0].Store;
            var board = await store.CreateBoardAsync(TimeProvider.System, CancellationToken.None);
            long id = (await store.FindByReadCodeAsync(board.ReadCode, CancellationToken.None))!.Value;
            var names = new string[BoardRows];
            var best = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < BoardRows; i++)
            {
                // Counts in base 26 with three letters, giving each index its own name: 0 is
                // "Player aaa", 27 is "Player abb" and 703 is "Player bbb".
                names[i] = "Player " + (char)('a' + i / 676) + (char)('a' + i / 26 % 26) + (char)('a' + i % 26);
                await store.SubmitAsync(id, names[i], i + 1, 1_700_000_000_000 + i, CancellationToken.None);
                best[names[i]] = i + 1;
            }

            // Allows 128 connections per server for 64 clients with one request each in flight, so
            // no client queues for a connection and adds that wait to its time.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            var bases = servers.Select(s => s.BaseAddress).ToArray();

            // Null bags discard the warm-up times, and its error count is ignored, but its submits
            // still raise the best levels because they reach the same board.
            await Drive(http, bases, board, names, best, TimeSpan.FromSeconds(WarmupSeconds), null, null);
            var fetches = new ConcurrentBag<double>();
            var submits = new ConcurrentBag<double>();
            var clock = Stopwatch.StartNew();
            int errors = await Drive(http, bases, board, names, best, TimeSpan.FromSeconds(MeasureSeconds), fetches, submits);
            // Read after every client has finished, so the rate also accounts for the time of
            // requests that ran past the deadline.
            double seconds = clock.Elapsed.TotalSeconds;

            // Every name's best submitted level is what the board holds, read straight from the storage.
            var rows = new List<BoardEntry>();
            await store.TopAsync(id, int.MaxValue, rows, CancellationToken.None);
            // Throws if the board holds one name twice, so a duplicate row stops the bench instead
            // of being counted.
            var held = rows.ToDictionary(r => r.Name, r => r.Level, StringComparer.Ordinal);
            // Counts names that are missing or hold another level, then adds the difference in row
            // counts, which catches extra rows. One missing name adds to both terms and gives 2;
            // only 0 passes.
            int lost = best.Count(b => !held.TryGetValue(b.Key, out int level) || level != b.Value) + Math.Abs(held.Count - best.Count);

            bool consistent = true;
            string? first = null;
            foreach (var b in bases)
            {
                string text = await http.GetStringAsync(new Uri(b, $"/lb/{board.ReadCode}/pipe"));
                first ??= text;
                // The first instance's text is the reference. The line count also makes a single
                // instance fail if it serves a short board.
                consistent &= text == first && text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length == BoardRows;
            }

            var f = fetches.Order().ToArray();
            var s = submits.Order().ToArray();
            return new Outcome(storage, servers.Count, f.Length + s.Length, (f.Length + s.Length) / seconds,
                Percentile(f, 0.5), Percentile(f, 0.99), Percentile(s, 0.5), Percentile(s, 0.99), errors, lost, consistent);
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    /// <summary>Runs the clients for <paramref name="length"/>; returns the failed requests.</summary>
    private static async Task<int> Drive(HttpClient http, Uri[] bases, NewBoard board, string[] names, ConcurrentDictionary<string, int> best,
        TimeSpan length, ConcurrentBag<double>? fetches, ConcurrentBag<double>? submits)
    {
        int errors = 0;
        // Clients check this deadline only before starting a request, so one already in flight
        // completes and is counted.
        var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var clients = new Task[Clients];
        for (int c = 0; c < Clients; c++)
        {
            // The lambda needs its own copy: the loop variable is shared and may have moved on by
            // the time the task runs.
            int client = c;
            clients[c] = Task.Run(async () =>
            {
                // Fixed seeds repeat each client's sequence of choices from run to run, with a
                // different sequence for warm-up and timed run.
                var rng = new Random(client * 7919 + (fetches == null ? 1 : 2));
                var fetch = new Uri(bases[client % bases.Length], $"/lb/{board.ReadCode}/pipe");
                while (Stopwatch.GetTimestamp() < until)
                {
                    // A client fetches from one fixed instance but submits to a random one, so
                    // writes to the same name can arrive through both.
                    var at = bases[rng.Next(bases.Length)];
                    bool isFetch = rng.NextDouble() < FetchShare;
                    string name = names[rng.Next(names.Length)];
                    // Draws 1 to 1999 against seeded levels of 1 to 1000, so some submits beat the
                    // name's best and others must leave it unchanged.
                    int level = rng.Next(1, 2 * BoardRows);
                    var uri = isFetch ? fetch : new Uri(at, $"/lb/{board.WriteCode}/add-pipe/{name.Replace(' ', '+')}/{level}");
                    long start = Stopwatch.GetTimestamp();
                    try
                    {
                        // Returns once the headers are in; the body is read below, so the measured
                        // time covers the whole reply.
                        using var reply = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
                        // Read to the end without keeping it: the clients' own garbage would weigh on the service's times.
                        await reply.Content.CopyToAsync(Stream.Null);
                        if (!reply.IsSuccessStatusCode) { Interlocked.Increment(ref errors); continue; }
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref errors);
                        continue;
                    }
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (isFetch) fetches?.Add(ms);
                    else
                    {
                        submits?.Add(ms);
                        // Reached only after a successful reply. Clients may raise the same name
                        // at once, and the update may be retried, which is harmless because it
                        // only takes the maximum.
                        best.AddOrUpdate(name, level, (_, old) => Math.Max(old, level));
                    }
                }
            });
        }
        await Task.WhenAll(clients);
        return errors;
    }

    /// <summary>
    /// Nearest rank on an ascending array: 250 values at 0.99 give 247.5, rounded up to rank 248,
    /// index 247.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
