using Tarnwick.Platform;
using Tarnwick.Tests.Game.Services;

namespace Tarnwick.Tests.Game.UI;

/// <summary>
/// The game registered on a saved state of its own, in a scene that holds only the app-wide objects (services and
/// views), with the ad stand-ins on a manual clock moved by the frames: their videos fill or never do, and are
/// watched to the end or closed early. The local clock is the engine's manual one, moved by the test. Records
/// game events.
/// </summary>
internal sealed class DailyRewardFixture : IDisposable
{
    private const string SceneName = "DailyRewardUnderTest";

    private readonly Action<GameEvent> onEvent;
    private readonly bool noAds;
    private InputScript? input;

    public DailyRewardFixture(bool videosFill = true, AdViewer viewer = AdViewer.WatchToEnd, bool noAds = false)
    {
        this.noAds = noAds;
        DataDir = Path.Combine(Path.GetTempPath(), "tarnwick-daily-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(seed: 1);
        // The running engine's own: tests side by side keep theirs.
        BuildSettings.Use(BuildSettings.FromValues());
        StandIns = new AdStandIns(new ManualAdScheduler(), AdsFixture.Quick with { FillRate = videosFill ? 1 : 0, Viewer = viewer })
        {
            AdvancesWithFrames = true,
        };
        Host.Engine.AddModule(StandIns);
        onEvent = e => Events.Add(e);
        GameEvents.Raised += onEvent;
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public string DataDir { get; }

    public AdStandIns StandIns { get; }

    public List<GameEvent> Events { get; } = new();

    public ManualClock Clock => (ManualClock)Engine.Clock;

    public ViewManager Views => ViewManager.Instance ?? throw new InvalidOperationException("no view manager");

    public DailyRewardViewController View =>
        Views.View(ViewType.DAILY_REWARD_VIEW) as DailyRewardViewController ?? throw new InvalidOperationException("no daily-reward view");

    public DailyRewardManager Rewards => ServicesManager.Instance!.DailyRewardManager;

    public CoinManager Coins => ServicesManager.Instance!.CoinManager;

    public AdManager Ads => ServicesManager.Instance!.AdManager;

    public InputScript Input => input ??= InputScript.For(Engine);

    /// <summary>Coins of day <paramref name="day"/> (1 to 9) of the shipped cycle.</summary>
    public int Amount(int day) => Rewards.DailyRewardConfigurations[day - 1].CoinAmount;

    /// <summary>
    /// Registers the game, runs <paramref name="beforeScene"/> on the open saved state, builds the scene of the
    /// app-wide objects and steps its first frame (which has no length) and one more; then lets the videos load.
    /// </summary>
    public void Load(Action? beforeScene = null)
    {
        GameSetup.Register(Engine, new GameOptions { DataDir = DataDir, NoAds = noAds });
        beforeScene?.Invoke();
        Engine.Scenes.Register(SceneName, () =>
        {
            ServicesManager.Create();
            ViewsTemplate.Build();
        });
        Assert.True(Engine.Scenes.LoadNow(SceneName));
        Host.Step(2);
        Seconds(1f);
    }

    /// <summary>Shows the daily-reward view as the home view's button does and steps until it has faded in.</summary>
    public DailyRewardViewController Show()
    {
        Views.OnShowView(ViewType.DAILY_REWARD_VIEW);
        Seconds(1f);
        return View;
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public void Until(Func<bool> condition, float seconds, string what) =>
        Assert.True(Host.StepUntil(condition, Host.FramesFor(seconds)), $"{what} did not happen within {seconds} s");

    /// <summary>A player's click at the button's centre; false when nothing could be clicked there.</summary>
    public bool Click(string button) => UITest.Click(button);

    public bool IsClickable(string button) => UITest.IsClickable(button);

    /// <summary>The claims recorded so far, as (day, coins).</summary>
    public List<(int Day, int Coins)> Claims()
    {
        var claims = new List<(int, int)>();
        foreach (var e in Events)
        {
            if (e.Name == "reward_claimed") claims.Add(((int)e.Value1.Long, (int)e.Value2.Long));
        }
        return claims;
    }

    /// <summary>Days whose tile shows the claimed overlay, in tile order.</summary>
    public List<int> ClaimedTiles()
    {
        var days = new List<int>();
        foreach (var tile in View.listDailyRewardItemController)
        {
            if (tile.claimedPanel!.ActiveInHierarchy) days.Add((int)tile.DayType + 1);
        }
        return days;
    }

    /// <summary>Days whose tile shows the due day's outline, in tile order.</summary>
    public List<int> OutlinedTiles()
    {
        var days = new List<int>();
        foreach (var tile in View.listDailyRewardItemController)
        {
            if (tile.dueMark!.ActiveInHierarchy) days.Add((int)tile.DayType + 1);
        }
        return days;
    }

    /// <summary>What stands under the grid: "claim" (the button, clickable) or the countdown's caption and time.</summary>
    public string Offer()
    {
        var view = View;
        bool claim = view.claimButtonTrans.SceneObject.ActiveInHierarchy, counting = view.countingPanelTrans.SceneObject.ActiveInHierarchy;
        Assert.True(claim != counting, $"the claim button ({claim}) and the countdown ({counting}) must take turns");
        if (claim)
        {
            Assert.True(IsClickable(DailyRewardViewLayout.ClaimButtonName), "the claim button shows but cannot be clicked");
            return "claim";
        }
        return view.countingCaptionText.Content + " " + view.nextRewardTimeText.Content;
    }

    public void Dispose()
    {
        // The listener, the store and the build settings go with the engine.
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
