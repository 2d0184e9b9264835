/*
 * Checks claiming, the 24-hour wait, the nine-day cycle and recovery from damaged saves. xUnit
 * builds a new instance of the class for each test case, so the constructor gives a case its own
 * services and event list. Tests move the manual clock, call the reward manager, then compare
 * three views of the result: the manager's answers, the raw keys in Settings, and the
 * reward_claimed events gathered by Claims(). Nothing waits in real time; a day passes when a test
 * sets or advances the clock.
 */
using Tarnwick.Tests.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Progression;

public sealed class DailyRewardManagerTests : IDisposable
{
    private const int Day = DailyRewardManager.SecondsBetweenRewards;

    // A claim at 10:00:00, as in the cases below.
    private static readonly DateTime TenOClock = new(2026, 3, 7, 10, 0, 0, DateTimeKind.Local);

    private readonly ServicesFixture game = new();
    private readonly List<GameEvent> events = new();
    private ServicesManager services;

    public DailyRewardManagerTests()
    {
        services = game.Services();
        // Subscribed after the services are built, so events raised while they start up are not in
        // the list.
        GameEvents.Raised += events.Add;
    }

    public void Dispose() => game.Dispose();

    private ManualClock Clock => (ManualClock)game.Host.Engine.Clock;

    private DailyRewardManager Rewards => services.DailyRewardManager;

    private int Total => services.CoinManager.TotalCoins;

    /// <summary>
    /// Takes the day as players count it, from 1: Amount(1) reads index 0 of the configurations.
    /// </summary>
    private int Amount(int day) => Rewards.DailyRewardConfigurations[day - 1].CoinAmount;

    /// <summary>
    /// Reduces the recorded events to (day, coins) pairs in the order they were raised, with days
    /// counted from 1. It is rebuilt at each call, so call it after the claim under test.
    /// </summary>
    private List<(int Day, int Coins)> Claims()
    {
        var claims = new List<(int, int)>();
        foreach (var e in events)
        {
            if (e.Name == "reward_claimed") claims.Add(((int)e.Value1.Long, (int)e.Value2.Long));
        }
        return claims;
    }

    [Fact]
    public void A_fresh_install_can_claim_at_once_day_1_s_amount_and_has_its_two_keys_written()
    {
        Assert.Equal(0, Rewards.TimeRemainsTillNextReward());
        Assert.True(Rewards.IsRewardDue);
        Assert.Equal(DayType.DAY_1, Rewards.DayDue);
        Assert.Equal(Amount(1), Rewards.GetCoinAmountOfCurrentDailyReward());
        Assert.Equal(0, Rewards.ClaimedDayCount);
        // The fallback of -1 tells a key written as 0 from a key that was never written.
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, -1));
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, -1));
        // With no claim time stored there is nothing to wait for, which is why the first reward is
        // due at once.
        Assert.False(Settings.HasKey(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD));
    }

    [Fact]
    public void A_claim_banks_the_day_s_coins_in_one_write_records_the_moment_and_moves_on_a_day()
    {
        Clock.Now = TenOClock;
        int before = Total;
        Assert.True(Rewards.Claim());
        // In the store before a frame has run: the display rolls, the total does not.
        Assert.Equal(before + Amount(1), Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
        // The moment is stored as plain numbers without leading zeros, down to whole seconds.
        Assert.Equal("2026:3:7:10:0:0", Settings.GetString(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, ""));
        // The saved index is the number of days claimed, which is also the zero-based position of
        // the next day: 1 points at DAY_2.
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, -1));
        Assert.Equal(DayType.DAY_2, Rewards.DayDue);
        Assert.Equal(Amount(2), Rewards.GetCoinAmountOfCurrentDailyReward()); // shown next, not due yet
        Assert.Equal(Day, Rewards.TimeRemainsTillNextReward());
        Assert.Equal([(1, Amount(1))], Claims());
        // One second is enough for the rolling display to reach the total that was already stored.
        game.Host.StepSeconds(1f);
        Assert.Equal(before + Amount(1), services.CoinManager.DisplayedTotalCoins);
    }

    /// <summary>
    /// Remaining time is a day minus the seconds since the claim, held between 0 and a day. A week
    /// later would give minus six days and reads 0; an hour back would give a day plus 3600 and
    /// reads a day.
    /// </summary>
    public static TheoryData<string, int, int> AfterTenOClock => new()
    {
        { "the same moment", 0, Day },
        { "a second later", 1, Day - 1 },
        { "09:59:59 the next day", Day - 1, 1 },
        { "10:00:00 the next day", Day, 0 },
        { "a week later", 7 * Day, 0 },
        { "the clock set back an hour", -3600, Day },
        { "the clock set back a year", -365 * Day, Day },
    };

    [Theory]
    [MemberData(nameof(AfterTenOClock))]
    public void The_remaining_time_counts_from_the_claim_and_never_leaves_zero_to_a_day(string when, int secondsAfter, int remaining)
    {
        Clock.Now = TenOClock;
        Assert.True(Rewards.Claim());
        Clock.Now = TenOClock.AddSeconds(secondsAfter);
        // Assert.True is used for its message, so a failing row is named by its description.
        Assert.True(Rewards.TimeRemainsTillNextReward() == remaining, when);
        // A claim goes through exactly when nothing remains.
        Assert.Equal(remaining == 0, Rewards.Claim());
    }

    [Fact]
    public void With_the_clock_set_back_after_a_claim_the_full_day_stays_until_the_clock_passes_the_claim_then_counts_down()
    {
        Clock.Now = TenOClock;
        Rewards.Claim();
        Clock.Now = TenOClock.AddHours(-1);
        Assert.Equal(Day, Rewards.TimeRemainsTillNextReward());
        // 09:00 plus 59 minutes is 09:59, still a minute before the recorded claim, so the wait
        // has not begun to shrink.
        Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(Day, Rewards.TimeRemainsTillNextReward());
        Assert.False(Rewards.Claim());
        Clock.Now = TenOClock.AddSeconds(Day - 1);
        Assert.Equal(1, Rewards.TimeRemainsTillNextReward());
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, Rewards.TimeRemainsTillNextReward());
        Assert.True(Rewards.Claim());
        Assert.Equal([(1, Amount(1)), (2, Amount(2))], Claims());
    }

    [Fact]
    public void Two_claims_in_one_frame_claim_once()
    {
        int before = Total;
        // The clock does not move between the calls, so the second and third are refused by the
        // time just recorded, and neither coins, index nor events change.
        Assert.True(Rewards.Claim());
        Assert.False(Rewards.Claim());
        Assert.False(Rewards.Claim());
        Assert.Equal(before + Amount(1), Total);
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, -1));
        Assert.Single(Claims());
    }

    [Fact]
    public void Skipping_three_days_after_claim_4_claims_day_5_next()
    {
        for (int day = 1; day <= 4; day++)
        {
            Assert.True(Rewards.Claim());
            Clock.Advance(TimeSpan.FromSeconds(Day));
        }
        // The loop already left the clock a day past claim 4, so this makes four days in all.
        // Missed days neither reset the cycle nor use up a reward.
        Clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal(DayType.DAY_5, Rewards.DayDue);
        Assert.Equal(Amount(5), Rewards.GetCoinAmountOfCurrentDailyReward());
        Assert.True(Rewards.Claim());
        Assert.Equal((5, Amount(5)), Claims()[^1]);
        Assert.Equal(5, Rewards.ClaimedDayCount);
    }

    [Fact]
    public void After_claim_9_every_tile_reads_claimed_and_day_1_is_shown_next_until_the_day_is_over_then_the_cycle_restarts()
    {
        var tiles = Tiles();
        int restarts = 0;
        // Counts restarts through the event, because the reset happens inside a query and is
        // otherwise visible only in the saved keys.
        Rewards.CycleRestarted += () => restarts++;
        int before = Total, paid = 0;
        for (int day = 1; day <= 9; day++)
        {
            Assert.True(Rewards.Claim(), $"claim {day}");
            paid += Amount(day);
            // No advance after claim 9: the checks below look at the very moment the cycle was
            // finished.
            if (day < 9) Clock.Advance(TimeSpan.FromSeconds(Day));
        }
        Assert.Equal(before + paid, Total);
        // A count of 9 is one past the last index, 8. Together with the flag it means a finished
        // cycle, and the manager then answers with day 1 instead of indexing with it.
        Assert.Equal(9, Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, -1));
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, -1));
        Assert.Equal(Amount(1), Rewards.GetCoinAmountOfCurrentDailyReward());
        Assert.Equal(DayType.DAY_1, Rewards.DayDue);
        // HandleClaimedPanel refreshes the tile from the saved progress, so it is called before
        // the panel is read, here and after the later clock moves.
        Assert.All(tiles, t => { t.HandleClaimedPanel(); Assert.True(t.claimedPanel!.ActiveSelf, $"{t.DayType} claimed"); });

        Clock.Advance(TimeSpan.FromSeconds(Day - 1));
        Assert.Equal(1, Rewards.TimeRemainsTillNextReward());
        Assert.Equal(0, restarts);
        Assert.All(tiles, t => { t.HandleClaimedPanel(); Assert.True(t.claimedPanel!.ActiveSelf); });

        // The game started again 24 hours after claim 9: the first query sees the day over and restarts the cycle.
        Clock.Advance(TimeSpan.FromSeconds(1));
        game.ReopenSettings();
        // This query is not a pure read: finding the day over, it sets both keys back to 0 and
        // raises CycleRestarted. The tiles turn unclaimed because of it, before anything is
        // claimed.
        Assert.Equal(0, Rewards.TimeRemainsTillNextReward());
        Assert.Equal(1, restarts);
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, -1));
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, -1));
        Assert.All(tiles, t => { t.HandleClaimedPanel(); Assert.False(t.claimedPanel!.ActiveSelf, $"{t.DayType} unclaimed"); });
        Assert.Equal(0, Rewards.TimeRemainsTillNextReward());
        Assert.Equal(1, restarts); // once, not at every query

        Assert.True(Rewards.Claim());
        Assert.Equal((1, Amount(1)), Claims()[^1]);
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, -1));
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, -1));
    }

    /// <summary>
    /// The rows fail in different ways: no numbers at all, five fields instead of six, a date that
    /// does not exist (30 February), and six fields more or less empty.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("2026:3:7:10:0")]
    [InlineData("2026:2:30:10:0:0")]
    [InlineData("::::::")]
    public void A_garbage_saved_time_reads_as_due_and_the_next_claim_writes_a_good_one(string stored)
    {
        Rewards.Claim();
        Settings.SetString(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, stored);
        Assert.Equal(0, Rewards.TimeRemainsTillNextReward());
        Assert.Equal(DayType.DAY_2, Rewards.DayDue); // the days claimed are kept
        Assert.True(Rewards.Claim());
        Assert.Equal((2, Amount(2)), Claims()[^1]);
        Assert.True(LatestRewardTime.TryParse(Settings.GetString(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, ""), out var saved));
        // The stored time has no fraction of a second, so the clock's fraction is cut off before
        // comparing: 10:00:00.7 is saved as 10:00:00.
        Assert.Equal(Clock.Now.AddTicks(-(Clock.Now.Ticks % TimeSpan.TicksPerSecond)), saved);
        Assert.Equal(Day, Rewards.TimeRemainsTillNextReward());
    }

    /// <summary>
    /// The count should lie in 0 to 9, with 9 valid only beside a flag of 1. The rows break that by
    /// going below, by a full count without its flag, and by going far above with either flag.
    /// </summary>
    public static TheoryData<int, int> DamagedCounts => new()
    {
        // saved count, last-claimed flag
        { -4, 0 },
        { 9, 0 },
        { 57, 0 },
        { 57, 1 },
    };

    [Theory]
    [MemberData(nameof(DamagedCounts))]
    public void A_saved_day_count_out_of_range_offers_day_1_and_the_claim_starts_a_proper_cycle(int count, int flag)
    {
        // The keys are overwritten after the manager was built, as no restart of the services
        // follows; the offer and the claim must cope with what the store now holds.
        Settings.SetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, count);
        Settings.SetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, flag);
        Assert.Equal(DayType.DAY_1, Rewards.DayDue);
        Assert.Equal(Amount(1), Rewards.GetCoinAmountOfCurrentDailyReward());
        Assert.True(Rewards.Claim());
        Assert.Equal((1, Amount(1)), Claims()[^1]);
        // The claim does not add to the damaged number: 57 becomes 1, not 58.
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, -1));
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, -1));
        Assert.Equal(1, Rewards.ClaimedDayCount);
    }

    [Fact]
    public void Tiles_are_labelled_with_their_day_and_coins()
    {
        var tiles = Tiles();
        Assert.Equal("DAY 3", tiles[2].rewardDayTxt!.Content);
        Assert.Equal(Amount(3).ToString(System.Globalization.CultureInfo.InvariantCulture), tiles[2].rewardedCoinTxt!.Content);
        Assert.Equal("DAY 9", tiles[8].rewardDayTxt!.Content);
        // One claim must light the first tile's panel and leave its neighbours dark.
        Rewards.Claim();
        foreach (var t in tiles) t.HandleClaimedPanel();
        Assert.Equal([true, false, false], tiles.Take(3).Select(t => t.claimedPanel!.ActiveSelf));
    }

    /// <summary>One tile per day of the cycle, set up as the daily-reward view sets them up.</summary>
    private List<DailyRewardItemController> Tiles()
    {
        var canvas = UIBuild.Canvas("tiles");
        var tiles = new List<DailyRewardItemController>();
        foreach (var day in Rewards.DailyRewardConfigurations)
        {
            var rect = UIBuild.Rect(day.DayType.ToString(), canvas.Transform, UIAnchor.Center, new(200, 200));
            var tile = rect.SceneObject.AddBehaviour<DailyRewardItemController>();
            tile.rewardDayTxt = UIBuild.Text("day", rect.Transform, UIAnchor.Top, new(200, 60), default, "");
            tile.rewardedCoinTxt = UIBuild.Text("coins", rect.Transform, UIAnchor.Bottom, new(200, 60), default, "");
            tile.claimedPanel = UIBuild.Rect("claimed", rect.Transform, UIAnchor.Center, new(200, 200)).SceneObject;
            // Called once the texts and the panel are assigned, since the labels checked by the
            // tests come from the day and coins passed here.
            tile.OnSetup(day.DayType, day.CoinAmount);
            tiles.Add(tile);
        }
        return tiles;
    }
}
