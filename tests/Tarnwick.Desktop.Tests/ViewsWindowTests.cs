using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The end of a run in the real window, played with real X clicks and keys (xdotool): a death offers the revive,
/// the test ad is watched to its end and the run goes on; a second death brings the end-game view, its coins are
/// claimed and the level is replayed through the loading scene. Each view is captured and looked at.
/// With TARNWICK_TEST_SHOTS set to a folder, the captures are kept there.
/// </summary>
[Collection("window")]
public sealed class ViewsWindowTests(WindowFixture window) : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-views-").FullName;

    public void Dispose()
    {
        window.EndGame(dataDir, resetAds: true);
    }

    /// <summary>Captures the next frame (through the engine's screen capture) and reads it back.</summary>
    private Frame Look(string what) =>
        window.CaptureTo(Path.Combine(dataDir, $"{what}-{Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}.png"));

    private static void Die()
    {
        var player = PlayerController.Instance!;
        player.isStopControl = true;
        player.PlayerDied();
        IngameManager.Instance!.HandlePlayerDied();
    }

    /// <summary>Share of the play area's pixels near <paramref name="c"/>.</summary>
    private static float Share(Frame f, Color c, int tolerance = 16)
    {
        var area = PlayArea.Fit(f.Width, f.Height, Canvas.DefaultReferenceResolution).Rect;
        return f.Find(c, tolerance, (int)area.X, (int)area.Y, (int)area.XMax, (int)area.YMax).Count / (area.Width * area.Height);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_run_dies_is_revived_by_a_watched_ad_dies_again_claims_its_coins_and_replays_through_the_loading_scene(int width, int height)
    {
        using var size = window.Resized(width, height);
        var engine = window.Engine;
        engine.MakeCurrent();
        // Short videos that the player closes, on the frames' clock (held under the ad, as a phone holds the game).
        AdStandIns.Of(engine).Options = AdStandInOptions.Default with { RewardedVideoSeconds = 2, LoadLatencySeconds = 0.2, Viewer = AdViewer.Player };
        GameEntry.Register(engine, new GameOptions { Level = 1, Seed = 1, DataDir = dataDir });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        window.FocusWindow();

        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60), "play did not begin");
        PlayerController.Instance!.ActiveMagnetMode();
        PlayerController.Instance!.ActiveShieldMode();
        window.Host.RunFrames(60);
        var hud = Look("hud");
        Assert.Equal("15 / 15", UITest.TextOf(IngameViewLayout.HealthTextName));
        Assert.Equal("1 / S", UITest.TextOf(IngameViewLayout.FireRateTextName));
        Assert.True(Share(hud, Color.Hex("#EB5757"), 20) > 0.0005f, "no red heart in the HUD");
        Assert.True(Share(hud, Color.Hex("#56CCF2"), 20) > 0.0005f, "no shield timer in the HUD");

        var session = IngameManager.Instance!;
        var views = ViewManager.Instance!;
        Assert.True(window.RunUntil(() => ServicesManager.Instance!.AdManager.IsRewardedVideoAdReady(), 120), "no rewarded video loaded");
        Die();
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.REVIVE_VIEW, 90), "no revive view");
        window.Host.RunFrames(70); // faded in
        var revive = Look("revive");
        Assert.True(Share(revive, UiStyleColors.Green) > 0.02f, "the revive button is not on screen");
        Assert.Equal(IngameState.Ingame_Revive, session.IngameState);

        var stand = AdStandIns.Of(engine);
        window.Click(ReviveViewLayout.ReviveButtonName);
        Assert.True(window.RunUntil(() => stand.Screen.IsFullScreenShowing, 60), "the rewarded video did not open");
        window.Host.RunFrames(30);
        Look("ad");
        window.Host.RunFrames(150); // the 2 s video plays to its end under the held game
        window.Key("Escape");
        Assert.True(window.RunUntil(() => session.IsRevived && session.IngameState == IngameState.Ingame_Playing, 60), "the watched video did not revive");
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.INGAME_VIEW, 30), "the HUD did not come back");
        window.Host.RunFrames(60);
        Assert.Equal(PlayerState.Player_Living, PlayerController.Instance!.PlayerState);

        var coins = ServicesManager.Instance!.CoinManager;
        coins.AddCollectedCoins(25);
        int collected = coins.CollectedCoins, total = coins.TotalCoins;
        Die();
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.ENDGAME_VIEW, 90), "no end-game view after the second death");
        window.Host.RunFrames(90); // panels in, coins faded in
        var failed = Look("endgame-failed");
        Assert.True(UITest.IsClickable(EndGameViewLayout.ReplayButtonName), "no replay button to press");
        Assert.True(UITest.IsClickable(EndGameViewLayout.HomeButtonName), "no home button to press");
        Assert.True(UITest.IsClickable(EndGameViewLayout.CharacterButtonName), "no character button to press");
        Assert.True(Share(failed, UiStyleColors.Red) > 0.005f, "no red failed mark");

        window.Click(EndGameViewLayout.ClaimButtonName);
        Assert.True(window.RunUntil(() => coins.TotalCoins == total + collected, 60), $"the claim did not add {collected} coins");
        Assert.Null(UITest.FindButton(EndGameViewLayout.ClaimButtonName));

        window.Click(EndGameViewLayout.ReplayButtonName);
        Assert.True(window.RunUntil(() => engine.Scenes.ActiveScene == "Loading", 60), "the replay did not go through the loading scene");
        window.Host.RunFrames(20);
        var loading = Look("loading");
        Assert.True(Share(loading, Color.Hex("#2F80ED")) > 0.4f, "the loading screen does not fill the play area");
        Assert.True(window.RunUntil(() => engine.Scenes.ActiveScene == "Ingame" && views.ActiveViewType == ViewType.INGAME_VIEW, 120), "the level did not start again");
        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60), "the replayed level did not begin");

        // The other face: a completed level.
        IngameManager.Instance!.CompletedLevel();
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.ENDGAME_VIEW, 90), "no end-game view after completing");
        window.Host.RunFrames(60);
        Look("endgame-completed");
        Assert.True(UITest.IsClickable(EndGameViewLayout.NextLevelButtonName), "no next-level button");
        // Enter plays on from the keyboard.
        window.Key("Return");
        Assert.True(window.RunUntil(() => engine.Scenes.ActiveScene == "Loading", 60), "Enter did not press the next-level button");
        Assert.True(window.RunUntil(() => engine.Scenes.ActiveScene == "Ingame", 120), "the next level did not load");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quit_a_tenth_of_a_second_after_claim_or_with_the_coins_unclaimed_keeps_every_coin(bool claim)
    {
        var engine = window.Engine;
        engine.MakeCurrent();
        // No video ever loads: a death goes straight to the end-game view.
        AdStandIns.Of(engine).Options = AdStandInOptions.Default with { FillRate = 0, LoadLatencySeconds = 0.2 };
        GameEntry.Register(engine, new GameOptions { Level = 1, Seed = 1, DataDir = dataDir });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        window.FocusWindow();
        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60), "play did not begin");

        var coins = ServicesManager.Instance!.CoinManager;
        coins.SetTotalCoins(8);
        coins.AddCollectedCoins(3);
        Die();
        var views = ViewManager.Instance!;
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.ENDGAME_VIEW, 90), "no end-game view");
        window.Host.RunFrames(90); // panels in, coins faded in

        if (claim)
        {
            window.Click(EndGameViewLayout.ClaimButtonName);
            window.Host.RunFrames(6); // a tenth of a second, while the total still rolls on its label
            Assert.NotEqual("11", UITest.TextOf(EndGameViewLayout.TotalCoinsTextName));
        }
        // The game's own end, as when the window closes or a signal stops it.
        engine.NotifyQuit();
        GameEntry.Shutdown();

        using var saved = new SettingsStore(dataDir);
        Assert.Equal(11, saved.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
    }

    private static class UiStyleColors
    {
        public static readonly Color Green = Color.Hex("#27AE60");
        public static readonly Color Red = Color.Hex("#EB5757");
    }
}
