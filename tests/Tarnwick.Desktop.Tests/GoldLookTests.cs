using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The game's coins under the game's sun and camera: gold from every side, never the olive of yellow in cool shade.</summary>
[Collection("window")]
public sealed class GoldLookTests(WindowFixture window)
{
    public static TheoryData<float> Turns => new() { 0f, 45f, 80f, 100f, 135f, 180f, 250f };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_coin_turned_any_way_reads_as_bright_gold(float yawDegrees)
    {
        window.Load(() =>
        {
            // Behind and above, pitched down, as the run's camera looks at what lies ahead.
            TestScenes.Camera(new Vector3(0f, 2.2f, -3.2f), MathEx.Euler(24f, 0f, 0f));
            var sun = new SceneObject("Sun");
            sun.Transform.Rotation = MathEx.LookRotation(DirectionalLight.DefaultDirection, Vector3.UnitY);
            sun.AddBehaviour<DirectionalLight>();
            var coin = new IngameTemplates().Items[(int)ItemType.COIN].Clone();
            coin.Transform.Rotation = MathEx.Euler(0f, yawDegrees, 0f);
        });
        var f = window.Capture(keepAs: $"gold-coin-{yawDegrees:0}");

        int coin = 0, gold = 0;
        for (int y = 0; y < f.Height; y++)
        {
            for (int x = 0; x < f.Width; x++)
            {
                var (r, g, b) = f[x, y];
                // Not the night behind it, nor the soft rim where it meets the night.
                if (r < 90) continue;
                coin++;
                // Gold: bright, yellow (green well under red, blue far under both), saturated.
                if (r >= 180 && g >= 0.6f * r && g <= 0.92f * r && b <= 0.5f * r) gold++;
            }
        }
        Assert.True(coin > 400, $"the coin covers {coin} pixels");
        Assert.True(gold >= coin * 0.85f, $"turned {yawDegrees} degrees, {gold} of {coin} coin pixels read as gold");
    }
}
