/*
 * Checks the list of platform parameters that a session plans for a level: how the total is cut
 * into paths, which entries end a path, and in which order random numbers are drawn. Each test
 * loads one level with no initial platforms, steps a single frame so that the plan exists, and
 * reads it from the session. The second test depends on the fixture's seed, which it replays with
 * a generator of its own.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

public sealed class RunPlanTests : IDisposable
{
    private readonly GameSceneFixture game = new(seed: 7);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// For a total of 13 and a range of 5 to 6 the paths are 5, 5 and 3 long, so entries 5 and 10
    /// are flagged and 13, the end of the plan, is not. In the last row a path of at least 5 is cut
    /// to the single platform there is.
    /// </summary>
    public static TheoryData<int, int, int, int[]> Plans => new()
    {
        // total, per-path range, the 1-based entries that carry the flag
        { 13, 5, 6, new[] { 5, 10 } },
        { 12, 6, 7, new[] { 6 } },
        { 6, 6, 7, Array.Empty<int>() },
        { 1, 5, 8, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Each_paths_last_entry_is_flagged_except_the_plans_last(int total, int perPathMin, int perPathMax, int[] flagged)
    {
        game.Load([GameSceneFixture.Level(total: total, perPathMin: perPathMin, perPathMax: perPathMax)], initialPlatformAmount: 0);
        game.Host.Step();

        var plan = game.Session.ListPlatformParams;
        Assert.Equal(total, plan.Count);
        var actual = Enumerable.Range(1, plan.Count).Where(i => plan[i - 1].IsLastPlatformOfPath).ToArray();
        Assert.Equal(flagged, actual);
        Assert.All(plan, p => Assert.Equal(0, p.TargetObjectAmount));
    }

    [Fact]
    public void Draws_speeds_then_total_then_per_path_its_length_and_its_coins()
    {
        var level = new LevelConfiguration
        {
            minPlayerMovementSpeed = 10, maxPlayerMovementSpeed = 40,
            minPlayerSteeringSpeed = 12, maxPlayerSteeringSpeed = 30,
            minTotalPlatformAmount = 20, maxTotalPlatformAmount = 40,
            minPlatformAmountPerPath = 3, maxPlatformAmountPerPath = 9,
            minCoinItemAmount = 0, maxCoinItemAmount = 1000,
            magnetItemFrequency = 0.25f, shieldItemFrequency = 0.5f,
            maxLevel = int.MaxValue,
        };
        game.Load([level], initialPlatformAmount: 0);
        game.Host.Step();

        // Replay the same seed by hand in the documented order.
        var r = new RandomSource(7);
        // Each call advances the generator, so a swapped, added or dropped draw would change the
        // values after it. These are integer draws stored as floats.
        float speed = r.Range(10, 40), steering = r.Range(12, 30);
        var expectedPaths = new List<int>();
        var expectedCoins = new List<int>();
        int remaining = r.Range(20, 40);
        while (remaining > 0)
        {
            // The length is drawn first and capped afterwards, so the final path uses up a draw
            // even when little remains. Coins are then drawn for the capped count.
            int count = Math.Min(r.Range(3, 9), remaining);
            expectedPaths.Add(count);
            for (int j = 0; j < count; j++) expectedCoins.Add(r.Range(0, 1000));
            remaining -= count;
        }

        var player = game.Player.PlayerParams!;
        Assert.Equal(speed, player.PlayerMovementSpeed);
        Assert.Equal(steering, player.PlayerSteeringSpeed);
        var plan = game.Session.ListPlatformParams;
        Assert.Equal(expectedCoins, plan.Select(p => p.CoinItemAmount));
        Assert.All(plan, p => Assert.Equal((0.25f, 0.5f), (p.MagnetItemFrequency, p.ShieldItemFrequency)));
        // Path lengths show as the gaps between flags, the last path unflagged.
        var lengths = new List<int>();
        int run = 0;
        foreach (var p in plan)
        {
            run++;
            if (p.IsLastPlatformOfPath) { lengths.Add(run); run = 0; }
        }
        // The last path has no flag to close it inside the loop, so its length is added here.
        lengths.Add(run);
        Assert.Equal(expectedPaths, lengths);
    }
}
