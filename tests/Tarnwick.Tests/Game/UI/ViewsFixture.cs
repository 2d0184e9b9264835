using Tarnwick.Platform;
using Tarnwick.Tests.Game.Services;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.UI;

/// <summary>
/// The real game scene with its views, with or without the ad stand-ins (then a death ends the run at once), on a
/// 540 x 960 window. Helpers step to named moments and act as a player would: clicks through the event system,
/// keys through the input.
/// </summary>
internal sealed class ViewsFixture : IDisposable
{
    private readonly AdsFixture? ads;
    private InputScript? input;

    public ViewsFixture(bool withAds = false, AdStandInOptions? adOptions = null)
    {
        if (withAds)
        {
            ads = new AdsFixture(adOptions);
            Game = ads.Game;
        }
        else
        {
            Game = new GameSceneFixture();
        }
    }

    public GameSceneFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public Engine Engine => Host.Engine;

    public AdsFixture Ads => ads ?? throw new InvalidOperationException("made without ads");

    public ViewManager Views => ViewManager.Instance ?? throw new InvalidOperationException("no view manager");

    public IngameManager Session => Game.Session;

    public CoinManager Coins => ServicesManager.Instance!.CoinManager;

    public InputScript Input => input ??= InputScript.For(Engine);

    public double Now => Engine.Time.TimeAsDouble;

    /// <summary>Loads the real game scene (level 3 by default: progress not saved; null plays the saved level) and steps until play has begun.</summary>
    public void Load(int? level = 3, Action? beforeScene = null)
    {
        if (ads != null) ads.Load(beforeScene: beforeScene, level: level);
        else
        {
            Game.Register(level);
            beforeScene?.Invoke();
            Assert.True(Engine.Scenes.LoadNow(GameSetup.RunScene));
        }
        Game.RunUntilLiving();
    }

    /// <summary>The runner stands still: nothing it would run into (coins, magnets, towers) changes what a test counts.</summary>
    public void StopRunner() => Game.Player.isStopControl = true;

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public void Until(Func<bool> condition, float seconds, string what) =>
        Assert.True(Host.StepUntil(condition, Host.FramesFor(seconds)), $"{what} did not happen within {seconds} s");

    /// <summary>Steps until <paramref name="type"/> is the active view; returns the game time it became so.</summary>
    public double UntilView(ViewType type, float seconds = 3f)
    {
        Until(() => Views.ActiveViewType == type, seconds, $"the {type}");
        return Now;
    }

    /// <summary>A player's click at the button's centre; false when nothing could be clicked there.</summary>
    public bool Click(string button) => UITest.Click(button);

    public void Key(Key key)
    {
        Input.TapKey(key);
        Host.Step();
    }

    /// <summary>The clip names the effects source played since <paramref name="fromFrame"/>.</summary>
    public List<string> SoundsSince(long fromFrame)
    {
        var list = new List<string>();
        foreach (var e in Engine.GetModule<AudioSystem>().History)
        {
            if (e.Frame >= fromFrame && e.OneShot) list.Add(e.ClipName);
        }
        return list;
    }

    public string ButtonClip => ServicesManager.Instance!.SoundManager.Button!.Name;

    /// <summary>The run ends as a contact would end it, without a revive offered unless an ad is ready.</summary>
    public void Die()
    {
        var player = Game.Player;
        player.isStopControl = true;
        player.PlayerDied();
        Session.HandlePlayerDied();
    }

    public void Dispose()
    {
        if (ads != null) ads.Dispose();
        else Game.Dispose();
    }
}
