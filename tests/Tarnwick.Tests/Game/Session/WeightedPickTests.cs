/*
 * Checks that WeightedPick treats frequencies as probabilities, by counting many picks, and that
 * it draws a random number even when there is nothing to pick. The seeded host supplies the
 * engine's random source, so results repeat.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

public sealed class WeightedPickTests : IDisposable
{
    private readonly HeadlessHost host = new(seed: 11);

    public void Dispose() => host.Dispose();

    private static ObstacleConfiguration Entry(float f) => new() { frequency = f };

    /// <summary>
    /// Weights 0.7 and 0.6 add up to 1.3, so the shares are about 0.54 and 0.46 and nothing is left
    /// over. Weights 0.2, 0.25 and 0.1 add up to 0.55, so 45% of draws pick nothing.
    /// </summary>
    public static TheoryData<float[], float[]> Lists => new()
    {
        // weights, expected share of each entry; the rest is "nothing"
        { new[] { 0.3f }, new[] { 0.3f } },
        { new[] { 0.7f, 0.6f }, new[] { 0.7f / 1.3f, 0.6f / 1.3f } },
        { new[] { 0f, 0.5f, 0f }, new[] { 0f, 0.5f, 0f } },
        { new[] { 0.2f, 0.25f, 0.1f }, new[] { 0.2f, 0.25f, 0.1f } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Weights_are_probabilities_up_to_a_sum_of_1_and_shares_beyond(float[] weights, float[] shares)
    {
        var list = weights.Select(Entry).ToList();
        var counts = new int[list.Count];
        const int draws = 40_000;
        for (int i = 0; i < draws; i++)
        {
            var pick = WeightedPick.Pick(list);
            if (pick != null) counts[list.IndexOf(pick)]++;
        }
        // With 40,000 draws the standard deviation of a share is at most 0.0025, so the tolerance
        // of 0.015 is six times that. A weight of zero must not be picked even once.
        for (int i = 0; i < list.Count; i++)
        {
            if (shares[i] == 0f) Assert.Equal(0, counts[i]);
            else Assert.InRange(counts[i] / (double)draws, shares[i] - 0.015, shares[i] + 0.015);
        }
    }

    [Fact]
    public void An_empty_list_picks_nothing_but_still_draws()
    {
        // A twin generator with the host's seed makes one draw by hand. The next outputs agree
        // only if the empty pick also moved the engine's generator on by one.
        var before = new RandomSource(11);
        before.Range(0f, 1f);
        Assert.Null(WeightedPick.Pick(new List<ObstacleConfiguration>()));
        Assert.Equal(before.NextUInt(), host.Engine.Random.NextUInt());
    }
}
