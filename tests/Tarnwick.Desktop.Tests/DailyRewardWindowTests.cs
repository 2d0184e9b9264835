using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The daily-reward view in the real window, pressed with real X clicks (xdotool): day 1 claimed on a fresh install
/// and the countdown in the claim button's place, then the cycle complete. Each face is captured and looked at;
/// with TARNWICK_TEST_SHOTS set to a folder the captures are kept there (daily-claimable.png, daily-countdown.png,
/// daily-complete.png).
/// </summary>
[Collection("window")]
public sealed class DailyRewardWindowTests(WindowFixture window) : IDisposable
{
    private static readonly Color Green = Color.Hex("#27AE60");
    private static readonly Color Gold = Color.Hex("#F2C94C");

    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-daily-").FullName;

    public void Dispose()
    {
        window.EndGame(dataDir, resetAds: true);
    }

    /// <summary>A real click at the centre of the button named <paramref name="name"/>: move, press, release.</summary>
    private void Click(string name)
    {
        var button = window.PointAt(name);
        int clicks = button.ClickCount;
        Xdotool.Run("click", "1");
        Assert.True(window.RunUntil(() => button.ClickCount > clicks), $"{name} did not click");
    }

    private static Vector2 Centre(SceneObject o) => o.GetBehaviour<RectTransform>()!.ScreenRect.Center;

    /// <summary>Captures the next frame (through the engine's screen capture) and reads it back.</summary>
    private Frame Look(string what) => window.CaptureTo(Path.Combine(dataDir, what + ".png"));

    /// <summary>Pixels near <paramref name="c"/> inside the rectangle of <paramref name="o"/> (screen pixels).</summary>
    private static int Pixels(Frame f, SceneObject o, Color c, int tolerance = 18)
    {
        var r = o.GetBehaviour<RectTransform>()!.ScreenRect;
        return f.Find(c, tolerance, (int)r.X, (int)r.Y, (int)r.XMax, (int)r.YMax).Count;
    }

    [Fact]
    public void Day_1_claimed_with_a_real_click_gives_way_to_the_countdown_and_a_finished_cycle_shows_every_day_claimed()
    {
        var engine = window.Engine;
        engine.MakeCurrent();
        AdStandIns.Of(engine).Options = AdStandInOptions.Default with { LoadLatencySeconds = 0.2 };
        GameEntry.Register(engine, new GameOptions { DataDir = dataDir });
        // The app-wide objects over the home scene's sky, as the home view's reward button leaves them.
        window.Load(() =>
        {
            ServicesManager.Create();
            ViewsTemplate.Build();
            TestScenes.Camera(new Vector3(0, 2, -10), Quaternion.Identity, Color.Hex("#8EC5FC"), Color.Hex("#E0C3FC"));
        });
        window.FocusWindow();
        var views = ViewManager.Instance!;
        var coins = ServicesManager.Instance!.CoinManager;
        var rewards = ServicesManager.Instance!.DailyRewardManager;
        Assert.True(window.RunUntil(() => ServicesManager.Instance!.AdManager.IsRewardedVideoAdReady(), 120), "no rewarded video loaded");

        views.OnShowView(ViewType.DAILY_REWARD_VIEW);
        window.Host.RunFrames(60); // faded in
        var view = (DailyRewardViewController)views.View(ViewType.DAILY_REWARD_VIEW)!;
        var tiles = view.listDailyRewardItemController;
        var claimable = Look("daily-claimable");
        Assert.Equal(9, tiles.Count);
        Assert.True(Pixels(claimable, view.claimButtonTrans.SceneObject, Green) > 2000, "no green claim button under the grid");
        // Day 1 outlined in gold, and no day claimed yet.
        Assert.True(Pixels(claimable, tiles[0].SceneObject, Gold) > 300, "day 1 is not outlined");
        Assert.All(tiles, t => Assert.True(Pixels(claimable, t.SceneObject, Green) < 40, $"{t.DayType} shows a check on a fresh install"));
        Assert.True(UITest.IsClickable(DailyRewardViewLayout.FreeCoinsButtonName), "no free coins with a video loaded");

        int total = coins.TotalCoins;
        Click(DailyRewardViewLayout.ClaimButtonName);
        Assert.Equal(total + rewards.DailyRewardConfigurations[0].CoinAmount, coins.TotalCoins);
        window.Host.RunFrames(40); // the total rolls up
        var countdown = Look("daily-countdown");
        Assert.Matches(@"^(24:0:0|23:59:5\d)$", view.nextRewardTimeText.Content);
        Assert.Null(UITest.FindButton(DailyRewardViewLayout.ClaimButtonName));
        Assert.True(Pixels(countdown, view.countingPanelTrans.SceneObject, Green) < 40, "the claim button's green still shows where the countdown is");
        Assert.True(Pixels(countdown, tiles[0].SceneObject, Green) > 300, "day 1 shows no green check");
        Assert.True(Pixels(countdown, tiles[1].SceneObject, Gold) > 300, "day 2 is not outlined");
        Assert.Equal((total + rewards.DailyRewardConfigurations[0].CoinAmount).ToString(System.Globalization.CultureInfo.InvariantCulture),
            view.totalCoinsText.Content);

        // The ninth day claimed a moment ago: the whole cycle is done and waits its day.
        Settings.SetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 9);
        Settings.SetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, 1);
        LatestRewardTime.Save(engine.Clock.Now.AddMinutes(-95));
        Click(DailyRewardViewLayout.CloseButtonName);
        Assert.Equal(ViewType.HOME_VIEW, views.ActiveViewType);
        views.OnShowView(ViewType.DAILY_REWARD_VIEW);
        window.Host.RunFrames(60);
        var complete = Look("daily-complete");
        Assert.Equal(DailyRewardViewController.NewCycleCaption, view.countingCaptionText.Content);
        Assert.StartsWith("22:2", view.nextRewardTimeText.Content);
        Assert.All(tiles, t => Assert.True(Pixels(complete, t.SceneObject, Green) > 300, $"{t.DayType} shows no check once the cycle is done"));
    }
}
