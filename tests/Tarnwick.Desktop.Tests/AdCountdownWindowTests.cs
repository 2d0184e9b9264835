using System.Diagnostics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// Rewarded videos watched in the real window, one after another as a player meets them: the revive's, then the
/// end-game view's x2, over three runs. Each counts down from its full length once, in real time (read off what the
/// overlay drew, against the frames and the wall clock), and nothing opens again after it closed.
/// </summary>
[Collection("window")]
public sealed class AdCountdownWindowTests(WindowFixture window) : IDisposable
{
    /// <summary>Length of the videos here, seconds: short, so six take half a minute.</summary>
    private const int VideoSeconds = 3;

    /// <summary>Frames in a second of the window's fixed frame time.</summary>
    private static readonly int FramesPerSecond = (int)MathF.Round(1f / HeadlessHost.DefaultFrameTime);

    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-countdown-").FullName;

    public void Dispose()
    {
        window.EndGame(dataDir, resetAds: true);
    }

    private AdScreen Screen => AdStandIns.Of(window.Engine).Screen;

    /// <summary>Esc held down for a few frames: closes the ad on screen.</summary>
    private void CloseWithEscape()
    {
        Xdotool.Run("keydown", "Escape");
        window.Host.RunFrames(3);
        Thread.Sleep(20);
        Xdotool.Run("keyup", "Escape");
        Assert.True(window.RunUntil(() => !Screen.IsFullScreenShowing, 60), "Escape did not close the ad");
    }

    private static void Die()
    {
        var player = PlayerController.Instance!;
        player.isStopControl = true;
        player.PlayerDied();
        IngameManager.Instance!.HandlePlayerDied();
    }

    /// <summary>
    /// Clicks <paramref name="button"/>, which opens a rewarded video, and watches it to its end: every status line the
    /// overlay draws, with the frame and the wall-clock seconds since the first. Then closes it and checks nothing
    /// opens after it.
    /// </summary>
    private void Watch(string button, int video)
    {
        int shown = Screen.ShownCount;
        window.Click(button);
        Assert.True(window.RunUntil(() => Screen.IsFullScreenShowing, 60), $"video {video}: {button} did not open a rewarded video");

        var overlay = window.Host.AdOverlay;
        var seen = new List<(string Status, int Frame, double At)>();
        var clock = Stopwatch.StartNew();
        // Until the end has shown a moment (a restart would show after it), or long past the video's length. Counted
        // in frames: a loaded machine makes them late, and the test must not end early because of it.
        int frame = 0, earnedAt = -1;
        for (; frame < (VideoSeconds + 3) * FramesPerSecond && (earnedAt < 0 || frame < earnedAt + FramesPerSecond / 2); frame++)
        {
            window.Host.RunFrames(1);
            string? status = overlay.DrawnStatus;
            if (status == null) continue;
            if (seen.Count == 0) clock.Restart();
            if (seen.Count > 0 && seen[^1].Status == status) continue;
            seen.Add((status, frame, clock.Elapsed.TotalSeconds));
            if (status == "Reward earned") earnedAt = frame;
        }
        string timeline = string.Join(", ", seen.Select(s => $"\"{s.Status}\" at frame {s.Frame - seen[0].Frame}, {s.At:0.00} s"));

        var expected = Enumerable.Range(0, VideoSeconds).Select(i => $"Reward in {VideoSeconds - i}").Append("Reward earned").ToArray();
        Assert.True(expected.SequenceEqual(seen.Select(s => s.Status)), $"video {video} did not count down once from its full length: {timeline}");
        // A second of the ad's clock is a second's worth of frames, however fast they are drawn; and the frames under
        // an ad are held to the frame rate, so they never count faster than the wall clock (a slow machine only
        // draws them late, which a wall-clock bound above would blame on the game).
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(Math.Abs(seen[i].Frame - seen[0].Frame - i * FramesPerSecond) <= 1, $"video {video} did not count a second in a second's frames: {timeline}");
            Assert.True(seen[i].At > i - 0.05, $"video {video} counted faster than real time: {timeline}");
        }
        Assert.Equal(shown + 1, Screen.ShownCount);

        CloseWithEscape();
        window.Host.RunFrames(60);
        Assert.False(Screen.IsFullScreenShowing, $"something opened again after video {video} closed");
        Assert.Equal(shown + 1, Screen.ShownCount);
    }

    [Fact]
    public void Six_rewarded_videos_in_a_row_each_count_down_once_from_their_full_length_in_real_time()
    {
        var engine = window.Engine;
        engine.MakeCurrent();
        AdStandIns.Of(engine).Options = AdStandInOptions.Default with { RewardedVideoSeconds = VideoSeconds, LoadLatencySeconds = 0.2, Viewer = AdViewer.Player };
        GameEntry.Register(engine, new GameOptions { Level = 1, Seed = 1, DataDir = dataDir });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        window.FocusWindow();

        int video = 0;
        for (int run = 0; run < 3; run++)
        {
            Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 200), $"run {run + 1} did not begin");
            var session = IngameManager.Instance!;
            var views = ViewManager.Instance!;
            var coins = ServicesManager.Instance!.CoinManager;
            Assert.True(window.RunUntil(() => ServicesManager.Instance!.AdManager.IsRewardedVideoAdReady(), 120), "no rewarded video loaded");

            Die();
            Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.REVIVE_VIEW, 90), "no revive view");
            window.Host.RunFrames(70);
            Watch(ReviveViewLayout.ReviveButtonName, ++video);
            Assert.True(window.RunUntil(() => session.IsRevived && session.IngameState == IngameState.Ingame_Playing, 60), "the watched video did not revive");

            Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 90), "the revived runner did not live again");
            window.Host.RunFrames(60);
            coins.AddCollectedCoins(10);
            int collected = coins.CollectedCoins;
            Die();
            Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.ENDGAME_VIEW, 90), "no end-game view after the second death");
            window.Host.RunFrames(90);
            Watch(EndGameViewLayout.DoubleCoinButtonName, ++video);
            Assert.True(window.RunUntil(() => coins.CollectedCoins == 2 * collected, 120), $"x2 did not double {collected} coins: {coins.CollectedCoins}");

            window.Click(EndGameViewLayout.ClaimButtonName);
            window.Click(EndGameViewLayout.ReplayButtonName);
            Assert.True(window.RunUntil(() => engine.Scenes.ActiveScene == "Loading", 60), "the replay did not go through the loading scene");
            Assert.True(window.RunUntil(() => engine.Scenes.ActiveScene == "Ingame", 200), "the level did not start again");
        }
    }
}
