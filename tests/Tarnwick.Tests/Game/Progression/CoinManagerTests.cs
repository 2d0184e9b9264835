/*
 * Pins down how CoinManager keeps a count apart from the number displayed for it. A change alters
 * the count within the call, while the displayed number waits out a delay and then rolls to the
 * count over later frames. Tests take a manager from Wallet, change coins, step the host and
 * compare count, display and stored setting. Total coins are stored in the settings, run coins are
 * not; a claim adds the unclaimed run coins to the total.
 */
using Tarnwick.Tests.Game.Services;
using Tarnwick.Content.Audio;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Progression;

public sealed class CoinManagerTests
{
    /// <summary>
    /// The frame time decides how finely a roll is sampled: at 0.1 s a run of 0.25 s gets only a
    /// few steps. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static (ServicesFixture game, CoinManager coins) Wallet(float frameTime = HeadlessHost.DefaultFrameTime)
    {
        var game = new ServicesFixture(frameTime);
        return (game, game.Services().CoinManager);
    }

    [Fact]
    public void Fresh_install_reads_initial_coins_until_a_change_stores_the_count()
    {
        var (game, coins) = Wallet();
        // Deconstructing the tuple disposes nothing, so this declaration ties the fixture to the
        // test's scope and ends it even when an assertion throws.
        using var _ = game;
        Assert.Equal(0, coins.TotalCoins);
        coins.initialCoins = 50;
        Assert.Equal(50, coins.TotalCoins);
        Assert.Equal(50, coins.DisplayedTotalCoins);
        // Reading the count or its display must not store the fallback; otherwise a later change
        // of initialCoins would have no effect.
        Assert.False(Settings.HasKey(PrefsKeys.PPK_TOTAL_COINS));

        // A change of zero still writes the count, 50 + 0, which is why setting the fallback to 0
        // on the next line no longer matters.
        coins.IncreaseTotalCoins(0, 0f); // claiming a run without coins
        coins.initialCoins = 0;
        Assert.Equal(50, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1)); // the fallback is now owned

        coins.IncreaseTotalCoins(10, 0f);
        Assert.Equal(60, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1)); // counted up from the fallback
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]   // the last frame carries t past the run time
    [InlineData(0.07f)]
    public void Increase_banks_at_once_and_the_display_waits_its_delay_then_rolls_up_fast_first_and_ends_exactly(float frameTime)
    {
        var (game, coins) = Wallet(frameTime);
        using var _ = game;
        coins.SetTotalCoins(40);
        double start = game.Host.Engine.Time.TimeAsDouble;
        coins.IncreaseTotalCoins(100, 0.25f);
        var played = Assert.Single(AudioSystem.Current.History); // the reward sound, at once
        Assert.Equal(GameAudio.Rewarded.Name, played.ClipName);
        Assert.Same(ServicesManager.Instance!.SoundManager.soundSource, played.Source);
        // Banked in full before a single frame: a quit now keeps every coin.
        Assert.Equal(140, coins.TotalCoins);
        Assert.Equal(140, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));

        var seen = new List<(double t, int shown)>();
        // The condition doubles as a probe that samples and checks whenever StepUntil evaluates
        // it. It ends after 0.75 s: 0.25 s of delay, 0.25 s of run and as much again to spare.
        game.Host.StepUntil(() =>
        {
            seen.Add((game.Host.Engine.Time.TimeAsDouble - start, coins.DisplayedTotalCoins));
            Assert.Equal(140, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1)); // the roll writes nothing
            return game.Host.Engine.Time.TimeAsDouble - start > 0.75;
        });

        foreach (var (t, c) in seen)
        {
            // The small margin leaves out a sample that lies on the end of the delay, where
            // rounding in the summed time could put it on either side.
            if (t < 0.25 - 1e-4) Assert.Equal(40, c); // the display does not move during the delay
        }
        Assert.Equal(140, seen[^1].shown);
        // Only values strictly between 40 and 140 count, so a display that jumped straight to the
        // end would leave this list empty.
        var rising = seen.FindAll(s => s.shown > 40 && s.shown < 140);
        Assert.NotEmpty(rising);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].shown >= seen[i - 1].shown, "the display never goes back");
        // Eased out: the first half of the run covers more than half of the amount.
        int atHalf = seen.FindLast(s => s.t <= 0.25 + 0.125 + 1e-4).shown;
        // Eased progress halfway is 0.75, about 75 of the 100 coins. The lower bound of 50 leaves
        // room for coarse frames, whose last sample before the halfway point can lie well short of
        // it.
        Assert.True(atHalf - 40 > 50, $"only {atHalf - 40} of 100 coins shown after half the run");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    public void A_bad_delay_rolls_at_once_instead_of_never(float delay)
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.RemoveTotalCoins(5, delay);
        Assert.Equal(-5, coins.TotalCoins); // nothing guards the floor: callers check the price first
        // Every ordered comparison with NaN is false, so a wait that relied on one might never
        // end. The 0.2 s leave room for the 0.15 s run and hardly more, so the bad delay has to
        // count as none.
        game.Host.StepSeconds(0.2f);
        Assert.Equal(-5, coins.DisplayedTotalCoins);
    }

    [Fact]
    public void Remove_takes_the_price_at_once_and_the_display_falls_to_it_after_its_run_time()
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.SetTotalCoins(300);
        coins.RemoveTotalCoins(75, 0f);
        Assert.Equal(225, coins.TotalCoins);
        game.Host.StepSeconds(0.1f);
        Assert.Empty(AudioSystem.Current.History); // spending makes no sound
        // Both ends are left out: 300 would mean the roll had not begun, 225 that it was already
        // over 0.1 s into a 0.15 s run.
        Assert.InRange(coins.DisplayedTotalCoins, 226, 299);
        game.Host.StepSeconds(0.1f); // 0.15 s run plus the one-frame wait of a zero delay
        Assert.Equal(225, coins.DisplayedTotalCoins);
    }

    // With frames of half the run time the first step sits at eased progress 0.75: start + 1.5 for an amount of 2.
    [Theory]
    [InlineData(11, 2, 12)]  // 12.5 -> 12
    [InlineData(12, 2, 14)]  // 13.5 -> 14
    [InlineData(14, -2, 12)] // 12.5 -> 12 on the way down
    [InlineData(15, -2, 14)] // 13.5 -> 14
    public void Intermediate_halves_shown_round_to_the_even_neighbour(int start, int change, int afterFirstStep)
    {
        // Increases and removals have run times of their own, so the frame is half of whichever
        // applies and the first step falls exactly halfway.
        float runTime = change > 0 ? CoinManager.IncreaseRunTime : CoinManager.RemoveRunTime;
        var (game, coins) = Wallet(runTime / 2f);
        using var _ = game;
        coins.SetTotalCoins(start);
        if (change > 0) coins.IncreaseTotalCoins(change, 0f);
        else coins.RemoveTotalCoins(-change, 0f);
        game.Host.Step(); // the zero delay lasts to the next frame, whose step is the first
        // Rounding halves up would show 13 for 12.5, and cutting off the fraction would show 13
        // for 13.5; the cases together rule out both.
        Assert.Equal(afterFirstStep, coins.DisplayedTotalCoins);
        // The first of these frames completes the run time and the second is slack, so 11 + 2 must
        // now show exactly 13.
        game.Host.Step(2);
        Assert.Equal(start + change, coins.DisplayedTotalCoins);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    public void Overlapping_changes_on_one_count_all_count_and_the_display_ends_on_the_count(float frameTime)
    {
        // A 0.3 s frame is longer than either run time, so a roll can finish in one step; at 1/60
        // s several changes arrive while earlier rolls are still moving.
        var (game, coins) = Wallet(frameTime);
        using var _ = game;
        coins.SetTotalCoins(300);
        coins.RemoveTotalCoins(75, 0f);
        game.Host.Step();
        coins.RemoveTotalCoins(100, 0f);   // a second upgrade bought while the first still rolls
        coins.IncreaseTotalCoins(40, 0.05f);
        // 300 - 75 - 100 + 40 = 165. Each change works from the count and not from the half-rolled
        // display, or part of the first purchase would be lost.
        Assert.Equal(165, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
        game.Host.Step();
        coins.IncreaseTotalCoins(7, 0f);
        Assert.Equal(172, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
        game.Host.StepSeconds(1f);
        Assert.Equal(300 - 75 - 100 + 40 + 7, coins.TotalCoins);
        Assert.Equal(172, coins.DisplayedTotalCoins);
    }

    [Fact]
    public void Setting_a_count_outright_mid_roll_shows_it_at_once_and_the_old_roll_leaves_it_alone()
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.SetTotalCoins(10);
        coins.IncreaseTotalCoins(90, 0f);
        coins.SetCollectedCoins(5);
        coins.IncreaseCollectedCoins(5, 0f);
        game.Host.Step(3);
        coins.SetTotalCoins(7);
        coins.SetCollectedCoins(0); // a new run
        Assert.Equal((7, 0), (coins.DisplayedTotalCoins, coins.DisplayedCollectedCoins));
        // Longer than the rolls begun above would need: one that was still alive would carry the
        // displays on towards 100 and 10.
        game.Host.StepSeconds(0.5f);
        Assert.Equal((7, 7), (coins.TotalCoins, coins.DisplayedTotalCoins));
        Assert.Equal((0, 0), (coins.CollectedCoins, coins.DisplayedCollectedCoins));
    }

    [Fact]
    public void Doubling_the_run_coins_twice_at_once_adds_both_amounts()
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.SetCollectedCoins(30);
        coins.IncreaseCollectedCoins(30, 0.5f);
        coins.AddCollectedCoins(1);              // a coin item picked up meanwhile
        coins.IncreaseCollectedCoins(31, 0.5f);
        // 30 + 30 + 1 + 31 = 92: all amounts are in the count although both delays are still
        // running.
        Assert.Equal(92, coins.CollectedCoins);
        game.Host.StepSeconds(0.6f);
        // The lower bound is one more than the 30 plus the picked-up coin, so a roll must have
        // begun by 0.6 s; the upper bound shows that it has not ended.
        Assert.InRange(coins.DisplayedCollectedCoins, 32, 91);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(92, coins.DisplayedCollectedCoins);
        Assert.False(Settings.HasKey(PrefsKeys.PPK_TOTAL_COINS)); // run coins are never saved
    }

    public static TheoryData<string> Changes => new() { "claim", "increase", "reward after a doubling", "purchase" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_on_disk_the_moment_it_is_made_and_a_quit_mid_roll_loses_nothing(string change)
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.SetTotalCoins(100);
        coins.SetCollectedCoins(40);
        int expected;
        // The "purchase" case runs through the default branch, and so would any new name in
        // Changes that has no case of its own.
        switch (change)
        {
            case "claim":
                Assert.Equal(40, coins.ClaimCollectedCoins(0.25f));
                expected = 140;
                break;
            case "increase":
                coins.IncreaseTotalCoins(3, 0.25f);
                expected = 103;
                break;
            case "reward after a doubling":
                coins.IncreaseCollectedCoins(coins.CollectedCoins, 0.5f); // the x2 video paid
                game.Host.Step(); // claimed at once, while the doubling still rolls
                // The claim takes the count, 40 + 40, and not the lagging display, so the total
                // becomes 100 + 80 = 180.
                Assert.Equal(80, coins.ClaimCollectedCoins(0.25f));
                expected = 180;
                break;
            default:
                coins.RemoveTotalCoins(75, 0f);
                expected = 25;
                break;
        }
        game.Host.StepSeconds(0.1f); // a quit 0.1 s later
        game.ReopenSettings();
        Assert.Equal(expected, Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
        // The manager goes on after the settings were reopened, and its unfinished roll must still
        // end on the stored count.
        game.Host.StepSeconds(1f);
        Assert.Equal(expected, coins.TotalCoins);
        Assert.Equal(expected, coins.DisplayedTotalCoins);
    }

    [Fact]
    public void The_run_coins_reach_the_total_once_and_what_a_later_doubling_adds_is_banked_by_the_next_claim()
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.SetTotalCoins(100);
        coins.SetCollectedCoins(40);
        Assert.Equal(40, coins.UnclaimedCollectedCoins);
        Assert.Equal(40, coins.ClaimCollectedCoins(0.25f));
        Assert.Equal(0, coins.ClaimCollectedCoins(0.25f)); // a second claim banks nothing
        Assert.Equal(140, coins.TotalCoins);

        // The run has now brought in 80 coins, 40 of them banked already, so only the other 40 may
        // be claimed: 140 + 40 = 180.
        coins.IncreaseCollectedCoins(40, 0.5f); // a doubling that came after the claim
        Assert.Equal(40, coins.UnclaimedCollectedCoins);
        Assert.Equal(40, coins.ClaimCollectedCoins(0.25f));
        Assert.Equal(180, coins.TotalCoins);

        // Setting the run coins outright also restarts the claim bookkeeping: all 12 can be
        // claimed, with nothing deducted for the 80 banked before.
        coins.SetCollectedCoins(12); // the next run
        Assert.Equal(12, coins.ClaimCollectedCoins(0f));
        Assert.Equal(192, coins.TotalCoins);
    }

    /// <summary>
    /// In the first row the sum is 2147483662, 15 above the largest int, and would wrap round to
    /// -2147483634. The last row uses -int.MaxValue because the test negates a removal, and the
    /// negation of int.MinValue does not fit an int.
    /// </summary>
    public static TheoryData<int, int, int> Saturations => new()
    {
        // total before, change (an increase or a removal), total after
        { 2147483640, 22, int.MaxValue },
        { int.MaxValue, int.MaxValue, int.MaxValue },
        { -2147483640, -22, int.MinValue },
        { int.MinValue, -int.MaxValue, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Saturations))]
    public void Counts_stop_at_the_ends_of_an_integer_instead_of_wrapping_round(int before, int change, int after)
    {
        var (game, coins) = Wallet();
        using var _ = game;
        coins.SetTotalCoins(before);
        if (change >= 0) coins.IncreaseTotalCoins(change, 0f);
        else coins.RemoveTotalCoins(-change, 0f);
        Assert.Equal(after, coins.TotalCoins);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(after, coins.DisplayedTotalCoins);

        // Run coins have to stop at the limit too: first 10 coins are added with room for 3, then
        // a count already at the maximum is doubled.
        coins.SetCollectedCoins(int.MaxValue - 3);
        coins.AddCollectedCoins(10);
        coins.IncreaseCollectedCoins(coins.CollectedCoins, 0f);
        Assert.Equal(int.MaxValue, coins.CollectedCoins);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(int.MaxValue, coins.DisplayedCollectedCoins);
    }

    [Fact]
    public void Rewarded_coins_are_multiples_of_five_below_the_upper_bound()
    {
        var (game, coins) = Wallet();
        using var _ = game;
        var drawn = new HashSet<int>();
        // With ten possible values, 2000 draws make it practically certain that each turns up, so
        // the exact list can be compared; the set keeps no order, hence the sort.
        for (int i = 0; i < 2000; i++) drawn.Add(coins.GetRewardedCoins());
        Assert.Equal([100, 105, 110, 115, 120, 125, 130, 135, 140, 145], drawn.Order());

        // No multiple of five lies between 101 and 104, so whatever is drawn there rounds down to
        // 100.
        coins.minRewardedCoins = 101;
        coins.maxRewardedCoins = 104;
        for (int i = 0; i < 50; i++) Assert.Equal(100, coins.GetRewardedCoins()); // rounded down, even below the lower bound
    }
}
