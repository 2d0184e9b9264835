/*
 * Drives the daily-reward view in a headless engine and checks what a player would see, click and
 * be paid. Each test builds a game of its own through the Game helper and disposes it at the end.
 * Two times move apart from each other: stepped frames run fades, rolling labels and videos, while
 * the manual clock, moved by the tests, decides when a reward is due. An open view catches up with
 * a clock change on the next frame, so the tests step once before reading it. Results come from
 * the tiles, the texts, the recorded claim events and the coin totals.
 */
using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The daily-reward view over the app-wide objects: its tiles, the claim and the countdown, free coins, the cycle's end.</summary>
public sealed class DailyRewardViewTests
{
    /// <summary>
    /// A length in seconds, not a day number. The countdown reads 24:0:0 right after a claim, so it
    /// is 86,400.
    /// </summary>
    private const int Day = DailyRewardManager.SecondsBetweenRewards;
    private const string Claim = DailyRewardViewLayout.ClaimButtonName, FreeCoins = DailyRewardViewLayout.FreeCoinsButtonName;
    private const string Close = DailyRewardViewLayout.CloseButtonName;

    /// <summary>
    /// Returns the game already loaded, with a second of frames run so that a video that fills is
    /// ready. The caller owns it and must dispose it.
    /// </summary>
    private static DailyRewardFixture Game(bool videosFill = true, AdViewer viewer = AdViewer.WatchToEnd, bool noAds = false)
    {
        var game = new DailyRewardFixture(videosFill, viewer, noAds);
        game.Load();
        return game;
    }

    /// <summary>
    /// Formats with the invariant culture, so the expected texts don't change with the machine's
    /// regional settings.
    /// </summary>
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_fresh_install_shows_the_nine_days_in_rows_of_three_with_day_1_outlined_and_the_claim_button_up()
    {
        using var game = Game();
        var view = game.Show();
        var tiles = view.listDailyRewardItemController;

        Assert.Equal(9, tiles.Count);
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal($"DAY {i + 1}", tiles[i].rewardDayTxt!.Content);
            Assert.Equal(Text(game.Amount(i + 1)), tiles[i].rewardedCoinTxt!.Content);
            Assert.Same(view.dailyrewardItemsPanelTrans.Transform, tiles[i].Transform.Parent);
        }
        // Three rows of three, left to right and top to bottom, inside the play area.
        var centres = tiles.Select(t => t.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect.Center).ToList();
        for (int i = 0; i < 9; i++)
        {
            Assert.InRange(centres[i].X, 0f, 540f);
            Assert.InRange(centres[i].Y, 0f, 960f);
            // Neighbours are compared in pairs, so the first tile of a row is left out here. For i
            // = 4 (day 5) the tile must share its height with day 4 and stand right of it, and the
            // next check puts it under day 2. Y grows downwards.
            if (i % 3 > 0)
            {
                Assert.Equal(centres[i - 1].Y, centres[i].Y, 2);
                Assert.True(centres[i].X > centres[i - 1].X + 50f, $"day {i + 1} is not right of day {i}");
            }
            if (i >= 3)
            {
                Assert.Equal(centres[i - 3].X, centres[i].X, 2);
                Assert.True(centres[i].Y > centres[i - 3].Y + 50f, $"day {i + 1} is not below day {i - 2}");
            }
        }
        // Coins that pile up day by day; the last day is a chest, drawn in wood and gold.
        Assert.Equal(9, tiles.Select(t => t.pictureFront!.Icon).Distinct().Count());
        Assert.All(tiles.Take(8), t => Assert.Null(t.pictureBack!.Icon));
        Assert.NotNull(tiles[8].pictureBack!.Icon);

        Assert.Empty(game.ClaimedTiles());
        Assert.Equal([1], game.OutlinedTiles());
        Assert.Equal(DayType.DAY_1, view.HighlightedDay);
        Assert.Equal("claim", game.Offer());
        Assert.Equal("DAY 1", view.rewardDayText.Content);
        Assert.Equal(Text(game.Amount(1)), view.rewardCoinText.Content);
    }

    [Fact]
    public void A_claim_banks_the_day_marks_it_and_the_countdown_ticks_with_the_clock_until_the_next_claim_is_due()
    {
        using var game = Game();
        // A balance other than zero tells coins added to the total from coins written over it.
        game.Coins.SetTotalCoins(100);
        var view = game.Show();
        // The clock stands still while frames run, so this is also the time at which the claim
        // below is stamped.
        var claimedAt = game.Clock.Now;

        Assert.True(game.Click(Claim));
        // Banked at the press in one write; the label rolls up to it.
        Assert.Equal(100 + game.Amount(1), Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
        Assert.Equal([(1, game.Amount(1))], game.Claims());
        Assert.Equal([1], game.ClaimedTiles());
        Assert.Equal([2], game.OutlinedTiles());
        // The next day's coins, though not due yet; the countdown in the button's place at once.
        Assert.Equal("DAY 2", view.rewardDayText.Content);
        Assert.Equal(Text(game.Amount(2)), view.rewardCoinText.Content);
        // Hours, minutes and seconds are written without padding, so a full day reads 24:0:0 and
        // not 24:00:00.
        Assert.Equal("NEXT REWARD IN 24:0:0", game.Offer());
        Assert.False(game.IsClickable(Claim));
        // Only the label needs this second to roll up; the saved total was checked right after the
        // click.
        game.Seconds(1f);
        Assert.Equal(Text(100 + game.Amount(1)), view.totalCoinsText.Content);

        (int After, string Shows)[] moments =
        [
            (1, "NEXT REWARD IN 23:59:59"),
            (3725, "NEXT REWARD IN 22:57:55"),
            (Day - 1, "NEXT REWARD IN 0:0:1"),
            (Day, "claim"),
        ];
        // 3725 seconds are 1 h 2 min 5 s, and 86,400 - 3725 = 82,675 seconds leave 22:57:55. One
        // second before the end the countdown still stands; at exactly one day the reward is due,
        // without a 0:0:0 in between.
        foreach (var (after, shows) in moments)
        {
            // Set from the time of the claim rather than advanced, so the offsets in the table
            // don't add up.
            game.Clock.Now = claimedAt.AddSeconds(after);
            game.Host.Step();
            Assert.Equal(shows, game.Offer());
        }

        Assert.True(game.Click(Claim));
        Assert.Equal((2, game.Amount(2)), game.Claims()[^1]);
        Assert.Equal([1, 2], game.ClaimedTiles());
        Assert.Equal([3], game.OutlinedTiles());
        Assert.Equal(100 + game.Amount(1) + game.Amount(2), game.Coins.TotalCoins);
    }

    /// <summary>
    /// The strings select the cases of the switch in the test below. One without a case would press
    /// nothing and fail on the missing claim.
    /// </summary>
    public static TheoryData<string> DoublePresses => ["two clicks", "the handler twice", "a click and Enter"];

    [Theory]
    [MemberData(nameof(DoublePresses))]
    public void Two_claim_presses_in_one_frame_claim_once(string how)
    {
        using var game = Game();
        var view = game.Show();
        int before = game.Coins.TotalCoins;

        switch (how)
        {
            case "two clicks":
                Assert.True(game.Click(Claim));
                // The first click has already taken the button away, so the second finds nothing
                // to press, with no step in between.
                Assert.False(game.Click(Claim));
                break;
            case "the handler twice":
                // As two presses reaching the handler before anything else runs.
                view.OnClickClaimButton();
                // A direct call passes by the button's own state, so the handler itself has to
                // refuse the second claim.
                view.OnClickClaimButton();
                break;
            case "a click and Enter":
                var at = view.claimButtonTrans.ScreenRect.Center;
                // Both inputs are queued before a single step, so pointer and keyboard reach the
                // view together.
                game.Input.TapAt(at.X, at.Y).TapKey(Key.Enter);
                game.Host.Step();
                break;
        }
        // Gives a second payment time to show up before the totals are read.
        game.Seconds(1f);

        Assert.Equal([(1, game.Amount(1))], game.Claims());
        Assert.Equal(before + game.Amount(1), game.Coins.TotalCoins);
        // The saved index counts from zero and points at the next day: 1 stands for day 2. A
        // double claim would have left 2.
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, -1));
        Assert.Equal([1], game.ClaimedTiles());
        Assert.StartsWith("NEXT REWARD IN", game.Offer());
    }

    [Theory]
    [InlineData(AdViewer.WatchToEnd, true)]
    [InlineData(AdViewer.CloseEarly, false)]
    public void Free_coins_pay_for_a_video_watched_to_the_end_and_nothing_for_a_skipped_one_and_serve_once_a_showing(AdViewer viewer, bool paid)
    {
        using var game = Game(viewer: viewer);
        var view = game.Show();
        int before = game.Coins.TotalCoins;
        var results = new List<RewardedVideoResult>();
        // Subscribed before the click, so no outcome can come before the listener.
        game.Ads.RewardedVideoHandled += results.Add;

        Assert.True(game.Click(FreeCoins));
        // The button goes off at the press itself, before a frame has run or the video has opened.
        Assert.False(view.freeCoinsButton.Interactable);
        game.Host.Step();
        // While the video opens nothing on the view can be pressed.
        Assert.False(game.IsClickable(Close));
        game.Until(() => game.StandIns.Screen.IsFullScreenShowing, 1f, "the video opening");
        game.Until(() => results.Count > 0, 4f, "the video's outcome");

        var result = Assert.Single(results);
        if (paid)
        {
            Assert.Equal(RewardedVideoEffect.FreeCoins, result.Effect);
            // With the check for multiples of 5 below, this leaves ten possible amounts: 100, 105
            // and so on up to 145.
            Assert.InRange(result.Coins, 100, 145);
            Assert.Equal(0, result.Coins % 5);
            Assert.Equal(before + result.Coins, game.Coins.TotalCoins);
            Assert.Equal("+" + Text(result.Coins), UITest.TextOf(DailyRewardViewLayout.GainTextName));
        }
        else
        {
            Assert.Equal(RewardedVideoEffect.None, result.Effect);
            Assert.Null(UITest.FindText(DailyRewardViewLayout.GainTextName));
        }
        // Long enough for the label to finish rolling, the gain text to go and the next video to
        // load. The total is then read again to catch a late or repeated payment.
        game.Seconds(2f);
        Assert.Equal(before + (paid ? result.Coins : 0), game.Coins.TotalCoins);
        Assert.Equal(Text(game.Coins.TotalCoins), view.totalCoinsText.Content);
        Assert.Null(UITest.FindText(DailyRewardViewLayout.GainTextName));
        // The next video has loaded, but the button served this showing; the claim is still there to take.
        Assert.True(game.Ads.IsRewardedVideoAdReady());
        Assert.False(game.IsClickable(FreeCoins));
        Assert.True(game.IsClickable(Claim));

        // The button's single use belongs to one showing, so leaving for the home view and coming
        // back makes it available again.
        game.Views.OnShowView(ViewType.HOME_VIEW);
        game.Show();
        Assert.True(game.IsClickable(FreeCoins));
    }

    [Fact]
    public void Free_coins_wait_greyed_for_a_video_and_come_up_when_one_loads_and_ads_turned_off_show_no_button()
    {
        // The blocks keep the two games apart in time: the first is disposed before the second
        // registers, as both are reached through the same static managers.
        using (var game = Game(videosFill: false))
        {
            game.Show();
            Assert.NotNull(UITest.FindButton(FreeCoins));
            Assert.False(game.IsClickable(FreeCoins));
            // Videos begin to fill while the view stays open, so the button has to come up without
            // a new showing.
            game.StandIns.Options = game.StandIns.Options with { FillRate = 1 };
            game.Until(() => game.IsClickable(FreeCoins), 5f, "the free-coins button coming up with a video");
        }
        using (var game = Game(noAds: true))
        {
            game.Show();
            Assert.Null(UITest.FindButton(FreeCoins));
            Assert.Equal("claim", game.Offer());
        }
    }

    [Fact]
    public void After_day_9_every_tile_is_claimed_until_the_day_is_over_then_the_cycle_starts_again_at_day_1()
    {
        using var game = Game();
        var view = game.Show();
        // A copy, so that the later comparison is not the view's list against itself.
        var tiles = view.listDailyRewardItemController.ToList();
        int before = game.Coins.TotalCoins, paid = 0;

        for (int day = 1; day <= 9; day++)
        {
            Assert.Equal("claim", game.Offer());
            Assert.Equal([day], game.OutlinedTiles());
            Assert.True(game.Click(Claim), $"claim {day}");
            paid += game.Amount(day);
            // No day passes after the ninth claim. The loop therefore ends with a full day still
            // to wait and all nine tiles claimed.
            if (day < 9)
            {
                game.Clock.Advance(TimeSpan.FromSeconds(Day));
                game.Host.Step();
            }
        }

        Assert.Equal(before + paid, game.Coins.TotalCoins);
        Assert.Equal(Enumerable.Range(1, 9), game.ClaimedTiles());
        Assert.Empty(game.OutlinedTiles());
        Assert.Null(view.HighlightedDay);
        Assert.Equal("NEW CYCLE IN 24:0:0", game.Offer());
        // Day 1 comes next, once the day is over.
        Assert.Equal("DAY 1", view.rewardDayText.Content);
        Assert.Equal(Text(game.Amount(1)), view.rewardCoinText.Content);

        // Shown again, the same tiles read the same.
        game.Views.OnShowView(ViewType.HOME_VIEW);
        game.Show();
        Assert.Equal(tiles, view.listDailyRewardItemController);
        Assert.Equal(9, game.ClaimedTiles().Count);

        game.Clock.Advance(TimeSpan.FromSeconds(Day - 1));
        game.Host.Step();
        Assert.Equal("NEW CYCLE IN 0:0:1", game.Offer());
        Assert.Equal(9, game.ClaimedTiles().Count);

        // The view's own query finds the day over and starts the cycle again: the tiles follow at once.
        game.Clock.Advance(TimeSpan.FromSeconds(1));
        game.Host.Step();
        Assert.Empty(game.ClaimedTiles());
        Assert.Equal([1], game.OutlinedTiles());
        Assert.Equal("claim", game.Offer());
        // The caption is back to its usual wording although the countdown is hidden now; otherwise
        // the next claim would still announce a new cycle.
        Assert.Equal(DailyRewardViewController.NextRewardCaption, view.countingCaptionText.Content);

        Assert.True(game.Click(Claim));
        Assert.Equal((1, game.Amount(1)), game.Claims()[^1]);
        Assert.Equal([1], game.ClaimedTiles());
        Assert.Equal("NEXT REWARD IN 24:0:0", game.Offer());
    }

    [Fact]
    public void The_view_fades_in_out_of_reach_closes_home_by_its_button_or_Escape_and_keeps_its_tiles_across_scenes()
    {
        using var game = Game();
        // Called directly, because the fixture's Show runs a second of frames and the fade would
        // be over.
        game.Views.OnShowView(ViewType.DAILY_REWARD_VIEW);
        var view = game.View;
        // Still invisible: nothing can be pressed before the fade-in.
        Assert.Equal(0f, view.canvasGroup.Alpha);
        Assert.False(game.IsClickable(Claim));
        game.Seconds(1f);
        Assert.Equal(1f, view.canvasGroup.Alpha, 3);
        var tiles = view.listDailyRewardItemController.ToList();

        Assert.True(game.Click(Close));
        Assert.Equal(ViewType.HOME_VIEW, game.Views.ActiveViewType);
        Assert.False(view.SceneObject.ActiveSelf);
        // Closing puts the alpha back to zero, where the next fade-in starts.
        Assert.Equal(0f, view.canvasGroup.Alpha);

        // The tiles made on the first showing serve the app's whole life, across scenes.
        game.Engine.Scenes.Register("Elsewhere", () => { _ = new SceneObject("Elsewhere"); });
        Assert.True(game.Engine.Scenes.LoadNow("Elsewhere"));
        game.Host.Step();
        game.Show();
        Assert.Equal(tiles, view.listDailyRewardItemController);
        // The same references could still point at destroyed objects, so this is checked
        // separately.
        Assert.All(tiles, t => Assert.False(t.IsDestroyed));
        // Counts the panel's real children: a second set of tiles would make 18 even if the list
        // still held nine.
        Assert.Equal(9, view.dailyrewardItemsPanelTrans.Transform.ChildCount);
        game.Input.TapKey(Key.Escape);
        game.Host.Step();
        Assert.Equal(ViewType.HOME_VIEW, game.Views.ActiveViewType);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Shown_with_the_reward_claimed_it_counts_down_from_its_first_frame()
    {
        using var game = Game();
        // Claimed through the manager before the view is first shown, so the view has to read the
        // state as it opens and can't rely on its own click handler.
        Assert.True(game.Rewards.Claim());
        game.Clock.Advance(TimeSpan.FromSeconds(60));
        game.Views.OnShowView(ViewType.DAILY_REWARD_VIEW);
        // Read without a step after showing: 86,400 - 60 = 86,340 seconds, which is 23:59:0.
        Assert.Equal("NEXT REWARD IN 23:59:0", game.Offer());
        Assert.Equal([1], game.ClaimedTiles());
        Assert.Equal([2], game.OutlinedTiles());
    }

    /// <summary>
    /// The badge follows one rule: an unclaimed reward is enough by itself, and once it is claimed
    /// only a video that fills with ads on keeps the badge up.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Badges => new()
    {
        // videos fill, ads off, reward claimed today: badge
        { true, false, false, true },
        { true, false, true, true },
        { false, false, false, true },
        { false, false, true, false },
        { true, true, false, true },
        { true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void The_home_badge_shows_when_a_video_is_ready_or_the_reward_is_due(bool videosFill, bool adsOff, bool claimed, bool badge)
    {
        using var game = Game(videosFill, noAds: adsOff);
        if (claimed) Assert.True(game.Rewards.Claim());
        Assert.Equal(badge, DailyRewardViewController.HasSomethingToCollect());
        // Unclaimed cases end here, since their reward was due from the start and a passing day
        // would show nothing new.
        if (!claimed) return;
        // A day later the reward is due again, whatever the ads.
        game.Clock.Advance(TimeSpan.FromSeconds(Day));
        Assert.True(DailyRewardViewController.HasSomethingToCollect());
    }

    [Fact]
    public void Counting_down_allocates_nothing_but_the_new_time_once_a_second()
    {
        using var game = Game();
        game.Show();
        Assert.True(game.Click(Claim));
        // Lets the label's roll and the other effects of the claim end, so only the countdown is
        // measured.
        game.Seconds(3f);
        GameEvents.Reset(); // nobody listening, as in play
        var engine = game.Engine;
        var time = game.View.nextRewardTimeText;
        // Reading the engine's footprint costs the next two frames a little the first time: not the view's.
        for (int i = 0; i < 3; i++)
        {
            _ = engine.GrowthFootprint;
            game.Host.Step();
        }

        const int frames = 600;
        int grew = 0, ticks = 0, allocated = 0;
        long worst = 0;
        for (int i = 0; i < frames; i++)
        {
            // The wall clock moves with the frames, as at play.
            game.Clock.Advance(TimeSpan.FromSeconds(game.Host.FrameTime));
            int version = time.Version;
            // Both readings are taken right before the step, the footprint first, so that what
            // reading it costs stays out of the byte count.
            long room = engine.GrowthFootprint;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame in which the engine's own storage grew is set aside whole, even if the time
            // changed in it, because its bytes can't be told apart.
            if (engine.GrowthFootprint > room)
            {
                grew++;
                continue;
            }
            // A changed version means a new time was written, and that text may allocate. Such
            // frames are only counted.
            if (time.Version != version)
            {
                ticks++;
                continue;
            }
            // What is left are frames within the same second, which must allocate nothing. The
            // worst size only serves the failure message.
            if (bytes > 0) allocated++;
            worst = Math.Max(worst, bytes);
        }

        // The frames cover about ten seconds, give or take one at the edges. This also proves that
        // the countdown was running; a stopped one would pass the allocation check without testing
        // it.
        Assert.InRange(ticks, 9, 11);
        // Limits the frames set aside, so that steady growth can't hide allocations from the check
        // below.
        Assert.True(grew <= 2, $"the engine still grew in {grew} frames");
        Assert.True(allocated == 0, $"{allocated} frames without a new second allocated, the worst {worst} bytes");
    }
}
