using System.Diagnostics;
using Tarnwick.Platform;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>
/// The game's leaderboard client in a headless engine, with its saved state in a temporary folder. The engine steps
/// frames while the test waits in real time, as the window would, so requests and their posted answers meet.
/// </summary>
public sealed class GameClient : IDisposable
{
    /// <summary>Longest a test waits for an answer: the request bound plus room for a loaded machine.</summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(HttpGetRequest.DefaultTimeoutSeconds + 3);

    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-lb-client-").FullName;
    private readonly SettingsStore store;

    public GameClient(ServiceAddress address, string writeCode, string readCode, int maxUserAmount = 100)
    {
        Host = new HeadlessHost();
        store = new SettingsStore(folder);
        Settings.Use(store);
        var obj = new SceneObject("Leaderboard");
        Manager = obj.AddBehaviour(new LeaderboardManager
        {
            leaderboardAddress = address,
            leaderboardPrivateCode = writeCode,
            leaderboardPublicCode = readCode,
            maxUserAmount = maxUserAmount,
        });
        Host.Step();
    }

    public GameClient(TestBoard board, int maxUserAmount = 100)
        : this(ServiceAddress.Fixed(board.BaseAddress), board.WriteCode, board.ReadCode, maxUserAmount)
    {
    }

    public HeadlessHost Host { get; }

    public LeaderboardManager Manager { get; }

    /// <summary>Starts <paramref name="ask"/> and steps frames until its callback has run; the answer and the wall-clock time it took.</summary>
    public (T Answer, TimeSpan Took) Await<T>(Action<Action<T>> ask)
    {
        var answers = AwaitAll([ask]);
        return answers[0];
    }

    /// <summary>Several questions at once, each answered on the engine's thread.</summary>
    public (T Answer, TimeSpan Took)[] AwaitAll<T>(IReadOnlyList<Action<Action<T>>> asks)
    {
        // After an await the test may go on on another thread, where another test's engine may be current.
        Host.Engine.MakeCurrent();
        var answers = new (T, TimeSpan)[asks.Count];
        var done = new bool[asks.Count];
        int engineThread = Environment.CurrentManagedThreadId;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < asks.Count; i++)
        {
            int slot = i;
            asks[i](answer =>
            {
                Assert.Equal(engineThread, Environment.CurrentManagedThreadId);
                answers[slot] = (answer, clock.Elapsed);
                done[slot] = true;
            });
        }
        while (Array.IndexOf(done, false) >= 0)
        {
            Assert.True(clock.Elapsed < AnswerLimit, $"no answer within {AnswerLimit.TotalSeconds} s");
            Host.Step();
            Thread.Sleep(1);
        }
        return answers;
    }

    public void SaveName(string name, int? level = null)
    {
        Host.Engine.MakeCurrent();
        Settings.SetString(PrefsKeys.PPK_SAVED_USER_NAME, name);
        if (level != null) Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, level.Value);
    }

    /// <summary>Submits the saved name and level and steps frames until the request has had time to finish.</summary>
    public void Submit(TestBoard board, string name, int level, Func<List<(string, int)>, bool>? until = null)
    {
        SaveName(name, level);
        Manager.SetPlayerLeaderboardData();
        var clock = Stopwatch.StartNew();
        // The submit's reply is not looked at; the board shows when it has landed.
        while (true)
        {
            Host.Step();
            var rows = board.RowsAsync().GetAwaiter().GetResult();
            if (until?.Invoke(rows) ?? rows.Exists(r => r.Item1 == name && r.Item2 >= level)) return;
            Assert.True(clock.Elapsed < AnswerLimit, $"the submit of {name} did not land");
            Thread.Sleep(5);
        }
    }

    public List<LeaderboardData> Rows() => Await<List<LeaderboardData>>(Manager.GetPlayerLeaderboardData).Answer;

    public bool Connected() => Await<bool>(Manager.CheckConnectedToLeaderboardServices).Answer;

    public bool Exists(string name) => Await<bool>(cb => Manager.CheckUsernameExists(name, cb)).Answer;

    public void Dispose()
    {
        Host.Dispose();
        store.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
