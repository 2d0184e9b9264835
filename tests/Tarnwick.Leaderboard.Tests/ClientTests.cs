/*
 * Runs the game's client end to end against a real board service. Tests marked with both storage
 * kinds must give the same results on SQLite and PostgreSQL; the log and https tests need only
 * SQLite. Each test starts a board from the fixture, submits through the client, and reads rows or
 * name checks back through the same client. The https class replaces the handler of the
 * process-wide HTTP client, so it belongs to a separate collection and must restore the handler
 * afterwards.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tarnwick.Platform;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>The game's leaderboard client against the real service on loopback, on SQLite and on PostgreSQL.</summary>
public sealed class ClientTests(StorageFixture storage) : IClassFixture<StorageFixture>
{
    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task Submitted_levels_come_back_highest_first_and_a_name_keeps_its_best(Storage kind)
    {
        await using var board = await storage.StartAsync(kind);
        using var client = new GameClient(board);

        client.Submit(board, "anna", 12);
        client.Submit(board, "bob", 30);
        client.Submit(board, "Mr Smith", 7);
        client.Submit(board, "anna", 14);
        // A lower level later changes nothing; the submit's reply is never looked at.
        client.SaveName("bob", 3);
        client.Manager.SetPlayerLeaderboardData();
        client.Submit(board, "anna", 15);

        Assert.True(client.Connected());
        // anna sent 12, 14 and 15 and keeps 15; bob's later 3 must not replace his 30.
        Assert.Equal(["bob 30", "anna 15", "Mr Smith 7"], client.Rows().Select(r => $"{r.Username} {r.Level}"));
    }

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task Of_150_rows_the_caller_gets_the_100_highest(Storage kind)
    {
        await using var board = await storage.StartAsync(kind);
        // Seeded in a shuffled order, so the order that comes back is the board's and the client's doing.
        var levels = Enumerable.Range(1, 150).ToArray();
        // The fixed seed gives the same shuffle on each run, so a failure can be repeated.
        new Random(7).Shuffle(levels);
        // Remainder and quotient by 26 together identify the level, so the 150 names are distinct:
        // 1 gives Playerba, 27 gives Playerbb and 150 gives Playeruf.
        await board.SeedAsync(levels.Select(l => ($"Player{(char)('a' + l % 26)}{(char)('a' + l / 26)}", l)));
        using var client = new GameClient(board, maxUserAmount: 100);

        var rows = client.Rows();

        // Range(51, 100) is 51 to 150; reversed, it runs from 150 down to 51, so the 50 lowest
        // levels are cut.
        Assert.Equal(Enumerable.Range(51, 100).Reverse(), rows.Select(r => r.Level));
        // A limit of -1 lifts the cap, and the same client then gets all 150 rows.
        client.Manager.maxUserAmount = -1;
        Assert.Equal(150, client.Rows().Count);
    }

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task A_name_is_taken_only_by_the_same_name_in_the_same_case_and_an_empty_board_takes_none(Storage kind)
    {
        await using var board = await storage.StartAsync(kind);
        using var client = new GameClient(board);

        // Checked first because a failed request also yields an empty list; only a connected
        // client proves that the board itself is empty.
        Assert.True(client.Connected());
        Assert.Empty(client.Rows());
        Assert.False(client.Exists("Anyone")); // on a new board every name is free

        client.Submit(board, "bob", 4);
        Assert.False(client.Exists("Bob"));
        Assert.True(client.Exists("bob"));
    }

    [Theory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task A_name_the_pipe_cannot_hold_is_refused_by_the_service_too(Storage kind)
    {
        await using var board = await storage.StartAsync(kind);
        using var client = new GameClient(board);
        client.Submit(board, "anna", 2);

        client.SaveName("Bob|99", 1);
        client.Manager.SetPlayerLeaderboardData();
        client.SaveName("Tab\tName", 1);
        client.Manager.SetPlayerLeaderboardData();
        // This wait ends once carl is on the board, whatever other rows are there, so a bad name
        // that got in would show up in the comparison below.
        client.Submit(board, "carl", 1, until: rows => rows.Exists(r => r.Item1 == "carl"));

        Assert.Equal(["anna 2", "carl 1"], client.Rows().Select(r => $"{r.Username} {r.Level}"));
    }

    [Fact]
    public async Task The_write_code_reaches_no_log_and_no_event()
    {
        await using var board = await storage.StartAsync(Storage.Sqlite);
        var lines = new List<string>();
        void Sink(LogLevel level, string message) { lock (lines) lines.Add(message); }
        var events = new List<string>();
        // Added before the client is made, so lines logged during its construction are searched as
        // well.
        Log.AddSink(Sink);
        try
        {
            using var client = new GameClient(board);
            GameEvents.Raised += e => events.Add(e.ToString()!);
            client.Submit(board, "anna", 3);
            client.SaveName("Bad|Name", 1); // refused: a failed submit, logged
            client.Manager.SetPlayerLeaderboardData();
            // The refusal arrives asynchronously: these steps let the submit proceed, the pause
            // gives the service time to reply, and the second round delivers the result.
            client.Host.Step(10);
            Thread.Sleep(300);
            client.Host.Step(10);
            Assert.True(client.Exists("Newcomer") == false);
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
        // Finding the expected failure line, and a leaderboard event further down, proves that
        // both lists were really being filled; without that, the absence of the code would show
        // nothing.
        Assert.Contains(lines, l => l.Contains("leaderboard submit failed", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(board.WriteCode, StringComparison.Ordinal));
        Assert.Contains(events, e => e.Contains("leaderboard", StringComparison.Ordinal));
        Assert.DoesNotContain(events, e => e.Contains(board.WriteCode, StringComparison.Ordinal));
        // The service's own log is searched too, since the code is part of each submit's address.
        Assert.DoesNotContain(board.WriteCode, board.Logs.All, StringComparison.Ordinal);
    }
}

/// <summary>
/// The client over https. The game's one HTTP client is the process's, and the test swaps its handler (to trust
/// its own certificate), which ends requests in flight: run alone.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ClientHttpsTests(StorageFixture storage) : IClassFixture<StorageFixture>
{
    [Fact]
    public async Task An_https_base_address_works()
    {
        using var certificate = SelfSigned();
        // Port 0 lets the system pick a free port; BaseAddress then carries the real one.
        var options = await storage.OptionsAsync(Storage.Sqlite) with { Urls = ["https://127.0.0.1:0"], Certificate = certificate };
        await using var board = await storage.StartAsync(options);
        Assert.Equal("https", board.BaseAddress.Scheme);
        // The client trusts this test's certificate alone; everything else about the request is the game's own.
        SharedHttp.Use(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && cert.GetCertHashString() == certificate.GetCertHashString() },
        });
        try
        {
            using var client = new GameClient(ServiceAddress.Fixed(board.BaseAddress), board.WriteCode, board.ReadCode);
            client.SaveName("Secure", 5);
            client.Manager.SetPlayerLeaderboardData();
            // The submit gives no answer to wait for, so the rows are asked for again until one
            // appears or the limit passes. If none does, Assert.Single fails on the empty list.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            List<LeaderboardData> rows;
            do
            {
                client.Host.Step();
                rows = client.Rows();
            } while (rows.Count == 0 && wait.Elapsed < GameClient.AnswerLimit);
            Assert.Equal("Secure 5", Assert.Single(rows).ToString().Replace("(", "").Replace(")", ""));
        }
        finally
        {
            // The handler is shared by the whole process, so it is put back even when the test
            // fails; otherwise later tests would trust only this certificate.
            SharedHttp.Reset();
        }
    }

    /// <summary>
    /// Makes a short-lived certificate for loopback, valid from a day ago so that small clock
    /// differences do not matter. Exporting to PFX and loading it again gives a certificate with
    /// its own copy of the private key, usable after key and cert are disposed here. The caller
    /// owns the result and disposes it.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}
