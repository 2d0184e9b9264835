using System.Diagnostics;
using Tarnwick.Desktop.Leaderboard;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>Which leaderboard a run talks to, and the game's own service hosted in its process.</summary>
public sealed class LeaderboardHostingTests : IDisposable
{
    private const string WriteCode = "omG23Rm3XqZAQl9ZOdM5OxsFL4O9fMg4r5FAiT9vPjVn";
    private const string ReadCode = "56181b0db67cb19235c09b45";

    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-lb-hosting-").FullName;

    private static BuildSettings Build(string address = "") => BuildSettings.FromValues(new Dictionary<string, string>
    {
        [LeaderboardManager.AddressSetting] = address,
        [LeaderboardManager.WriteCodeSetting] = WriteCode,
        [LeaderboardManager.ReadCodeSetting] = ReadCode,
    });

    public static TheoryData<string[], string, string> Choices => new()
    {
        // arguments, the build's address, what the run talks to
        { [], "", "hosted" },
        { ["--screenshot", "/tmp/x.png"], "", "hosted" },
        { [], "https://board.example.org", "https://board.example.org" },
        { ["--leaderboard", "http://127.0.0.1:5080"], "https://board.example.org", "http://127.0.0.1:5080" },
        { ["--no-leaderboard"], "", "none" },
        { ["--no-leaderboard"], "https://board.example.org", "none" },
        { [], "ftp://nonsense", "none" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_window_run_talks_to_the_board_it_is_told_of_else_its_own(string[] args, string buildAddress, string expected)
    {
        Assert.True(CommandLine.TryParse(args, out var options, out string error), error);
        var address = LeaderboardChoice.ForWindow(options with { DataDir = dataDir }, Build(buildAddress), out var hosted);
        using (hosted)
        {
            Assert.Equal(expected, hosted != null ? "hosted" : address.ToString());
            // Nothing is started just by choosing it: the first frame pays nothing for the board.
            Assert.False(hosted?.Started ?? false);
        }
    }

    [Theory]
    [InlineData(new[] { "--simulate", "5" }, "none")]
    [InlineData(new[] { "--simulate", "5", "--leaderboard", "http://127.0.0.1:5080" }, "http://127.0.0.1:5080")]
    [InlineData(new[] { "--simulate", "5", "--no-leaderboard" }, "none")]
    public void A_simulation_starts_no_service_and_talks_to_a_board_only_when_told(string[] args, string expected)
    {
        Assert.True(CommandLine.TryParse(args, out var options, out string error), error);
        Assert.Equal(expected, options.ToGameOptions(1).Leaderboard?.ToString());
    }

    [Theory]
    [InlineData(new[] { "--leaderboard", "ftp://board.example.org" }, "http:// or https://")]
    [InlineData(new[] { "--leaderboard", "board.example.org" }, "absolute address")]
    [InlineData(new[] { "--leaderboard", "https://user:secret@board.example.org" }, "user name or password")]
    [InlineData(new[] { "--leaderboard", "http://a.example", "--no-leaderboard" }, "exclude each other")]
    [InlineData(new[] { "--leaderboard" }, "needs a value")]
    public void Bad_leaderboard_options_are_refused_with_a_message(string[] args, string message)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Contains(message, error);
        Assert.DoesNotContain("secret", error);
    }

    [Fact]
    public void The_hosted_service_starts_when_first_asked_serves_real_HTTP_and_closes_its_file_at_exit()
    {
        Assert.True(CommandLine.TryParse([], out var options, out _));
        LeaderboardChoice.ForWindow(options with { DataDir = dataDir }, Build(), out var hosted);
        Assert.NotNull(hosted);
        using var host = new HeadlessHost();
        using (var store = new SettingsStore(dataDir))
        {
            Settings.Use(store);
            try
            {
                var manager = new SceneObject("Leaderboard").AddBehaviour(new LeaderboardManager
                {
                    leaderboardAddress = hosted,
                    leaderboardPrivateCode = WriteCode,
                    leaderboardPublicCode = ReadCode,
                });
                host.Step();
                Assert.False(hosted.Started);

                Assert.True(Answer<bool>(host, manager.CheckConnectedToLeaderboardServices));
                Assert.True(hosted.Started);
                var address = Resolve(hosted)!;
                Assert.True(address.IsLoopback);
                Assert.Equal("http", address.Scheme);

                Settings.SetString(PrefsKeys.PPK_SAVED_USER_NAME, "Anna");
                Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, 7);
                manager.SetPlayerLeaderboardData();
                var clock = Stopwatch.StartNew();
                List<LeaderboardData> rows;
                do rows = Answer<List<LeaderboardData>>(host, manager.GetPlayerLeaderboardData);
                while (rows.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(8));
                Assert.Equal("Anna (7)", Assert.Single(rows).ToString());
            }
            finally
            {
                Settings.UseInMemory();
            }
        }
        hosted.Dispose();

        string file = Path.Combine(dataDir, EmbeddedLeaderboard.FileName);
        Assert.True(File.Exists(file));
        Assert.False(File.Exists(file + "-wal"));
        Assert.Null(Resolve(hosted));

        // The next run finds the same board in the same file.
        LeaderboardChoice.ForWindow(options with { DataDir = dataDir }, Build(), out var again);
        using (again)
        {
            using var host2 = new HeadlessHost();
            var manager = new SceneObject("Leaderboard").AddBehaviour(new LeaderboardManager
            {
                leaderboardAddress = again,
                leaderboardPrivateCode = WriteCode,
                leaderboardPublicCode = ReadCode,
            });
            Assert.True(Answer<bool>(host2, cb => manager.CheckUsernameExists("Anna", cb)));
        }
    }

    [Fact]
    public void A_hosted_service_that_cannot_start_says_so_once_and_the_board_reads_as_unavailable()
    {
        string notAFolder = Path.Combine(dataDir, "file");
        File.WriteAllText(notAFolder, "");
        var warnings = new List<string>();
        void Sink(LogLevel level, string message) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(message); }
        Log.AddSink(Sink);
        try
        {
            using var hosted = EmbeddedLeaderboard.Create(notAFolder, WriteCode, ReadCode);
            using var host = new HeadlessHost();
            var manager = new SceneObject("Leaderboard").AddBehaviour(new LeaderboardManager
            {
                leaderboardAddress = hosted,
                leaderboardPrivateCode = WriteCode,
                leaderboardPublicCode = ReadCode,
            });
            Assert.False(Answer<bool>(host, manager.CheckConnectedToLeaderboardServices));
            Assert.False(Answer<bool>(host, manager.CheckConnectedToLeaderboardServices));
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
        Assert.Single(warnings, w => w.Contains("leaderboard service could not start", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains(WriteCode, StringComparison.Ordinal));
    }

    // The engine is current on this thread only, so these tests block rather than await.
    private static Uri? Resolve(ServiceAddress address) => address.ResolveAsync(CancellationToken.None).AsTask().GetAwaiter().GetResult();

    private static T Answer<T>(HeadlessHost host, Action<Action<T>> ask)
    {
        bool done = false;
        T answer = default!;
        ask(a => { answer = a; done = true; });
        var clock = Stopwatch.StartNew();
        while (!done)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "no answer");
            host.Step();
            Thread.Sleep(1);
        }
        return answer;
    }

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
