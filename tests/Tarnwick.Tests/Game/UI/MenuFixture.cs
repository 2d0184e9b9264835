using Tarnwick.Platform;
using Tarnwick.Tests.Game.Services;

namespace Tarnwick.Tests.Game.UI;

/// <summary>
/// The real game on a saved state of its own, started in a menu scene (home or upgrade), with the ad stand-ins
/// plugged in (videos fill or never do) on a manual clock moved by the frames. Records game events. Given a data
/// folder it leaves the folder behind, so a second fixture on it is the app started again.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    private readonly bool ownsFolder;
    private readonly Action<GameEvent> onEvent;
    private InputScript? input;

    public MenuFixture(bool videosFill = false, string? dataDir = null)
    {
        ownsFolder = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tarnwick-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(seed: 1);
        // The running engine's own: tests side by side keep theirs.
        BuildSettings.Use(BuildSettings.FromValues());
        var standIns = new AdStandIns(new ManualAdScheduler(), AdsFixture.Quick with { FillRate = videosFill ? 1 : 0 }) { AdvancesWithFrames = true };
        Host.Engine.AddModule(standIns);
        onEvent = e => Events.Add(e);
        GameEvents.Raised += onEvent;
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public string DataDir { get; }

    public List<GameEvent> Events { get; } = new();

    public ViewManager Views => ViewManager.Instance ?? throw new InvalidOperationException("no view manager");

    public HomeViewController Home => Views.HomeViewController ?? throw new InvalidOperationException("no home view");

    public UpgradeViewController Upgrade => Views.UpgradeViewController ?? throw new InvalidOperationException("no upgrade view");

    public CoinManager Coins => ServicesManager.Instance!.CoinManager;

    public SoundManager Sound => ServicesManager.Instance!.SoundManager;

    public InputScript Input => input ??= InputScript.For(Engine);

    public double Now => Engine.Time.TimeAsDouble;

    /// <summary>
    /// Registers the game, runs <paramref name="beforeScene"/> on the open saved state (coins, levels), loads
    /// <paramref name="scene"/> and steps its first frame (which has no length) and one more.
    /// </summary>
    public void Load(string scene = HomeScene.Name, Action? beforeScene = null)
    {
        Assert.Equal(HomeScene.Name, GameSetup.Register(Engine, new GameOptions { DataDir = DataDir }));
        beforeScene?.Invoke();
        Assert.True(Engine.Scenes.LoadNow(scene));
        Host.Step(2);
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public void Until(Func<bool> condition, float seconds, string what) =>
        Assert.True(Host.StepUntil(condition, Host.FramesFor(seconds)), $"{what} did not happen within {seconds} s");

    /// <summary>A player's click at the button's centre; false when nothing could be clicked there.</summary>
    public bool Click(string button) => UITest.Click(button);

    public void Key(Key key)
    {
        Input.TapKey(key);
        Host.Step();
    }

    /// <summary>Steps until the scene is <paramref name="scene"/> and its first view is up.</summary>
    public void UntilScene(string scene, ViewType view, float seconds = 3f) =>
        Until(() => Engine.Scenes.ActiveScene == scene && Views.ActiveViewType == view, seconds, $"the {scene} scene with its {view}");

    public void Dispose()
    {
        Host.Dispose();
        GameSetup.ReleaseSettings();
        if (!ownsFolder) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
