using System.Numerics;
using Tarnwick.Desktop.Pause;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// Clicks and key taps shorter than a frame, sent to the real window with xdotool: the press and the release reach
/// the X server together, so raylib's state never shows the button down. Each must still press what is under the
/// pointer, once; a drag inside one frame must not steer.
/// </summary>
[Collection("window")]
public sealed class QuickInputWindowTests(WindowFixture window) : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-quick-").FullName;

    public void Dispose()
    {
        window.Host.Pause.Resume();
        window.Host.RunFrames(1);
        window.EndGame(dataDir, resetAds: true);
    }

    /// <summary>The two ways a click shorter than a frame is sent: back to back, and a millisecond apart.</summary>
    public static TheoryData<string> ClickForms => new() { "click", "1 ms" };

    private InputState Input => window.Engine.GetModule<InputState>();

    private void StartRun(int level = 1, int seed = 1)
    {
        var engine = window.Engine;
        engine.MakeCurrent();
        AdStandIns.Of(engine).Options = AdStandInOptions.Default with { RewardedVideoSeconds = 2, LoadLatencySeconds = 0.2, Viewer = AdViewer.Player };
        GameEntry.Register(engine, new GameOptions { Level = level, Seed = seed, DataDir = dataDir });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        window.FocusWindow();
        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60), "play did not begin");
    }

    private static void Die()
    {
        var player = PlayerController.Instance!;
        player.isStopControl = true;
        player.PlayerDied();
        IngameManager.Instance!.HandlePlayerDied();
    }

    /// <summary>
    /// A click whose press and release both reach the window while the game is between two frames (xdotool runs while
    /// no frame is drawn). Fails the test unless it clicks <paramref name="name"/> exactly once.
    /// </summary>
    private void QuickClick(string name, string form)
    {
        var button = window.PointAt(name);
        int clicks = button.ClickCount;
        if (form == "click") Xdotool.Run("click", "1");
        else Xdotool.Run("mousedown", "1", "sleep", "0.001", "mouseup", "1");
        window.RunUntil(() => button.ClickCount > clicks, 30);
        window.Host.RunFrames(10);
        Assert.True(button.ClickCount == clicks + 1, $"a {form} on {name} clicked it {button.ClickCount - clicks} times");
        Assert.False(Input.PointerHeld, "the button is still held after the click");
    }

    /// <summary>A key down and up with nothing between them: a tap far shorter than a frame.</summary>
    private static void QuickKey(string key) => Xdotool.Run("keydown", key, "keyup", key);

    [Theory]
    [MemberData(nameof(ClickForms))]
    public void Clicks_shorter_than_a_frame_press_no_thanks_then_claim_then_replay(string form)
    {
        StartRun();
        var views = ViewManager.Instance!;
        var session = IngameManager.Instance!;
        Assert.True(window.RunUntil(() => ServicesManager.Instance!.AdManager.IsRewardedVideoAdReady(), 120), "no rewarded video loaded");
        var coins = ServicesManager.Instance!.CoinManager;
        coins.AddCollectedCoins(12);
        int total = coins.TotalCoins;
        Die();
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.REVIVE_VIEW, 90), "no revive view");
        window.Host.RunFrames(70);

        QuickClick(ReviveViewLayout.CloseButtonName, form);
        Assert.Equal(IngameState.Ingame_GameOver, session.IngameState);
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.ENDGAME_VIEW, 60), "NO THANKS did not lead to the end-game view");
        window.Host.RunFrames(90);

        QuickClick(EndGameViewLayout.ClaimButtonName, form);
        Assert.True(window.RunUntil(() => coins.TotalCoins == total + 12, 60), $"the claim did not bank the 12 coins: total {coins.TotalCoins}, was {total}");

        QuickClick(EndGameViewLayout.ReplayButtonName, form);
        Assert.True(window.RunUntil(() => window.Engine.Scenes.ActiveScene == "Loading", 60), "REPLAY did not go to the loading scene");
        Assert.True(window.RunUntil(() => window.Engine.Scenes.ActiveScene == "Ingame", 200), "the level did not start again");
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("double click on X")]
    public void A_quick_click_on_revive_opens_the_ad_and_a_quick_close_closes_it_and_reaches_nothing_under_it(string close)
    {
        StartRun();
        var views = ViewManager.Instance!;
        var session = IngameManager.Instance!;
        var screen = AdStandIns.Of(window.Engine).Screen;
        Assert.True(window.RunUntil(() => ServicesManager.Instance!.AdManager.IsRewardedVideoAdReady(), 120), "no rewarded video loaded");
        Die();
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.REVIVE_VIEW, 90), "no revive view");
        window.Host.RunFrames(70);
        int shown = screen.ShownCount;

        QuickClick(ReviveViewLayout.ReviveButtonName, "click");
        Assert.True(window.RunUntil(() => screen.IsFullScreenShowing, 60), "the rewarded video did not open");
        window.Host.RunFrames(20);

        // Closed before its end: skipped, so the run ends. The Esc that closed it pauses nothing, and the second
        // click of a double click on the close button is the ad's too.
        if (close == "Escape")
        {
            QuickKey("Escape");
        }
        else
        {
            var x = Ads.AdOverlayLayout.For(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()).CloseCenter;
            Xdotool.Run("mousemove", "--window", window.WindowId!, ((int)x.X).ToString(), ((int)x.Y).ToString(), "click", "--repeat", "2", "--delay", "1", "1");
        }
        bool gameSawPress = false;
        for (int i = 0; i < 60 && (screen.IsFullScreenShowing || i < 40); i++)
        {
            window.Host.RunFrames(1);
            gameSawPress |= !screen.IsFullScreenShowing && Input.PointerDown;
            if (i % 10 == 9) Thread.Sleep(5);
        }
        Assert.False(screen.IsFullScreenShowing, $"a quick {close} did not close the ad");
        Assert.True(window.RunUntil(() => session.IngameState == IngameState.Ingame_GameOver, 30), "the skipped video did not end the run");
        Assert.False(window.Host.Pause.IsPaused, $"the {close} that closed the ad paused the game too");
        Assert.False(gameSawPress, "a click on the ad reached the game");
        Assert.Equal(shown + 1, screen.ShownCount);
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.ENDGAME_VIEW, 60), "no end-game view after the skip");
    }

    [Fact]
    public void A_drag_that_begins_and_ends_inside_one_frame_does_not_steer_and_a_press_that_stays_down_still_drags()
    {
        StartRun(level: 1, seed: 3);
        var player = PlayerController.Instance!;
        player.ActiveShieldMode();
        Xdotool.Run("mousemove", "--window", window.WindowId!, "100", "700");
        Assert.True(window.RunUntil(() => MathF.Abs(Input.PointerPosition.X - 100f) < 1f), "the pointer never arrived");

        // Across most of the window and back up, all before the next frame.
        float startX = player.Transform.Position.X;
        Xdotool.Run("mousedown", "1", "mousemove", "--window", window.WindowId!, "440", "700", "mouseup", "1");
        Assert.True(window.RunUntil(() => Math.Abs(Input.PointerPosition.X - 440f) < 1f, 30), "the pointer never followed");
        window.Host.RunFrames(30);
        Assert.True(Vector3.Distance(WorldFrame.Forward, player.Transform.Forward) < 1e-3f, $"the quick drag steered: heading {player.Transform.Forward}");
        Assert.Equal(startX, player.Transform.Position.X, 2);

        // Pressed and moved inside one frame, then held: the drag counts from where it went down.
        Xdotool.Run("mousemove", "--window", window.WindowId!, "100", "700");
        Assert.True(window.RunUntil(() => MathF.Abs(Input.PointerPosition.X - 100f) < 1f), "the pointer never came back");
        Xdotool.Run("mousedown", "1", "mousemove", "--window", window.WindowId!, "300", "700");
        try
        {
            Assert.True(window.RunUntil(() => Input.PointerHeld, 30), "the press never arrived");
            window.Host.RunFrames(3);
            Assert.True(player.Transform.Forward.X > 0.05f, $"the drag did not turn the runner right: heading {player.Transform.Forward}");
        }
        finally
        {
            Xdotool.Run("mouseup", "1");
        }
        Assert.True(window.RunUntil(() => !Input.PointerHeld, 30), "the release never arrived");
    }

    [Fact]
    public void A_quick_double_click_on_resume_resumes_and_its_second_click_presses_nothing_in_the_game()
    {
        StartRun();
        window.Host.RunFrames(5);
        window.Host.BeginPause(showFocus: false);
        window.Host.RunFrames(3);
        var menu = window.Host.Pause.Menu;
        var resume = menu.ButtonCentre(PauseMenu.ResumeName);
        Xdotool.Run("mousemove", "--window", window.WindowId!, ((int)resume.X).ToString(), ((int)resume.Y).ToString());
        Assert.True(window.RunUntil(() => Vector2.Distance(menu.Input.PointerPosition, resume) < 2f), "the pointer never reached Resume");

        // Two clicks, both between two frames: the first is the panel's, the second is nobody's.
        Xdotool.Run("click", "--repeat", "2", "--delay", "1", "1");
        bool gameSawPress = false;
        for (int i = 0; i < 40; i++)
        {
            window.Host.RunFrames(1);
            gameSawPress |= !window.Host.Pause.IsPaused && Input.PointerDown;
            if (i % 10 == 9) Thread.Sleep(5);
        }
        Assert.False(window.Host.Pause.IsPaused, "a quick click on Resume did not resume");
        Assert.False(gameSawPress, "a click on the pause panel reached the game");
        Assert.False(Input.PointerHeld);
    }
}
