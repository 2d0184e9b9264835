using Tarnwick.Tests.Game.Services;
using Tarnwick.Content.Audio;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Progression;

public sealed class CoinManagerTests
{
    private static (ServicesFixture game, CoinManager coins) Wallet(float frameTime = HeadlessHost.DefaultFrameTime)
    {
        var game = new ServicesFixture(frameTime);
        return (game, game.Services().CoinManager);
    }

    [Fact]
    public void Fresh_install_reads_initial_coins_until_a_counting_routine_stores_the_count()
    {
        var (game, coins) = Wallet();
        using var _ = game;
        Assert.Equal(0, coins.TotalCoins);
        coins.initialCoins = 50;
        Assert.Equal(50, coins.TotalCoins);
        Assert.False(Settings.HasKey(PrefsKeys.PPK_TOTAL_COINS));

        coins.IncreaseTotalCoins(0, 0f); // claiming a run without coins
        game.Host.StepSeconds(0.5f);
        coins.initialCoins = 0;
        Assert.Equal(50, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1)); // the fallback is now owned

        coins.IncreaseTotalCoins(10, 0f);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(60, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1)); // counted up from the fallback
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]   // the last frame carries t past the run time
    [InlineData(0.07f)]
    public void Increase_waits_its_delay_then_rolls_up_fast_first_and_ends_exactly(float frameTime)
    {
        var (game, coins) = Wallet(frameTime);
        using var _ = game;
        coins.SetTotalCoins(40);
        double start = game.Host.Engine.Time.TimeAsDouble;
        coins.IncreaseTotalCoins(100, 0.25f);
        var played = Assert.Single(AudioSystem.Current.History); // the reward sound, at once
        Assert.Equal(GameAudio.Rewarded.Name, played.ClipName);
        Assert.Same(ServicesManager.Instance!.SoundManager.soundSource, played.Source);

        var seen = new List<(double t, int coins)>();
        game.Host.StepUntil(() =>
        {
            seen.Add((game.Host.Engine.Time.TimeAsDouble - start, coins.TotalCoins));
            return game.Host.Engine.Time.TimeAsDouble - start > 0.75;
        });

        foreach (var (t, c) in seen)
        {
            if (t < 0.25 - 1e-4) Assert.Equal(40, c); // nothing moves during the delay
        }
        Assert.Equal(140, seen[^1].coins);
        Assert.Equal(140, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
        var rising = seen.FindAll(s => s.coins > 40 && s.coins < 140);
        Assert.NotEmpty(rising);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].coins >= seen[i - 1].coins, "the count never goes back");
        // Eased out: the first half of the run covers more than half of the amount.
        int atHalf = seen.FindLast(s => s.t <= 0.25 + 0.125 + 1e-4).coins;
        Assert.True(atHalf - 40 > 50, $"only {atHalf - 40} of 100 coins after half the run");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    public void A_bad_delay_counts_at_once_instead_of_never(float delay)
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.RemoveTotalCoins(5, delay);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(-5, coins.TotalCoins); // nothing guards the floor: callers check the price first
    }

    [Fact]
    public void Remove_falls_to_exactly_the_end_value_after_its_run_time()
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.SetTotalCoins(300);
        coins.RemoveTotalCoins(75, 0f);
        game.Host.StepSeconds(0.1f);
        Assert.Empty(AudioSystem.Current.History); // spending makes no sound
        Assert.InRange(coins.TotalCoins, 226, 299);
        game.Host.StepSeconds(0.1f); // 0.15 s run plus the one-frame wait of a zero delay
        Assert.Equal(225, coins.TotalCoins);
    }

    // With frames of half the run time the first step sits at eased progress 0.75: start + 1.5 for an amount of 2.
    [Theory]
    [InlineData(11, 2, 12)]  // 12.5 -> 12
    [InlineData(12, 2, 14)]  // 13.5 -> 14
    [InlineData(14, -2, 12)] // 12.5 -> 12 on the way down
    [InlineData(15, -2, 14)] // 13.5 -> 14
    public void Intermediate_halves_round_to_the_even_neighbour(int start, int change, int afterFirstStep)
    {
        float runTime = change > 0 ? CoinManager.IncreaseRunTime : CoinManager.RemoveRunTime;
        var (game, coins) = Wallet(runTime / 2f);
        using var _ = game;
        coins.SetTotalCoins(start);
        if (change > 0) coins.IncreaseTotalCoins(change, 0f);
        else coins.RemoveTotalCoins(-change, 0f);
        game.Host.Step(); // the zero delay lasts to the next frame, whose step is the first
        Assert.Equal(afterFirstStep, coins.TotalCoins);
        game.Host.Step(2);
        Assert.Equal(start + change, coins.TotalCoins);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    public void Overlapping_routines_on_one_count_all_count(float frameTime)
    {
        var (game, coins) = Wallet(frameTime);
        using var _ = game;
        coins.SetTotalCoins(300);
        coins.RemoveTotalCoins(75, 0f);
        game.Host.Step();
        coins.RemoveTotalCoins(100, 0f);   // a second upgrade bought while the first still counts
        coins.IncreaseTotalCoins(40, 0.05f);
        game.Host.Step();
        coins.IncreaseTotalCoins(7, 0f);
        game.Host.StepSeconds(1f);
        Assert.Equal(300 - 75 - 100 + 40 + 7, coins.TotalCoins);
        Assert.Equal(172, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
    }

    [Fact]
    public void Doubling_the_run_coins_twice_at_once_adds_both_amounts()
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.SetCollectedCoins(30);
        coins.IncreaseCollectedCoins(coins.CollectedCoins, 0.5f);
        coins.AddCollectedCoins(1);              // a coin item picked up meanwhile
        coins.IncreaseCollectedCoins(coins.CollectedCoins, 0.5f);
        game.Host.StepSeconds(0.6f);
        Assert.InRange(coins.CollectedCoins, 32, 91);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(31 + 30 + 31, coins.CollectedCoins);
        Assert.False(Settings.HasKey(PrefsKeys.PPK_TOTAL_COINS)); // run coins are never saved
    }

    [Fact]
    public void Rewarded_coins_are_multiples_of_five_below_the_upper_bound()
    {
        var (game, coins) = Wallet();
        using var _ = game;
        var drawn = new HashSet<int>();
        for (int i = 0; i < 2000; i++) drawn.Add(coins.GetRewardedCoins());
        Assert.Equal([100, 105, 110, 115, 120, 125, 130, 135, 140, 145], drawn.Order());

        coins.minRewardedCoins = 101;
        coins.maxRewardedCoins = 104;
        for (int i = 0; i < 50; i++) Assert.Equal(100, coins.GetRewardedCoins()); // rounded down, even below the lower bound
    }
}
