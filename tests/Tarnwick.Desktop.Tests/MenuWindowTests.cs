using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The home and upgrade scenes in the real window, played with real X clicks and keys (xdotool): the game opens at
/// home, the gear slides the column out, upgrade buys a level and the runner fires faster, PLAY runs a level.
/// With TARNWICK_TEST_SHOTS set to a folder, the captures are kept there.
/// </summary>
[Collection("window")]
public sealed class MenuWindowTests(WindowFixture window) : IDisposable
{
    private static readonly Color PlayGreen = Color.Hex("#27AE60");

    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-menus-").FullName;

    public void Dispose()
    {
        // The app-wide objects the game brought would stay in the shared window's engine.
        ServicesManager.Instance?.SceneObject.Destroy();
        ViewManager.Instance?.SceneObject.Destroy();
        AdStandIns.Of(window.Engine).Options = AdStandInOptions.Default;
        GameEntry.Shutdown();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Registers the game as the executable does and loads the scene it names first, with <paramref name="coins"/> saved.</summary>
    private string Open(int coins = 0)
    {
        var engine = window.Engine;
        engine.MakeCurrent();
        AdStandIns.Of(engine).Options = AdStandInOptions.Default with { FillRate = 0, LoadLatencySeconds = 0.2 };
        string first = GameEntry.Register(engine, new GameOptions { Seed = 1, DataDir = dataDir });
        if (coins > 0) Settings.SetInt(PrefsKeys.PPK_TOTAL_COINS, coins);
        engine.Scenes.LoadNow(first);
        window.FocusWindow();
        return first;
    }

    private Frame Look(string what) => window.CaptureTo(Path.Combine(dataDir, $"{what}.png"));

    /// <summary>Share of the pixels near <paramref name="c"/> inside the button named <paramref name="name"/>'s rectangle.</summary>
    private static float ShareIn(Frame f, string name, Color c)
    {
        var r = UITest.FindButton(name)!.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect;
        int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y), x1 = Math.Min(f.Width, (int)r.XMax), y1 = Math.Min(f.Height, (int)r.YMax);
        if (x1 <= x0 || y1 <= y0) return 0f;
        return f.Find(c, 24, x0, y0, x1, y1).Count / (float)((x1 - x0) * (y1 - y0));
    }

    /// <summary>Game seconds between two volleys of the scene's runner, watched over real frames.</summary>
    private double VolleyInterval(MenuPreviewManager preview)
    {
        var flying = new HashSet<BulletController>(preview.Bullets.Where(b => b.SceneObject.ActiveSelf));
        var times = new List<double>();
        window.RunUntil(() =>
        {
            bool launched = false;
            foreach (var b in preview.Bullets)
            {
                if (b.SceneObject.ActiveSelf) launched |= flying.Add(b);
                else flying.Remove(b);
            }
            if (launched) times.Add(window.Engine.Time.TimeAsDouble);
            return times.Count >= 3;
        }, 240);
        Assert.True(times.Count >= 3, $"only {times.Count} volleys seen");
        return times[^1] - times[^2];
    }

    [Fact]
    public void The_game_opens_at_home_the_gear_slides_the_column_out_and_play_runs_a_level()
    {
        Assert.Equal("Home", Open());
        var views = ViewManager.Instance!;
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.HOME_VIEW, 10), "the home view did not show");
        window.Host.RunFrames(70); // the entry
        var home = Look("home");
        Assert.True(ShareIn(home, HomeViewLayout.PlayButtonName, PlayGreen) > 0.4f, "no green PLAY button on the home screen");
        Assert.Equal("LEVEL: 1", UITest.TextOf(HomeViewLayout.CurrentLevelTextName));
        Assert.False(UITest.IsClickable(HomeViewLayout.ShareButtonName));

        window.Click(HomeViewLayout.SettingButtonName);
        Assert.True(ViewManager.Instance!.HomeViewController!.IsSettingsOpen);
        window.Host.RunFrames(45);
        var open = Look("home-settings");
        foreach (var name in new[] { HomeViewLayout.ShareButtonName, HomeViewLayout.SoundOnButtonName, HomeViewLayout.UpgradeButtonName })
        {
            Assert.True(UITest.IsClickable(name), $"{name} did not slide out");
            Assert.True(ShareIn(open, name, Color.White) > 0.3f, $"{name} is not drawn where it slid to");
        }

        window.Click(HomeViewLayout.PlayButtonName);
        Assert.True(window.RunUntil(() => window.Engine.Scenes.ActiveScene == "Loading", 60), "PLAY did not go through the loading scene");
        Assert.True(window.RunUntil(() => window.Engine.Scenes.ActiveScene == "Ingame" && views.ActiveViewType == ViewType.INGAME_VIEW, 150), "the level did not load");
        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60), "the run did not begin");
        window.Host.RunFrames(60);
        Assert.True(PlayerController.Instance!.Transform.Position.Z > 5f, "the runner did not run");
    }

    [Fact]
    public void Upgrade_buys_a_fire_rate_level_with_a_real_click_and_the_runner_fires_twice_as_fast()
    {
        Open(coins: 200);
        Assert.True(window.RunUntil(() => ViewManager.Instance!.ActiveViewType == ViewType.HOME_VIEW, 10), "the home view did not show");
        window.Host.RunFrames(70);
        window.Click(HomeViewLayout.SettingButtonName);
        window.Host.RunFrames(45);
        window.Click(HomeViewLayout.UpgradeButtonName);
        Assert.True(window.RunUntil(() => window.Engine.Scenes.ActiveScene == "Upgrade" && ViewManager.Instance!.ActiveViewType == ViewType.UPGRADE_VIEW, 150),
            "the upgrade scene did not open");
        window.Host.RunFrames(60);
        Look("upgrade");
        var preview = window.Engine.FindBehaviour<MenuPreviewManager>()!;
        Assert.Equal(1.0, VolleyInterval(preview), 2);

        window.Click(UpgradeViewLayout.FireRateButtonName);
        Assert.Equal(2, DataManager.FireRateLevel);
        Assert.Equal(125, ServicesManager.Instance!.CoinManager.TotalCoins);
        Assert.Equal(0.5, VolleyInterval(preview), 2);
        Assert.True(window.RunUntil(() => UITest.TextOf(UpgradeViewLayout.TotalCoinsTextName) == "125", 30), "the coin total did not roll down to 125");

        window.Key("Escape");
        Assert.True(window.RunUntil(() => window.Engine.Scenes.ActiveScene == "Home" && ViewManager.Instance!.ActiveViewType == ViewType.HOME_VIEW, 150),
            "Escape did not go back home");
    }
}
