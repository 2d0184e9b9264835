/*
 * Points GameClient at FakeService instances that each play one scripted fault or reply, then
 * checks the answers, the time they took and the requests that arrived. Answers are delivered as
 * the client's host steps, so a test either uses the client's waiting helpers or calls Host.Step
 * itself. The two data sets feed one theory on faults and one on parsing; the other tests cover
 * the size cap, submit addresses, malformed codes, warnings and having no service. Tests that read
 * the log add their sink before making the client and remove it in a finally block.
 */
using System.Text;
using Tarnwick.Platform;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>
/// The game's client against services that answer wrongly or not at all: never a crash or a hang, always the
/// failed request's fallback (not connected, an empty board, the name counted as taken) within the time bound.
/// </summary>
public sealed class ClientFaultTests
{
    /// <summary>
    /// Codes the client accepts: 44 letters and digits for writing, 24 lowercase hex digits for
    /// reading. The malformed cases below are variations on these.
    /// </summary>
    private const string WriteCode = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789AbCdEfGh";
    private const string ReadCode = "0123456789abcdef01234567";

    /// <summary>
    /// Each entry is a factory, so a service is created only when its case runs, and that case
    /// disposes it.
    /// </summary>
    public static TheoryData<string, Func<FakeService>> Faults => new()
    {
        { "closes without a reply", () => new FakeService(Misbehaviour.CloseWithoutReply) },
        { "garbage", () => new FakeService("<html><body>It works!</body></html>\n") },
        { "10 MB", () => new FakeService(Misbehaviour.Flood) },
        { "bytes that are not UTF-8", () => new FakeService(Misbehaviour.Answer, 200, [.. "anna|12|\n"u8, 0xff, 0xfe, 0xc3, (byte)'\n']) },
        { "HTTP 500", () => new FakeService("anna|12|\n", 500) },
        { "a reset connection", () => new FakeService(Misbehaviour.Reset) },
        { "no reply at all", () => new FakeService(Misbehaviour.NeverAnswer) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_misbehaving_service_reads_as_a_failed_request_within_the_bound(string what, Func<FakeService> make)
    {
        using var fake = make();
        using var client = new GameClient(ServiceAddress.Fixed(fake.BaseAddress), WriteCode, ReadCode);
        client.SaveName("anna", 12);

        // All three questions at once: even a service that never answers costs one bound, not three.
        var connected = client.Manager;
        bool? isConnected = null, isTaken = null;
        List<LeaderboardData>? rows = null;
        // Each callback keeps its typed answer for the assertions and also hands it to cb, through
        // which AwaitAll learns that the question was answered. The shared type is object because
        // the three answers differ in type.
        var took = client.AwaitAll<object>([
            cb => connected.CheckConnectedToLeaderboardServices(b => { isConnected = b; cb(b); }),
            cb => connected.GetPlayerLeaderboardData(r => { rows = r; cb(r); }),
            cb => connected.CheckUsernameExists("Newcomer", b => { isTaken = b; cb(b); }),
        ]);
        client.Manager.SetPlayerLeaderboardData(); // a submit into the same fault is lost quietly

        // A question that was never answered leaves null here, and Assert.False and Assert.True
        // both reject null, so silence cannot pass for the fallback.
        Assert.False(isConnected, what);
        Assert.Empty(rows!);
        Assert.True(isTaken, what);
        // The 1.5 seconds allow for scheduling on a busy machine. Each answer is checked on its
        // own, so one slow question cannot hide behind two quick ones.
        foreach (var (_, t) in took) Assert.True(t < TimeSpan.FromSeconds(HttpGetRequest.DefaultTimeoutSeconds + 1.5), $"{what}: answered after {t.TotalSeconds:0.0} s");
        client.Host.Step(3);
    }

    [Fact]
    public void A_request_with_no_reply_is_cancelled_at_the_bound_and_the_connection_closed()
    {
        using var fake = new FakeService(Misbehaviour.NeverAnswer);
        using var client = new GameClient(ServiceAddress.Fixed(fake.BaseAddress), WriteCode, ReadCode);
        var (connected, took) = client.Await<bool>(client.Manager.CheckConnectedToLeaderboardServices);

        Assert.False(connected);
        // The lower limit matters as much as the upper: an answer well before the timeout would
        // mean that the request failed for some other reason than being cancelled.
        Assert.InRange(took.TotalSeconds, HttpGetRequest.DefaultTimeoutSeconds - 0.1, HttpGetRequest.DefaultTimeoutSeconds + 1.5);
        // The service notices the closed connection on its own time, after the client has
        // answered, so the count is polled for up to 3 seconds.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (fake.Abandoned == 0 && wait.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(10);
        Assert.Equal(1, fake.Abandoned);
    }

    /// <summary>
    /// In the third case "|7|" is kept with an empty name, which prints as " 7", and the carriage
    /// return after carl's 9 does no harm. The expected order is by level, highest first: carl's 9
    /// comes before the 7 although its line is later.
    /// </summary>
    public static TheoryData<string, int, string[]> Replies => new()
    {
        // A successful empty reply is an empty board, not a failure: connected, no rows, every name free.
        { "", 200, [] },
        { "\n\n", 200, [] },
        // Lines without a decimal second field are skipped; the rest still count.
        { "anna|12|x\nnot a row\nbob|x|\n|7|\ncarl|9\r\n", 200, ["anna 12", "carl 9", " 7"] },
        { "bob|30|2026-12-22T10:00:00Z|more\nanna|12|2026-12-21T09:00:00Z|more\n", 200, ["bob 30", "anna 12"] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_is_parsed_line_by_line(string body, int status, string[] expected)
    {
        using var fake = new FakeService(body, status);
        using var client = new GameClient(ServiceAddress.Fixed(fake.BaseAddress), WriteCode, ReadCode);

        Assert.True(client.Connected());
        Assert.Equal(expected, client.Rows().Select(r => $"{r.Username} {r.Level}"));
        // A failed request would report the name as taken, so false also shows that the reply was
        // accepted.
        Assert.False(client.Exists("Newcomer"));
    }

    [Fact]
    public void A_reply_up_to_the_cap_is_taken_and_one_byte_more_is_not()
    {
        // Ten ASCII characters, so the builder's length is also the reply's length in bytes.
        string line = "player|5|\n";
        var exact = new StringBuilder();
        while (exact.Length + line.Length <= HttpGetRequest.DefaultMaxReplyBytes) exact.Append(line);
        // Fills the gap that is too small for another line, zero to nine bytes, to land exactly on
        // the cap.
        exact.Append('x', HttpGetRequest.DefaultMaxReplyBytes - exact.Length);

        using (var fits = new FakeService(exact.ToString()))
        using (var client = new GameClient(ServiceAddress.Fixed(fits.BaseAddress), WriteCode, ReadCode))
            Assert.True(client.Connected());
        // Append changes the same builder, so this body is the accepted one plus a single byte.
        using (var over = new FakeService(exact.Append('x').ToString()))
        using (var client = new GameClient(ServiceAddress.Fixed(over.BaseAddress), WriteCode, ReadCode))
            Assert.False(client.Connected());
    }

    [Fact]
    public void The_submit_address_carries_the_name_escaped_and_the_saved_level()
    {
        using var fake = new FakeService("OK\n");
        // The base address has a path of its own, so the test also shows that /prefix/ is kept in
        // front of the request path.
        using var client = new GameClient(ServiceAddress.Fixed(new Uri(fake.BaseAddress, "/prefix/")), WriteCode, ReadCode);
        client.SaveName("Mr Smith", 12);
        client.Manager.SetPlayerLeaderboardData();
        client.SaveName("A|b", 3);
        client.Manager.SetPlayerLeaderboardData();
        // A save without a level has played level 1: that is what is sent, never a level the board refuses.
        Settings.DeleteKey(PrefsKeys.PPK_SAVED_LEVEL);
        client.SaveName("Zoë");
        client.Manager.SetPlayerLeaderboardData();
        // Submits report nothing back, so the host is stepped until three request lines have
        // arrived or the limit passes; a missing one then fails the comparison.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (fake.RequestLines.Count < 3 && wait.Elapsed < GameClient.AnswerLimit) { client.Host.Step(); Thread.Sleep(2); }

        string[] expected =
        [
            $"GET /prefix/lb/{WriteCode}/add-pipe/Mr+Smith/12 HTTP/1.1",
            $"GET /prefix/lb/{WriteCode}/add-pipe/A%7cb/3 HTTP/1.1",
            $"GET /prefix/lb/{WriteCode}/add-pipe/Zo%c3%ab/1 HTTP/1.1",
        ];
        // Both sides are sorted because the three requests may arrive in any order. A space is
        // sent as "+", "|" as %7c, and "ë" as its two UTF-8 bytes, %c3%ab.
        Assert.Equal(expected.Order(StringComparer.Ordinal), fake.RequestLines.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The cases are: both codes empty, a write code that is too short, a read code in uppercase
    /// hex, and a write code with a slash that would add a path segment.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("short", ReadCode)]
    [InlineData(WriteCode, "0123456789ABCDEF01234567")]
    [InlineData(WriteCode + "/x", ReadCode)]
    public void Malformed_codes_send_nothing_and_read_as_a_failed_request(string writeCode, string readCode)
    {
        using var fake = new FakeService("anna|12|\n");
        var warnings = new List<string>();
        // The lock keeps the list intact if lines are logged from another thread.
        void Sink(LogLevel level, string message) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(message); }
        Log.AddSink(Sink);
        try
        {
            using var client = new GameClient(ServiceAddress.Fixed(fake.BaseAddress), writeCode, readCode);
            client.SaveName("anna", 12);
            client.Manager.SetPlayerLeaderboardData();
            Assert.False(client.Connected());
            Assert.True(client.Exists("anna"));
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
        Assert.Empty(fake.RequestLines);
        // One submit and two questions were tried, yet exactly one warning is expected.
        string warning = Assert.Single(warnings);
        Assert.Contains(LeaderboardManager.WriteCodeSetting, warning);
        // A code of length zero is left out, because every string contains the empty string and
        // the check would fail.
        if (writeCode.Length > 0) Assert.DoesNotContain(writeCode, warning);
    }

    /// <summary>
    /// Only the first case warns: the second is encrypted, and the third is plain http but stays on
    /// loopback.
    /// </summary>
    [Theory]
    [InlineData("http://board.example.org", true)]
    [InlineData("https://board.example.org", false)]
    [InlineData("http://127.0.0.1:5080", false)]
    public void A_plain_http_board_off_this_machine_is_warned_of_without_its_code(string address, bool warned)
    {
        var warnings = new List<string>();
        void Sink(LogLevel level, string message) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(message); }
        Log.AddSink(Sink);
        try
        {
            // Only made, never asked: no request leaves for the address.
            using var client = new GameClient(ServiceAddress.Fixed(new Uri(address)), WriteCode, ReadCode);
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
        // Compares the presence of the warning with the expectation, so a needless warning fails
        // as surely as a missing one.
        Assert.Equal(warned, warnings.Exists(w => w.Contains("plain http", StringComparison.Ordinal)));
        Assert.DoesNotContain(warnings, w => w.Contains(WriteCode, StringComparison.Ordinal));
    }

    [Fact]
    public void No_service_answers_every_question_as_failed_a_frame_later()
    {
        using var client = new GameClient(ServiceAddress.None, WriteCode, ReadCode);
        // Starts as null to tell "not answered yet" from the answer false.
        bool? connected = null;
        client.Manager.CheckConnectedToLeaderboardServices(b => connected = b);
        Assert.Null(connected); // never inside the call that asked
        client.Host.Step();
        Assert.False(connected);
        // With no service the fallback counts every name as taken, even one nobody has used.
        Assert.True(client.Exists("Anyone"));
    }
}
