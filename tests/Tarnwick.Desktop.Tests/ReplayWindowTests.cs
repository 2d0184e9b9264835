using System.Numerics;
using Tarnwick.Desktop.Replays;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// A replay in the real window, with real X clicks and keys (xdotool): a run played to its end, WATCH on the end-game
/// view, the banner's 2x, Escape back to the end-game view (not the pause panel) and the claim of the coins still
/// waiting there. With TARNWICK_TEST_SHOTS set to a folder, the captures are kept there.
/// </summary>
[Collection("window")]
public sealed class ReplayWindowTests(WindowFixture window) : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-replay-window-").FullName;

    public void Dispose()
    {
        window.Host.Replays.Close();
        window.EndGame(dataDir);
    }

    private void ClickAt(Vector2 at, Func<bool> done, string what)
    {
        int x = (int)MathF.Round(at.X), y = (int)MathF.Round(at.Y);
        Xdotool.Run("mousemove", "--window", window.WindowId!, x.ToString(), y.ToString());
        window.Host.RunFrames(3);
        Thread.Sleep(20);
        Xdotool.Run("mousedown", "1");
        window.Host.RunFrames(3);
        Thread.Sleep(20);
        Xdotool.Run("mouseup", "1");
        Assert.True(window.RunUntil(done, 60), $"{what} did nothing");
    }

    private void Click(string name, Func<bool> done)
    {
        window.Engine.MakeCurrent();
        var button = UITest.FindButton(name);
        Assert.True(button != null, $"no active button {name}");
        ClickAt(button!.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect.Center, done, name);
    }

    private Frame Look(string what) => window.CaptureTo(Path.Combine(dataDir, $"{what}.png"));

    private static readonly Color BannerRed = Color.Hex("#EB5757"), Gold = Color.Hex("#F2C94C");

    /// <summary>Pixels near <paramref name="c"/> in the foot of the frame, where the banner lies.</summary>
    private static int InFoot(Frame f, Color c) => f.Find(c, 12, 0, f.Height * 4 / 5, f.Width, f.Height).Count;

    /// <summary>Pixels near <paramref name="c"/> on the 2x button.</summary>
    private static int OnSpeedButton(Frame f, Color c, Vector2 centre) =>
        f.Find(c, 12, (int)centre.X - 25, (int)centre.Y - 25, (int)centre.X + 25, (int)centre.Y + 25).Count;

    [Fact]
    public void A_finished_run_is_watched_at_2x_left_with_Escape_and_its_coins_are_claimed()
    {
        using var size = window.Resized(540, 960);
        var engine = window.Engine;
        engine.MakeCurrent();
        // Level 1 with seed 49 plays to its finish with no hand on it.
        GameEntry.Register(engine, new GameOptions
        {
            Level = 1, Seed = 49, DataDir = dataDir, NoAds = true, RecordReplays = true, CanWatchReplays = true, Leaderboard = ServiceAddress.None,
        });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        window.FocusWindow();

        Assert.True(window.RunUntil(() => ViewManager.Instance?.ActiveViewType == ViewType.ENDGAME_VIEW && UITest.IsClickable(EndGameViewLayout.ClaimButtonName), 3000),
            "the run did not reach the end-game view");
        window.Host.RunFrames(60);
        var coins = ServicesManager.Instance!.CoinManager;
        int toClaim = coins.UnclaimedCollectedCoins, total = coins.TotalCoins;
        Assert.True(toClaim > 0);
        Assert.True(UITest.IsClickable(EndGameViewLayout.WatchReplayButtonName), "no WATCH button");

        var replays = window.Host.Replays;
        Click(EndGameViewLayout.WatchReplayButtonName, () => replays.Watching != null);
        var watch = replays.Watching!;
        window.Host.RunFrames(30);
        long at1x = watch.FramesPlayed;
        window.Host.RunFrames(60);
        long played1x = watch.FramesPlayed - at1x;
        Assert.InRange(played1x, 55, 65);
        var normal = Look("replay");
        Assert.True(InFoot(normal, BannerRed) > 500, "no red REPLAY mark along the foot");
        var speed = watch.Banner.ButtonCentre(ReplayBanner.SpeedName, 540, 960);
        Assert.Equal(0, OnSpeedButton(normal, Gold, speed));

        ClickAt(speed, () => watch.Fast, "the 2x button");
        long at2x = watch.FramesPlayed;
        window.Host.RunFrames(60);
        Assert.InRange(watch.FramesPlayed - at2x, 2 * played1x - 6, 2 * played1x + 6);
        var fast = Look("replay-2x");
        Assert.True(OnSpeedButton(fast, Gold, speed) > 400, "2x is not lit");
        Assert.False(replays.Watching == null, "the replay closed by itself");
        Assert.StartsWith("Level 1", watch.Banner.Status);

        // Escape is the replay's: it closes it and the game's pause panel never opens.
        window.Key("Escape");
        Assert.True(window.RunUntil(() => replays.Watching == null, 30), "Escape did not leave the replay");
        window.Host.RunFrames(30);
        Assert.False(window.Host.Pause.IsPaused, "Escape reached the pause panel");
        engine.MakeCurrent();
        Assert.Equal(ViewType.ENDGAME_VIEW, ViewManager.Instance!.ActiveViewType);
        Assert.Equal(toClaim, coins.UnclaimedCollectedCoins);
        Assert.Equal(total, coins.TotalCoins);
        var back = Look("replay-left");
        Assert.True(InFoot(back, BannerRed) < 200, "the banner stayed");

        Click(EndGameViewLayout.ClaimButtonName, () => coins.TotalCoins == total + toClaim);
        Assert.Equal(total + toClaim, engine.Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS));
    }
}
