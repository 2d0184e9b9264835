using Tarnwick.Desktop.Replays;
using Tarnwick.Platform;
using Tarnwick.TestSupport;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The game as the window plays it, headless: runs recorded as they are played, the end-game view's WATCH, the replay
/// in an engine of its own beside the game, and the way back.
/// </summary>
public sealed class WatchReplayTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tarnwick-watch-").FullName;
    private readonly HeadlessHost host;
    private readonly Tarnwick.Autopilot pilot = new();
    private readonly List<string> events = new();

    public WatchReplayTests()
    {
        host = new HeadlessHost(14);
        GameEntry.Register(host.Engine, new GameOptions
        {
            DataDir = data, Level = 1, Seed = 14, NoAds = true, RecordReplays = true, CanWatchReplays = true, Leaderboard = ServiceAddress.None,
        });
        GameEvents.Raised += e => events.Add(Line(e));
        Assert.True(host.Engine.Scenes.LoadNow(GameSetup.ReplayScene));
    }

    public void Dispose()
    {
        host.Dispose();
        GameEntry.Shutdown();
        Directory.Delete(data, recursive: true);
    }

    private static string Line(in GameEvent e) => $"{e.Time:R} {e.Name} {e.Key1}={e.Value1} {e.Key2}={e.Value2} {e.Key3}={e.Value3}";

    private Engine Game => host.Engine;

    /// <summary>Steps the game with the autopilot's finger on the pointer until <paramref name="done"/> holds.</summary>
    private void PlayUntil(Func<bool> done, int maxFrames = 10_000)
    {
        var input = Game.GetModule<InputState>();
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            pilot.Feed(input);
            host.Step();
        }
        Assert.True(done(), "the game never got there");
    }

    private static bool EndGameUp() => ViewManager.Instance is { ActiveViewType: ViewType.ENDGAME_VIEW } && UITest.IsClickable(EndGameViewLayout.ClaimButtonName);

    // The folder's lock file is held by the game and holds nothing.
    private Dictionary<string, byte[]> SavedFiles() =>
        Directory.GetFiles(data, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != "tarnwick.lock").ToDictionary(f => f, File.ReadAllBytes);

    /// <summary>Plays a replay in its own engine to its last frame at 2x, as the window does; returns its events and final state.</summary>
    private static (List<string> Events, ulong State, int Refused) WatchToTheEnd(Replay replay)
    {
        var seen = new List<string>();
        using var watch = new ReplayWatch(replay) { Fast = true };
        watch.Engine.MakeCurrent();
        GameEvents.Raised += e => seen.Add(Line(e));
        for (int i = 0; i < 100_000 && !watch.Ended; i++) watch.Advance(1f / 60f);
        Assert.True(watch.Ended);
        Assert.Equal(replay.Frames, watch.FramesPlayed);
        watch.Engine.MakeCurrent();
        return (seen, GameEntry.StateHash(), watch.Engine.Settings.RefusedWrites);
    }

    [Fact]
    public void Leaving_a_replay_finds_the_end_game_view_as_it_was_and_its_coins_still_to_claim()
    {
        PlayUntil(EndGameUp);
        var coins = ServicesManager.Instance!.CoinManager;
        int toClaim = coins.UnclaimedCollectedCoins;
        int totalBefore = coins.TotalCoins;
        Assert.True(toClaim > 0);
        Assert.True(UITest.IsClickable(EndGameViewLayout.WatchReplayButtonName));
        var before = SavedFiles();

        Assert.True(UITest.Click(EndGameViewLayout.WatchReplayButtonName));
        var replay = GameEntry.TakeWatchRequest(Game);
        Assert.NotNull(replay);
        Assert.Null(GameEntry.TakeWatchRequest(Game));
        var (_, state, refused) = WatchToTheEnd(replay);
        Assert.Equal(replay.FinalStateHash, state);
        // The replay's game banked and saved as it always does; none of it reached a file.
        Assert.True(refused > 0);
        Game.MakeCurrent();

        Assert.Equal(before.Keys.Order(), SavedFiles().Keys.Order());
        foreach (var (file, bytes) in SavedFiles()) Assert.True(bytes.SequenceEqual(before[file]), $"{file} changed");
        Assert.Equal(ViewType.ENDGAME_VIEW, ViewManager.Instance!.ActiveViewType);
        Assert.Equal(toClaim, coins.UnclaimedCollectedCoins);
        Assert.Equal(totalBefore, coins.TotalCoins);

        host.Step();
        Assert.True(UITest.Click(EndGameViewLayout.ClaimButtonName));
        Assert.Equal(totalBefore + toClaim, coins.TotalCoins);
        Assert.Equal(totalBefore + toClaim, Game.Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS));
    }

    [Fact]
    public void A_second_run_of_the_session_replays_the_same_as_the_first()
    {
        PlayUntil(EndGameUp);
        var first = RunRecorder.Instance;
        Assert.True(UITest.Click(EndGameViewLayout.NextLevelButtonName));
        // Through the loading scene: the next run's recording starts as its scene is built.
        PlayUntil(() => RunRecorder.Instance is { } r && r != first);
        int from = events.Count;
        var recorder = RunRecorder.Instance!;
        PlayUntil(() => recorder.IsSealed);
        var recorded = events.Skip(from).ToList();
        Assert.True(SpinWait.SpinUntil(() => recorder.SavedPath != null, TimeSpan.FromSeconds(10)), "the replay was not written");
        var replay = ReplayFile.TryLoad(recorder.SavedPath!, out string why);
        Assert.True(replay != null, why);
        Assert.Equal(2, ReplayLibrary.List(data).Count);
        var (seen, state, _) = WatchToTheEnd(replay);
        Assert.Equal(replay.FinalStateHash, state);
        Assert.Equal(recorded, seen);
        Assert.Contains(seen, e => e.Contains(" completed ", StringComparison.Ordinal));
    }
}
