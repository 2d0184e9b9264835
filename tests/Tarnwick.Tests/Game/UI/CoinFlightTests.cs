using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Pickups;

namespace Tarnwick.Tests.Game.UI;

/// <summary>A collected coin flies from where it shows on the screen to the HUD's counter, which counts it when it lands.</summary>
public sealed class CoinFlightTests : IDisposable
{
    private readonly PickupScene scene = new(seed: 31);

    public void Dispose() => scene.Dispose();

    private IngameViewController Hud => ViewManager.Instance!.IngameViewController!;

    private static float Width => InputState.DefaultScreenWidth;

    [Fact]
    public void A_coin_sets_off_where_it_was_seen_and_lands_on_the_counter_which_counts_it_then()
    {
        var player = scene.Player;
        scene.HoldPlayer(player.Transform.Position);
        scene.Host.Step(30);
        int before = Hud.ShownCoins;
        var coin = scene.Item(ItemType.COIN, player.Transform.Position + new Vector3(0.5f, 0f, 0f));
        Vector3 seen = coin.meshRenderer!.WorldBounds.Center;
        scene.Host.Step(); // collected this frame
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.Equal(before + 1, ServicesManager.Instance!.CoinManager.CollectedCoins);
        Assert.Equal(1, Hud.CoinsInFlight);
        var flyer = Assert.Single(Hud.flyingCoins, f => f.SceneObject.ActiveSelf);

        // It starts on the coin as the camera shows it (canvas pixels are the play area's reference pixels).
        var input = scene.Host.Engine.GetModule<InputState>();
        Vector3 screen = Camera.Main!.WorldToScreenPoint(seen, input.ScreenWidth, input.ScreenHeight);
        Vector2 expected = PlayArea.Of(input).ScreenToReference(new Vector2(screen.X, screen.Y));
        Assert.True(Vector2.Distance(expected, flyer.Rect.Center) < 40f, $"set off at {flyer.Rect.Center}, the coin shows at {expected}");

        // On its way the counter waits; it closes in on the counter and lands on it.
        float last = float.MaxValue;
        for (float t = 0f; t < IngameViewController.CoinFlightTime - 0.05f; t += 1f / 60f)
        {
            float d = Vector2.Distance(flyer.Rect.Center, Hud.CounterPoint);
            Assert.True(d <= last + 0.5f, "the coin moved away from the counter");
            last = d;
            Assert.Equal(before, Hud.ShownCoins);
            scene.Host.Step();
        }
        Assert.True(last < 80f, $"a frame before landing the coin is {last} pixels from the counter");
        scene.Host.StepSeconds(0.1f);
        Assert.False(flyer.SceneObject.ActiveSelf);
        Assert.Equal(0, Hud.CoinsInFlight);
        scene.Host.StepSeconds(0.4f);
        Assert.Equal(before + 1, Hud.ShownCoins);
    }

    [Fact]
    public void Coins_still_flying_when_the_view_closes_are_on_the_counter_the_next_time_it_opens()
    {
        var player = scene.Player;
        scene.HoldPlayer(player.Transform.Position);
        scene.Host.Step(30);
        // Three coins collected at once, as a coin's collection does it: counted, then shown.
        var effects = scene.Host.Engine.FindBehaviour<EffectManager>()!;
        for (int i = 0; i < 3; i++)
        {
            ServicesManager.Instance!.CoinManager.AddCollectedCoins(1);
            effects.CreateCollectCoinItemEffect(player.Transform.Position + new Vector3(0.5f * i, 1f, 2f));
        }
        scene.Host.Step();
        Assert.Equal(3, Hud.CoinsInFlight);

        ViewManager.Instance!.OnShowView(ViewType.REVIVE_VIEW);
        scene.Host.Step();
        Assert.Equal(0, Hud.CoinsInFlight);
        Assert.All(Hud.flyingCoins, f => Assert.False(f.SceneObject.ActiveSelf));
        ViewManager.Instance.OnShowView(ViewType.INGAME_VIEW);
        scene.Host.StepSeconds(0.5f);
        Assert.Equal(ServicesManager.Instance!.CoinManager.CollectedCoins, Hud.ShownCoins);
    }
}
