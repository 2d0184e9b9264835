/*
 * Tests a running service over HTTP, through the boards that StorageFixture starts on a fresh
 * SQLite file or a PostgreSQL database. Submits and fetches go through SubmitAsync, PipeAsync and
 * RowsAsync; where the stored form matters, a test opens the database itself beside the running
 * service. The theories that take a Storage run the same checks on both databases, so the two must
 * behave alike. ServiceLogTests is a class of its own because it changes environment variables of
 * the whole process, and it borrows RawRequest from ServiceTests.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>The service's protocol, limits and storage, on SQLite and on PostgreSQL.</summary>
public sealed class ServiceTests(StorageFixture storage) : IClassFixture<StorageFixture>
{
    /// <summary>
    /// A fixed start for the stepped clock, so the times in the expected reply can be written out
    /// in full.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 10, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task The_pipe_lists_highest_level_first_and_the_earlier_time_first_among_equals(Storage kind)
    {
        var time = new SteppedTime(Start);
        await using var board = await storage.StartAsync(kind, time: time);
        // The clock moves 61 seconds after each submit, so the five times differ in both minutes
        // and seconds: carl's 5 is at 10:00:00, anna at 10:01:01, bob at 10:02:02, dora at
        // 10:03:03 and carl's 9 at 10:04:04.
        foreach (var (name, level) in new[] { ("carl", 5), ("anna", 9), ("bob", 9), ("dora", 1), ("carl", 9) })
        {
            Assert.Equal((200, "OK\n"), await board.SubmitAsync(name, level.ToString()));
            time.Advance(TimeSpan.FromSeconds(61));
        }
        // A lower or equal level changes neither the level nor the time it was first reached.
        await board.SubmitAsync("anna", "9");
        await board.SubmitAsync("bob", "2");

        // Three players share level 9 and are ordered by time. Carl was first on the board but
        // comes third, because raising his level replaced his time with 10:04:04. Anna's repeated
        // 9 and bob's 2 came later still and left no mark.
        Assert.Equal(
            "anna|9|2026-12-22T10:01:01Z\nbob|9|2026-12-22T10:02:02Z\ncarl|9|2026-12-22T10:04:04Z\ndora|1|2026-12-22T10:03:03Z\n",
            await board.PipeAsync());
    }

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task A_fetch_returns_at_most_the_configured_rows(Storage kind)
    {
        await using var board = await storage.StartAsync(kind, o => o with { MaxRows = 3 });
        // Names may not hold digits, so the number becomes a letter: level 1 is Playerb and level
        // 10 is Playerk. Seeding from the lowest level up means the three rows returned cannot
        // simply be the first three stored.
        await board.SeedAsync(Enumerable.Range(1, 10).Select(l => ($"Player{(char)('a' + l)}", l)));

        Assert.Equal([10, 9, 8], (await board.RowsAsync()).Select(r => r.Level));
    }

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task A_wrong_code_looks_exactly_like_an_unknown_path(Storage kind)
    {
        await using var board = await storage.StartAsync(kind);
        var other = await board.Server.Store.CreateBoardAsync(TimeProvider.System, CancellationToken.None);
        // Same length and same characters but for the last one, which is switched to a letter it
        // does not already have. The code is well formed and still wrong.
        string wrongWrite = board.WriteCode[..^1] + (board.WriteCode[^1] == 'a' ? 'b' : 'a');
        string[] paths =
        [
            $"/lb/{wrongWrite}/add-pipe/anna/3",
            $"/lb/{board.ReadCode}/add-pipe/anna/3",   // a read code cannot write
            $"/lb/{board.WriteCode}/pipe",             // nor a write code read
            $"/lb/{"0123456789abcdef01234567"}/pipe",
            "/board/0123456789abcdef01234567",
            $"/lb/{board.WriteCode}/add-pipe/anna",
            "/nothing/here",
        ];
        // The reply to a path that has no meaning is the yardstick. If a wrong code differed from
        // it in status, body, content type or headers, a caller could tell that the path was
        // understood.
        using var unknown = await board.Http.GetAsync("/no-such-path");
        Assert.Equal(404, (int)unknown.StatusCode);
        foreach (string path in paths)
        {
            using var reply = await board.Http.GetAsync(path);
            Assert.Equal(404, (int)reply.StatusCode);
            Assert.Equal(await unknown.Content.ReadAsStringAsync(), await reply.Content.ReadAsStringAsync());
            Assert.Equal(unknown.Content.Headers.ContentType, reply.Content.Headers.ContentType);
            // Header names are compared and not their values, since a value such as the date may
            // differ between two replies.
            Assert.Equal(unknown.Headers.Select(h => h.Key).Order(), reply.Headers.Select(h => h.Key).Order());
        }
        // The other board's codes work on their own board only.
        Assert.Equal(200, (await board.GetAsync($"/lb/{other.WriteCode}/add-pipe/anna/3")).Status);
        // The submit through the other board's code succeeded, so an empty reply here shows that
        // it did not land on this board.
        Assert.Empty(await board.PipeAsync());
    }

    /// <summary>
    /// The name as it stands in the address, then the name stored, or null when it is refused.
    /// Decoding comes before the rules: "Bob%7c99" is refused for the pipe it turns into, and
    /// "Ann+" for the trailing space. "x%zz" and "%ff%fe" already fail at decoding, as a broken
    /// escape and as bytes that are not UTF-8.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Al", "Al" },
        { "Mr+Smith", "Mr Smith" },
        { "Mr%20Smith", "Mr Smith" },
        { "J.R.R.+Tolkien", "J.R.R. Tolkien" },
        { "%5bx%5d%5e_%60z%5c", "[x]^_`z\\" },
        { new string('a', 32), new string('a', 32) },
        { "A", null },
        { new string('a', 33), null },
        { "Bob%7c99", null },
        { "Tab%09x", null },
        { "Ann%0a", null },
        { "+Ann", null },
        { "Ann+", null },
        { "Zo%c3%ab", null },
        { "R2D2", null },
        { "Jean-Luc", null },
        { "x%zz", null },
        { "%ff%fe", null },
        { "%3cscript%3e", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_are_decoded_as_the_game_escapes_them_and_held_to_its_rules(string escaped, string? stored)
    {
        await using var board = await storage.StartAsync(Storage.Sqlite);
        var (status, body) = await board.SubmitAsync(escaped, "4");

        if (stored == null)
        {
            // The prefix separates a refused name from a refused level, which also gives 400. The
            // fetch afterwards shows that nothing was stored.
            Assert.Equal(400, status);
            Assert.StartsWith("Bad name: ", body);
            Assert.Empty(await board.PipeAsync());
        }
        else
        {
            Assert.Equal(200, status);
            Assert.Equal([(stored, 4)], await board.RowsAsync());
        }
    }

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task Levels_run_from_1_to_the_largest_32_bit_integer(Storage kind)
    {
        await using var board = await storage.StartAsync(kind);
        // 2147483648 is one more than an int can hold, and 99999999999 is far beyond it. "+3" and
        // " 3" are forms that a lenient number parser would take as 3, and the service must not.
        foreach (string bad in new[] { "0", "-1", "2147483648", "99999999999", "abc", "1.5", "+3", " 3", "" })
        {
            // Escaping keeps the text intact on its way through the address: "+3" travels as %2B3
            // and " 3" as %203. The empty string leaves an empty path segment.
            var (status, body) = await board.SubmitAsync("anna", Uri.EscapeDataString(bad));
            Assert.True(status == 400, $"level '{bad}' gave {status}");
            Assert.StartsWith("Bad level: ", body);
        }
        Assert.Equal(200, (await board.SubmitAsync("anna", "1")).Status);
        Assert.Equal(200, (await board.SubmitAsync("bob", "2147483647")).Status);
        Assert.Equal([("bob", int.MaxValue), ("anna", 1)], await board.RowsAsync());
    }

    [Fact]
    public async Task A_request_line_past_the_bound_is_refused()
    {
        await using var board = await storage.StartAsync(Storage.Sqlite);
        // The name alone is as long as the bound, so with the method, the codes and the rest of
        // the path the request line is certain to exceed it.
        var (status, _) = await board.GetAsync($"/lb/{board.WriteCode}/add-pipe/{new string('a', LeaderboardOptions.MaxRequestLineBytes)}/3");
        Assert.Equal(414, status);
        // An ordinary submit afterwards shows that the refusal did not stop the service from
        // answering.
        Assert.Equal(200, (await board.SubmitAsync("anna", "3")).Status);
    }

    [Fact]
    public async Task One_address_past_its_rate_gets_a_clear_429_and_health_checks_are_never_limited()
    {
        await using var board = await storage.StartAsync(Storage.Sqlite, o => o with { RateLimitPerSecond = 3 });
        var statuses = new List<int>();
        string? refusal = null;
        for (int i = 0; i < 12; i++)
        {
            // The plain HTTP client is used here because the Retry-After header is needed as well
            // as the status and body.
            using var reply = await board.Http.GetAsync($"/lb/{board.ReadCode}/pipe");
            statuses.Add((int)reply.StatusCode);
            if (reply.StatusCode == System.Net.HttpStatusCode.TooManyRequests)
            {
                refusal = await reply.Content.ReadAsStringAsync();
                Assert.Equal("1", reply.Headers.RetryAfter?.Delta?.TotalSeconds.ToString());
            }
        }
        // A burst of twice the rate passes; what follows within the second is refused.
        Assert.True(statuses.Take(6).All(s => s == 200), string.Join(",", statuses));
        // With a rate of 3, six requests pass at once. The six after them are not each held to
        // 429, since time goes by while they are sent and one of them may be let through again.
        Assert.Contains(429, statuses);
        Assert.Contains("Too many requests", refusal);
        // Sent straight after the limit was hit and from the same address, so a health check that
        // counted towards the rate would be refused here.
        for (int i = 0; i < 20; i++) Assert.Equal((200, "ok sqlite\n"), await board.GetAsync("/healthz"));
    }

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task The_store_keeps_only_a_hash_of_the_write_code(Storage kind)
    {
        // The options are kept in a variable because the file path or the connection string is
        // needed again below, to look into the storage directly.
        var options = await storage.OptionsAsync(kind);
        await using var board = await storage.StartAsync(options);
        await board.SubmitAsync("anna", "3");
        string hash = BoardCodes.HashWriteCode(board.WriteCode);

        string everything;
        if (kind == Storage.Sqlite)
        {
            // The file and its log, byte for byte.
            await using var copy = new SqliteConnection($"Data Source={options.DatabaseFile};Mode=ReadOnly;Pooling=False");
            await copy.OpenAsync();
            // The trailing * also matches the -wal file beside the database, where recent writes
            // may still be waiting. Latin-1 turns each byte into one character, so a code stored
            // as plain text can be found by a text search.
            everything = string.Concat(Directory.GetFiles(Path.GetDirectoryName(options.DatabaseFile)!, Path.GetFileName(options.DatabaseFile) + "*")
                .Select(f => Encoding.Latin1.GetString(ReadShared(f))));
        }
        else
        {
            await using var c = new NpgsqlConnection(options.PostgresConnection);
            await c.OpenAsync();
            // row_to_json puts the columns of the board's row into one text, so a column added
            // later is searched too without a change here.
            await using var cmd = new NpgsqlCommand("SELECT row_to_json(b)::text FROM lb_boards b", c);
            everything = (string)(await cmd.ExecuteScalarAsync())!;
        }
        Assert.DoesNotContain(board.WriteCode, everything);
        // Finding the hash and the read code shows that the search reached the board's data.
        // Without these two checks, the missing write code could just mean that the wrong bytes
        // were read.
        Assert.Contains(hash, everything);
        Assert.Contains(board.ReadCode, everything);
    }

    private static byte[] ReadShared(string path)
    {
        // The service still has the file open for writing. Sharing write and delete lets this read
        // go ahead beside it, where a stricter mode could fail with a sharing violation.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var ms = new MemoryStream();
        f.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the request to the socket as it stands, for request lines that an HTTP client would
    /// correct or refuse to send. The reply is read and thrown away, so the caller knows the
    /// service has dealt with the request.
    /// </summary>
    internal static async Task RawRequest(Uri address, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        // Reading ends at 0 bytes, when the service closes the connection. A reset connection or
        // the five-second limit ends it as well and is not an error here, as callers care about
        // the log and not the reply.
        try { while (await stream.ReadAsync(buffer, limit.Token) > 0) { } }
        catch (Exception e) when (e is IOException or OperationCanceledException) { }
    }

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task Every_fetch_shows_every_write_that_came_before_it(Storage kind)
    {
        var options = await storage.OptionsAsync(kind);
        await using var board = await storage.StartAsync(options);
        // Fetches in between keep the instance's reply warm, so each one must see the write just before it.
        for (int i = 1; i <= 30; i++)
        {
            await board.PipeAsync();
            // Two letters keep the 30 names apart: 1 gives "ba", 26 gives "ab" and 27 gives "bb".
            // Levels rise with i, so the newest write must be the first row of the next fetch, and
            // an outdated reply would show i - 1.
            Assert.Equal(200, (await board.SubmitAsync($"Player{(char)('a' + i % 26)}{(char)('a' + i / 26)}", i.ToString())).Status);
            Assert.Equal(i, (await board.RowsAsync())[0].Level);
        }
        // A row written past the service (another process on the file, a hand edit in the database) shows too: on
        // SQLite at once, on PostgreSQL once the instance's copy of the reply has aged out.
        await board.PipeAsync();
        const string insert = "INSERT INTO lb_entries (board_id, name, level, reached_at) SELECT id, 'Outsider', 999, 0 FROM lb_boards WHERE read_code = ";
        if (kind == Storage.Sqlite)
        {
            await using var other = new SqliteConnection($"Data Source={options.DatabaseFile};Pooling=False");
            await other.OpenAsync();
            await using var cmd = other.CreateCommand();
            cmd.CommandText = insert + "$r";
            cmd.Parameters.AddWithValue("$r", board.ReadCode);
            // One row changed means the read code was found. With 0 the SELECT would have matched
            // no board, and the fetch below would prove nothing.
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
            Assert.Equal(("Outsider", 999), (await board.RowsAsync())[0]);
        }
        else
        {
            await using var other = new NpgsqlConnection(options.PostgresConnection);
            await other.OpenAsync();
            await using var cmd = new NpgsqlCommand(insert + "@r", other);
            cmd.Parameters.AddWithValue("r", board.ReadCode);
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
            // Fetches again and again until the row shows. The assertion inside the loop turns a
            // reply that never ages out into a failure after four seconds instead of an endless
            // loop.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while ((await board.RowsAsync())[0].Name != "Outsider") Assert.True(wait.Elapsed < TimeSpan.FromSeconds(4), "the hand-made row never showed");
        }
    }

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task Concurrent_submits_lose_nothing(Storage kind)
    {
        await using var board = await storage.StartAsync(kind);
        var best = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        await Parallel.ForAsync(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            string name = $"Player{(char)('a' + i % 20)}";
            // Spreads the levels over 1 to 500 so that a player's submits do not come in rising
            // order. Playerb gets 420 for i = 1 and 300 for i = 21, and the later, lower one must
            // not replace the first.
            int level = 1 + (i * 7919) % 500;
            var (status, _) = await board.SubmitAsync(name, level.ToString());
            Assert.Equal(200, status);
            // Keeps the highest level per name as the expected result, whatever order the submits
            // finish in. It is recorded after the 200, so it stands for what the service said it
            // had taken.
            best.AddOrUpdate(name, level, (_, old) => Math.Max(old, level));
            if (i % 4 == 0) await board.PipeAsync(); // readers in among the writers
        });

        var rows = await board.RowsAsync();
        // Both sides are sorted by name, because the board's own order among equal levels depends
        // on which submit arrived first, and that changes from run to run.
        Assert.Equal(best.OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => (b.Key, b.Value)), rows.OrderBy(r => r.Name, StringComparer.Ordinal));
    }

    [Fact]
    public async Task Two_instances_on_one_PostgreSQL_serve_one_board()
    {
        var options = await storage.OptionsAsync(Storage.Postgres);
        await using var first = await storage.StartAsync(options);
        // Same database and same codes, so this is a second service process in effect, with its
        // own copy of the reply but no data of its own.
        await using var second = await storage.StartAsync(options, board: new NewBoard(first.WriteCode, first.ReadCode));

        await Parallel.ForAsync(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            // Even numbers go through the first instance and odd ones through the second, at the
            // same time, so each instance has to show players that were written through the other.
            var via = i % 2 == 0 ? first : second;
            Assert.Equal(200, (await via.SubmitAsync($"Player{(char)('a' + i % 10)}", (1 + i).ToString())).Status);
        });

        string a = await first.PipeAsync(), b = await second.PipeAsync();
        Assert.Equal(a, b);
        // Player k submits the levels 1 + k, 11 + k and so on up to 191 + k, and the last of these
        // is its best. The ten best levels are therefore 191 to 200, listed from the top.
        Assert.Equal(Enumerable.Range(0, 10).Select(k => 191 + k).Reverse(), (await first.RowsAsync()).Select(r => r.Level));
        // A board made through one instance opens on the other.
        var made = await second.Server.Store.CreateBoardAsync(TimeProvider.System, CancellationToken.None);
        Assert.Equal(200, (await first.GetAsync($"/lb/{made.WriteCode}/add-pipe/anna/1")).Status);
        // The first seven characters are the name and level. The time after them comes from the
        // system clock and cannot be written down in advance.
        Assert.Equal("anna|1|", (await second.GetAsync($"/lb/{made.ReadCode}/pipe")).Body[..7]);
    }

    [Fact]
    public async Task Storage_that_goes_away_answers_503_and_health_says_so()
    {
        var options = await storage.OptionsAsync(Storage.Postgres);
        await using var board = await storage.StartAsync(options);
        await board.SubmitAsync("anna", "3");
        // Connects with the cluster's own connection string and not the board's, so that this
        // connection is not among those ended below.
        await using (var c = new NpgsqlConnection((await storage.ClusterAsync()).ConnectionString()))
        {
            await c.OpenAsync();
            string db = new NpgsqlConnectionStringBuilder(options.PostgresConnection).Database!;
            // New connections are barred as well as the open ones ended, since a service that was
            // merely cut off would connect again and answer normally. The database name is put
            // into the text because ALTER DATABASE takes no parameter there.
            await using var drop = new NpgsqlCommand($"ALTER DATABASE {db} ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{db}'", c);
            await drop.ExecuteNonQueryAsync();
        }
        // The service runs in this process and shares Npgsql's pools with the test. Emptying them
        // makes its next request open a new connection, which the database now refuses.
        NpgsqlConnection.ClearAllPools();

        var (status, body) = await board.GetAsync($"/lb/{board.ReadCode}/pipe");
        Assert.Equal(503, status);
        Assert.Contains("unavailable", body);
        Assert.Equal(503, (await board.GetAsync("/healthz")).Status);
        // A storage failure is logged along a different path from a normal request, and the write
        // code must stay out of that as well.
        Assert.DoesNotContain(board.WriteCode, board.Logs.All, StringComparison.Ordinal);
    }
}

/// <summary>What the service writes to its log, with the environment asking for every line: run alone, as the environment is the process's.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ServiceLogTests(StorageFixture storage) : IClassFixture<StorageFixture>
{
    [Fact]
    public async Task No_log_line_holds_a_write_code_whatever_the_request()
    {
        // Even when the environment asks for every line the framework has.
        string[] loud = ["Logging__LogLevel__Default", "Logging__LogLevel__Microsoft", "Logging__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics"];
        foreach (string v in loud) Environment.SetEnvironmentVariable(v, "Trace");
        // Declared outside the try so that it can be used after the variables are cleared. The
        // await using below then takes over disposing it.
        TestBoard board;
        try
        {
            board = await storage.StartAsync(Storage.Sqlite, o => o with { RateLimitPerSecond = 2 });
        }
        finally
        {
            // Setting a variable to null removes it. This happens as soon as the service has
            // started, and also when starting fails, so that later tests in the process do not log
            // at Trace.
            foreach (string v in loud) Environment.SetEnvironmentVariable(v, null);
        }
        await using var running = board;
        string wrong = "Z" + board.WriteCode[1..];
        // The requests take different ways through the service: one accepted, a name with a pipe,
        // a level of 0, an unknown code, a very long name, a run into the rate limit and a
        // malformed line. Each has a code in its path that could slip into a log line.
        await board.SubmitAsync("anna", "3");
        await board.SubmitAsync("Bad%7cName", "3");
        await board.SubmitAsync("anna", "0");
        await board.GetAsync($"/lb/{wrong}/add-pipe/anna/3");
        await board.GetAsync($"/lb/{board.WriteCode}/add-pipe/{new string('a', 3000)}/3");
        for (int i = 0; i < 6; i++) await board.SubmitAsync("anna", "4"); // into the rate limit
        await ServiceTests.RawRequest(board.BaseAddress, $"GET /lb/{board.WriteCode}/add-pipe/x y/3 HTTP/1.1\r\nHost: x\r\n\r\n"); // a malformed request line

        // Finding these two lines shows that the requests were logged and captured. An empty log
        // would pass the checks below without proving anything.
        Assert.Contains(board.Logs.Lines, l => l.Contains("submit 400", StringComparison.Ordinal));
        Assert.Contains(board.Logs.Lines, l => l.Contains("submit 429", StringComparison.Ordinal));
        Assert.DoesNotContain(board.WriteCode, board.Logs.All, StringComparison.Ordinal);
        // The rejected code is kept out too, since one that is nearly right gives away most of the
        // real one.
        Assert.DoesNotContain(wrong, board.Logs.All, StringComparison.Ordinal);
    }
}
