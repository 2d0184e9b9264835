using System.Text;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>A running service instance with one board on it, and a plain HTTP client for talking to it.</summary>
public sealed class TestBoard : IAsyncDisposable
{
    public TestBoard(LeaderboardServer server, NewBoard codes, LogCapture logs)
    {
        Server = server;
        WriteCode = codes.WriteCode;
        ReadCode = codes.ReadCode;
        Logs = logs;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public LeaderboardServer Server { get; }

    public string WriteCode { get; }

    public string ReadCode { get; }

    public LogCapture Logs { get; }

    public HttpClient Http { get; }

    public Uri BaseAddress => Server.BaseAddress;

    /// <summary>GET <paramref name="path"/> as it stands (already escaped); status and body.</summary>
    public async Task<(int Status, string Body)> GetAsync(string path)
    {
        using var reply = await Http.GetAsync(new Uri(BaseAddress, path));
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public Task<(int Status, string Body)> SubmitAsync(string escapedName, string level) =>
        GetAsync($"/lb/{WriteCode}/add-pipe/{escapedName}/{level}");

    public async Task<string> PipeAsync()
    {
        var (status, body) = await GetAsync($"/lb/{ReadCode}/pipe");
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>The pipe reply's name and level fields, in order.</summary>
    public async Task<List<(string Name, int Level)>> RowsAsync()
    {
        var rows = new List<(string, int)>();
        foreach (string line in (await PipeAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = line.Split('|');
            rows.Add((f[0], int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        return rows;
    }

    /// <summary>Puts rows straight into the store (a board filled before the test looks at it).</summary>
    public async Task SeedAsync(IEnumerable<(string Name, int Level)> rows, long atUnixMs = 1_700_000_000_000)
    {
        long board = (await Server.Store.FindByReadCodeAsync(ReadCode, CancellationToken.None))!.Value;
        foreach (var (name, level) in rows) await Server.Store.SubmitAsync(board, name, level, atUnixMs++, CancellationToken.None);
    }

    public static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(s))
            sb.Append(char.IsAsciiLetterOrDigit((char)b) || b is (byte)'.' ? ((char)b).ToString() : b == ' ' ? "+" : $"%{b:x2}");
        return sb.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
