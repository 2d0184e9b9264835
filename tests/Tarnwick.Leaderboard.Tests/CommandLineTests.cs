/*
 * Runs Program.RunAsync inside the test process and judges it by its exit code and by what it
 * wrote to two captured streams. Environment variables come from a dictionary handed over as a
 * lookup function, so the real environment is left alone. The create-board tests read the two
 * codes from the output and then open a board with them. The serve test calls RunAsync directly,
 * because it needs a cancellation token to stop the service.
 */
using System.Text.RegularExpressions;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>The service executable's command line, run in-process with its own streams and environment.</summary>
public sealed partial class CommandLineTests(StorageFixture storage) : IClassFixture<StorageFixture>
{
    /// <summary>
    /// Anchored at both ends, so a stray message on stdout fails the match. Group 1 is the write
    /// code (44 letters or digits), group 2 the read code (24 lower-case hex digits).
    /// </summary>
    [GeneratedRegex("^write ([A-Za-z0-9]{44})\nread ([0-9a-f]{24})\n$")]
    private static partial Regex TwoLines();

    /// <summary>
    /// The writers get a plain \n as NewLine, because TwoLines would not match the \r\n that
    /// StringWriter uses on Windows. A name missing from env, or no env at all, reads as an unset
    /// variable (null).
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(string[] args, Dictionary<string, string>? env = null)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        int code = await Program.RunAsync(args, name => env != null && env.TryGetValue(name, out var v) ? v : null, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public async Task Create_board_prints_two_fresh_codes_and_the_board_opens_with_them()
    {
        string db = Path.Combine(storage.Folder, $"{Guid.NewGuid():N}.db");
        var first = await Run(["create-board", "--db", db]);
        // The second run names the same file through the environment, so it also shows that a
        // board can be added to a database that already holds one.
        var second = await Run(["create-board"], new() { [ServiceCommandLine.DbVariable] = db });

        Assert.Equal(0, first.Code);
        var a = TwoLines().Match(first.Out);
        var b = TwoLines().Match(second.Out);
        Assert.True(a.Success, first.Out);
        Assert.True(b.Success, second.Out);
        Assert.NotEqual(a.Groups[1].Value, b.Groups[1].Value);
        Assert.NotEqual(a.Groups[2].Value, b.Groups[2].Value);

        await using var board = await storage.StartAsync(await storage.OptionsAsync(Storage.Sqlite) with { DatabaseFile = db },
            board: new NewBoard(a.Groups[1].Value, a.Groups[2].Value));
        Assert.Equal(200, (await board.SubmitAsync("anna", "2")).Status);
        Assert.Equal([("anna", 2)], await board.RowsAsync());
    }

    [Fact]
    public async Task Create_board_on_PostgreSQL_takes_the_connection_from_the_environment()
    {
        string connection = await (await storage.ClusterAsync()).CreateDatabaseAsync();
        var made = await Run(["create-board"], new() { [ServiceCommandLine.PostgresVariable] = connection });
        Assert.Equal(0, made.Code);
        var codes = TwoLines().Match(made.Out);
        Assert.True(codes.Success, made.Out + made.Err);

        await using var board = await storage.StartAsync(await storage.OptionsAsync(Storage.Postgres) with { PostgresConnection = connection },
            board: new NewBoard(codes.Groups[1].Value, codes.Groups[2].Value));
        Assert.Equal(200, (await board.SubmitAsync("anna", "2")).Status);
    }

    [Theory]
    [InlineData(new[] { "--db", "a.db", "--postgres", "Host=x" }, "exclude each other")]
    [InlineData(new[] { "--max-rows", "0" }, "--max-rows needs a whole number from 1")]
    [InlineData(new[] { "--rate-limit", "-1" }, "--rate-limit needs")]
    [InlineData(new[] { "--urls", "ftp://127.0.0.1:1" }, "--urls needs addresses")]
    [InlineData(new[] { "create-board", "--urls", "http://127.0.0.1:1" }, "does not go with it")]
    [InlineData(new[] { "--db" }, "needs a value")]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "serve" }, "unexpected argument")]
    public async Task Bad_arguments_exit_2_with_a_message(string[] args, string message)
    {
        var (code, stdout, stderr) = await Run(args);
        Assert.Equal(Program.BadArguments, code);
        Assert.Contains(message, stderr);
        Assert.Empty(stdout);
    }

    [Fact]
    public async Task Storage_that_cannot_be_opened_exits_1_without_the_connection_string()
    {
        // Timeout=1 keeps the failed connect short, and the password is a word that can be
        // searched for in the message.
        const string secret = "Host=127.0.0.1;Port=1;Username=u;Password=hunter2;Timeout=1";
        var (code, _, stderr) = await Run(["create-board", "--postgres", secret]);
        Assert.Equal(Program.Failure, code);
        Assert.Contains("postgres", stderr);
        Assert.DoesNotContain("hunter2", stderr);

        var file = await Run(["create-board", "--db", "/proc/no/such/folder/x.db"]);
        Assert.Equal(Program.Failure, file.Code);
        Assert.Contains("x.db", file.Err);
    }

    [Fact]
    public async Task Serve_listens_until_stopped_and_leaves_the_file_closed()
    {
        string db = Path.Combine(storage.Folder, $"{Guid.NewGuid():N}.db");
        using var stop = new CancellationTokenSource();
        var stdout = new StringWriter();
        // Port 0 lets the system pick a free port. The task is not awaited yet, as it runs until
        // stop is cancelled; the database file appearing is the sign that startup has begun.
        var run = Program.RunAsync(["--urls", "http://127.0.0.1:0", "--db", db], _ => null, stdout, new StringWriter(), stop.Token);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(db) && wait.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        Assert.True(File.Exists(db));
        stop.Cancel();
        Assert.Equal(Program.Ok, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        // SQLite removes the -wal file when the last connection to a database closes cleanly, so
        // one left behind would mean a connection was still open.
        Assert.False(File.Exists(db + "-wal"));
    }
}
