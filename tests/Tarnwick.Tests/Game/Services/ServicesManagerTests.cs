/*
 * Pins down the lifetime of the shared services object: one instance per running engine, kept
 * across scene loads, with later copies discarded. Tests create it through ServicesManager.Create,
 * directly, in a scene's builder or by the fixture's Services, and compare references with
 * ServicesManager.Instance.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Services;

public sealed class ServicesManagerTests : IDisposable
{
    private readonly ServicesFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Scenes_that_each_ensure_the_services_share_the_first_object_across_loads()
    {
        var scenes = game.Host.Engine.Scenes;
        scenes.Register("First", () => { ServicesManager.Create(); _ = new SceneObject("first scene thing"); });
        scenes.Register("Second", () => ServicesManager.Create());
        scenes.LoadNow("First");
        game.Host.Step();
        var first = ServicesManager.Instance!;
        // A value to recognise the object by: finding 12 coins after two more loads shows its
        // state survived as well.
        first.CoinManager.SetCollectedCoins(12);

        scenes.Load("Second");
        game.Host.Step(2);
        scenes.Load("First");
        game.Host.Step(2);

        Assert.Same(first, ServicesManager.Instance);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal(12, ServicesManager.Instance!.CoinManager.CollectedCoins);
        var all = new List<ServicesManager>();
        // Inactive objects are included so that a surplus copy that was merely switched off would
        // be counted too.
        game.Host.Engine.FindBehaviours(all, includeInactive: true);
        Assert.Single(all);
    }

    [Fact]
    public void A_later_copy_destroys_itself_when_created_and_the_first_keeps_serving()
    {
        var first = game.Services();
        var copyObject = ServicesTemplate.Template.Clone(); // as another scene's own data would bring one
        // Checked before any frame runs, so the copy has to remove itself while being cloned.
        Assert.True(copyObject.IsDestroyed);
        Assert.Same(first, ServicesManager.Instance);
        game.Host.Step(); // none of the copy's services ever starts
        Assert.False(first.SoundManager.IsSoundOff());
        Assert.Same(first, ServicesManager.Create());
    }

    [Fact]
    public void Every_service_is_reachable_from_the_locator()
    {
        var services = game.Services();
        Assert.NotNull(services.SoundManager);
        Assert.NotNull(services.CoinManager);
        Assert.NotNull(services.ShareManager);
        Assert.NotNull(services.CharacterContainer);
        Assert.NotNull(services.DailyRewardManager);
        Assert.NotNull(services.LeaderboardManager);
        Assert.NotNull(services.NotificationManager);
        Assert.NotNull(services.AdManager);
        Assert.False(services.AdManager.IsRewardedVideoAdReady()); // no ad network is configured
    }

    [Fact]
    public void A_new_engine_gets_its_own_services_after_the_old_one_is_gone()
    {
        var old = game.Services();
        // The old instance must be let go here, or Create would hand it back as it does within one
        // engine. The fixture disposes this host again at the end, so a second Dispose has to be
        // harmless.
        game.Host.Dispose();
        using var next = new HeadlessHost();
        var fresh = ServicesManager.Create();
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, ServicesManager.Instance);
    }
}
