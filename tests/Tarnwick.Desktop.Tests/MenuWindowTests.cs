using System.Numerics;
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
    private string? windowId;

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

    private InputState Input => window.Engine.GetModule<InputState>();

    private bool RunUntil(Func<bool> seen, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (seen()) return true;
            window.Host.RunFrames(1);
            if (i % 10 == 9) Thread.Sleep(5);
        }
        return seen();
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
        windowId = Xdotool.FocusWindowOf(Environment.ProcessId);
        return first;
    }

    /// <summary>A real click at the centre of the button named <paramref name="name"/>: move, press, release.</summary>
    private void Click(string name)
    {
        var button = UITest.FindButton(name);
        Assert.True(button != null, $"no active button {name}");
        var c = button!.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect.Center;
        int x = (int)MathF.Round(c.X), y = (int)MathF.Round(c.Y);
        Xdotool.Run("mousemove", "--window", windowId!, x.ToString(), y.ToString());
        Assert.True(RunUntil(() => Vector2.Distance(Input.PointerPosition, new Vector2(x, y)) < 1.5f), $"the pointer never reached {name}");
        int clicks = button.ClickCount;
        Xdotool.Run("mousedown", "1");
        Assert.True(RunUntil(() => Input.PointerHeld), "the press never arrived");
        Xdotool.Run("mouseup", "1");
        Assert.True(RunUntil(() => button.ClickCount > clicks), $"{name} did not click");
    }

    private void Key(string key)
    {
        Xdotool.Run("keydown", key);
        window.Host.RunFrames(4);
        Thread.Sleep(20);
        window.Host.RunFrames(2);
        Xdotool.Run("keyup", key);
        window.Host.RunFrames(4);
    }

    private Frame Look(string what)
    {
        string path = Path.Combine(dataDir, $"{what}.png");
        var request = window.Engine.GetModule<ScreenCapture>().Request(path);
        window.Host.RunFrames(1);
        Assert.True(request.IsDone && request.Succeeded, $"capture failed: {request.Error}");
        string? keep = Environment.GetEnvironmentVariable("TARNWICK_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(keep)) File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        return Frame.Load(path);
    }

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
        RunUntil(() =>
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
        Assert.True(RunUntil(() => views.ActiveViewType == ViewType.HOME_VIEW, 10), "the home view did not show");
        window.Host.RunFrames(70); // the entry
        var home = Look("home");
        Assert.True(ShareIn(home, HomeViewLayout.PlayButtonName, PlayGreen) > 0.4f, "no green PLAY button on the home screen");
        Assert.Equal("LEVEL: 1", UITest.TextOf(HomeViewLayout.CurrentLevelTextName));
        Assert.False(UITest.IsClickable(HomeViewLayout.ShareButtonName));

        Click(HomeViewLayout.SettingButtonName);
        Assert.True(ViewManager.Instance!.HomeViewController!.IsSettingsOpen);
        window.Host.RunFrames(45);
        var open = Look("home-settings");
        foreach (var name in new[] { HomeViewLayout.ShareButtonName, HomeViewLayout.SoundOnButtonName, HomeViewLayout.UpgradeButtonName })
        {
            Assert.True(UITest.IsClickable(name), $"{name} did not slide out");
            Assert.True(ShareIn(open, name, Color.White) > 0.3f, $"{name} is not drawn where it slid to");
        }

        Click(HomeViewLayout.PlayButtonName);
        Assert.True(RunUntil(() => window.Engine.Scenes.ActiveScene == "Loading", 60), "PLAY did not go through the loading scene");
        Assert.True(RunUntil(() => window.Engine.Scenes.ActiveScene == "Ingame" && views.ActiveViewType == ViewType.INGAME_VIEW, 150), "the level did not load");
        Assert.True(RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60), "the run did not begin");
        window.Host.RunFrames(60);
        Assert.True(PlayerController.Instance!.Transform.Position.Z > 5f, "the runner did not run");
    }

    [Fact]
    public void Upgrade_buys_a_fire_rate_level_with_a_real_click_and_the_runner_fires_twice_as_fast()
    {
        Open(coins: 200);
        Assert.True(RunUntil(() => ViewManager.Instance!.ActiveViewType == ViewType.HOME_VIEW, 10), "the home view did not show");
        window.Host.RunFrames(70);
        Click(HomeViewLayout.SettingButtonName);
        window.Host.RunFrames(45);
        Click(HomeViewLayout.UpgradeButtonName);
        Assert.True(RunUntil(() => window.Engine.Scenes.ActiveScene == "Upgrade" && ViewManager.Instance!.ActiveViewType == ViewType.UPGRADE_VIEW, 150),
            "the upgrade scene did not open");
        window.Host.RunFrames(60);
        Look("upgrade");
        var preview = window.Engine.FindBehaviour<MenuPreviewManager>()!;
        Assert.Equal(1.0, VolleyInterval(preview), 2);

        Click(UpgradeViewLayout.FireRateButtonName);
        Assert.Equal(2, DataManager.FireRateLevel);
        Assert.Equal(125, ServicesManager.Instance!.CoinManager.TotalCoins);
        Assert.Equal(0.5, VolleyInterval(preview), 2);
        Assert.True(RunUntil(() => UITest.TextOf(UpgradeViewLayout.TotalCoinsTextName) == "125", 30), "the coin total did not roll down to 125");

        Key("Escape");
        Assert.True(RunUntil(() => window.Engine.Scenes.ActiveScene == "Home" && ViewManager.Instance!.ActiveViewType == ViewType.HOME_VIEW, 150),
            "Escape did not go back home");
    }
}
