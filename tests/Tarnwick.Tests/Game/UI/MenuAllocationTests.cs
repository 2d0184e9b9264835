using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

public sealed class MenuAllocationTests
{
    /// <summary>
    /// Standing in a menu scene: the runner firing its volleys (bullets from the scene's pool, their flights, the
    /// muzzle flash), the affordable rows' arrows blinking, the coin label read every frame, the rewarded videos
    /// loaded (a network that keeps failing retries its loads, which is the ads' cost, not the scene's). Once the
    /// pool and the engine's lists have grown to what that needs, no frame allocates anything.
    /// </summary>
    [Theory]
    [InlineData("Upgrade", 4, 30)]
    [InlineData("Home", 2, 100)]
    public void A_menu_scene_allocates_nothing_in_steady_use(string scene, int rate, int distance)
    {
        using var game = new MenuFixture(videosFill: true);
        game.Load(scene, () =>
        {
            Settings.SetInt(PrefsKeys.PPK_TOTAL_COINS, 180);
            Settings.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, rate);
            Settings.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, distance);
        });
        game.Seconds(10f);
        GameEvents.Reset(); // nobody listening, as in play
        var engine = game.Engine;

        const int frames = 600;
        int grew = 0, allocated = 0;
        long worst = 0;
        for (int i = 0; i < frames; i++)
        {
            long room = engine.GrowthFootprint;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (engine.GrowthFootprint > room)
            {
                grew++;
                continue;
            }
            if (bytes > 0) allocated++;
            worst = Math.Max(worst, bytes);
        }

        var preview = engine.FindBehaviour<MenuPreviewManager>()!;
        Assert.True(preview.Bullets.Count >= 6, $"only {preview.Bullets.Count} bullets: the preview did not fire");
        Assert.True(grew <= 2, $"the engine still grew in {grew} frames after ten seconds");
        Assert.True(allocated == 0, $"{allocated} of {frames} steady frames allocated, the worst {worst} bytes");
    }
}
