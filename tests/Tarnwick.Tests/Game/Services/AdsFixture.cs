using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Services;

/// <summary>
/// The real game scene with the ad stand-ins plugged in before it loads: a manual ad clock moved by the frames
/// (or a scheduler of the test's own), options of the test's own and build settings of its own.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    /// <summary>Short videos, automatic viewers: loads answer in 0.5 s, a rewarded video lasts 2 s.</summary>
    public static readonly AdStandInOptions Quick = new()
    {
        LoadLatencySeconds = 0.5,
        InitializeLatencySeconds = 0.3,
        RewardedVideoSeconds = 2,
        InterstitialSeconds = 1,
        CloseEarlySeconds = 0.5,
        Viewer = AdViewer.WatchToEnd,
    };

    public AdsFixture(AdStandInOptions? options = null, IReadOnlyDictionary<string, string>? buildSettings = null, IAdScheduler? scheduler = null)
    {
        Game = new GameSceneFixture();
        // The running engine's own: tests side by side keep theirs.
        BuildSettings.Use(BuildSettings.FromValues(buildSettings));
        StandIns = new AdStandIns(scheduler ?? new ManualAdScheduler(), options ?? Quick) { AdvancesWithFrames = scheduler == null };
        Host.Engine.AddModule(StandIns);
    }

    public GameSceneFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public AdStandIns StandIns { get; }

    public AdScreen Screen => StandIns.Screen;

    public AdManager Ads => ServicesManager.Instance!.AdManager;

    public IngameManager Session => Game.Session;

    public CoinManager Coins => ServicesManager.Instance!.CoinManager;

    /// <summary>
    /// Loads the real game scene (by default level 3, so progress is not saved; null plays the saved level); nothing
    /// has started yet (the first frame starts it). <paramref name="beforeScene"/> runs once the saved state is open,
    /// before the services wake.
    /// </summary>
    public void Load(bool noAds = false, Action? beforeScene = null, int? level = 3)
    {
        GameSetup.Register(Host.Engine, new GameOptions { DataDir = Game.DataDir, Level = level, NoAds = noAds });
        beforeScene?.Invoke();
        Assert.True(Host.Engine.Scenes.LoadNow(GameSetup.RunScene));
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds, failing after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds, string what) =>
        Assert.True(Host.StepUntil(condition, Host.FramesFor(seconds)), $"{what} did not happen within {seconds} s");

    /// <summary>The "ad" events so far as "kind network outcome".</summary>
    public List<string> AdEvents() => Game.Named("ad").Select(e => $"{e.Value1} {e.Value2} {e.Value3}").ToList();

    /// <summary>Network of the full-screen ad on screen, or null.</summary>
    public string? OnScreen() => Screen.TryGetFullScreen(out var v) ? v.Network : null;

    public void Dispose() => Game.Dispose();
}
