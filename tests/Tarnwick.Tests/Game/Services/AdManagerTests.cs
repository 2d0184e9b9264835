using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Services;

/// <summary>Ad mediation over the real adapters and the SDK stand-ins, in the real game scene.</summary>
public sealed class AdManagerTests
{
    /// <summary>Build settings with which one network never has an ad.</summary>
    private static readonly Dictionary<string, string> NoPlacement = new() { [PlacementAdController.GameIdSetting] = "12" };
    private static readonly Dictionary<string, string> NoAdmob = new() { [AdmobController.RewardedIdSetting] = "not an ad unit" };

    /// <summary>
    /// Plays the given number of level completions without letting any time pass, so an
    /// interstitial they trigger is still waiting for its delay on return.
    /// </summary>
    private static void Complete(AdsFixture ads, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            ads.Session.CompletedLevel();
            // Out of the state again, so the next completion is a new entry into it.
            ads.Session.GameOver();
        }
    }

    /// <summary>
    /// A count of N shows after completions N, 2N and so on: 3 over seven levels gives 3 and 6.
    /// Zero or a negative count switches the rule off.
    /// </summary>
    public static TheoryData<int, int, int[]> Rules => new()
    {
        // every N completions, completions played, completions after which an interstitial shows
        { 3, 7, [3, 6] },
        { 1, 3, [1, 2, 3] },
        { 0, 4, [] },
        { -2, 4, [] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void An_interstitial_shows_two_seconds_after_every_nth_completion_from_the_first_ready_network(int every, int completions, int[] showing)
    {
        using var ads = new AdsFixture();
        ads.Load();
        // The scene's own rules are removed so that the row's rule alone decides what shows.
        ads.Ads.listInterstitialAdConfiguration.Clear();
        ads.Ads.listInterstitialAdConfiguration.Add(new InterstitialAdConfiguration(
            IngameState.Ingame_CompleteLevel, every, 2f, InterstitialAdType.ADMOB, InterstitialAdType.PLACEMENT));
        // Time for both networks to load. With both ready, AdMob appearing below is due to its
        // place in the list and not to the other one being empty.
        ads.Seconds(2f);
        Assert.True(ads.Ads.placementAdController!.IsInterstitialAdReady(), "both networks have an interstitial");

        var shown = new List<int>();
        for (int level = 1; level <= completions; level++)
        {
            int before = ads.Screen.ShownCount;
            Complete(ads);
            // Brackets the two-second delay: nothing at 1.95 s, and at 2.05 s the ad if this
            // completion is a counted one.
            ads.Seconds(1.95f);
            Assert.Equal(before, ads.Screen.ShownCount);
            ads.Seconds(0.1f);
            // No ad means this completion was not a counted one. The list of those that were is
            // compared as a whole at the end, so a missing or an extra ad both fail.
            if (ads.Screen.ShownCount == before) continue;
            shown.Add(level);
            Assert.Equal(AdStandIns.AdmobName, ads.OnScreen());
            ads.Until(() => !ads.Screen.IsFullScreenShowing, 2f, "the interstitial closing");
            ads.Seconds(0.6f); // the next one loads
        }
        Assert.Equal(showing, shown);
    }

    [Fact]
    public void With_no_network_ready_at_the_counted_completion_nothing_shows_and_the_next_try_waits_a_full_count()
    {
        // A fill rate of 0 leaves the networks running but without an ad to offer.
        using var ads = new AdsFixture(AdsFixture.Quick with { FillRate = 0 });
        ads.Load();
        ads.Seconds(2f);
        Complete(ads, 3);
        Assert.Equal([3], ads.Ads.ListIngameStateNumber);

        ads.StandIns.Options = AdsFixture.Quick; // ads fill from now on
        // Long enough for the networks to ask again and load, which the next line confirms, so
        // readiness no longer holds an ad back.
        ads.Seconds(3f);
        Assert.True(ads.Ads.placementAdController!.IsInterstitialAdReady());
        // The missed try used up its count. Completions 4 and 5 stay silent although ads are now
        // ready, and the sixth is the one that shows.
        Complete(ads, 2);
        ads.Seconds(3f);
        Assert.Equal(0, ads.Screen.ShownCount);

        Complete(ads);
        ads.Seconds(2.1f);
        Assert.Equal(1, ads.Screen.ShownCount);
    }

    /// <summary>
    /// Null settings keep the fixture's defaults, under which both networks have a video.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, RewardedAdType> Walks => new()
    {
        // which networks have a video, the network remembered and shown
        { "both", null, RewardedAdType.PLACEMENT },
        { "only the placement network", NoAdmob, RewardedAdType.PLACEMENT },
        { "only AdMob", NoPlacement, RewardedAdType.ADMOB },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_readiness_check_takes_the_first_network_of_the_priority_list_with_a_video_and_the_show_uses_it(
        string which, Dictionary<string, string>? settings, RewardedAdType network)
    {
        using var ads = new AdsFixture(buildSettings: settings);
        ads.Load();
        ads.Seconds(2.5f);

        // Pins the scene's priority order, on which the expected network of the rows depends.
        Assert.Equal([RewardedAdType.PLACEMENT, RewardedAdType.ADMOB], ads.Ads.listRewardedAdType);
        Assert.True(ads.Ads.IsRewardedVideoAdReady(), which);
        Assert.Equal(network, ads.Ads.ReadyAdType);
        // Takes no network as argument: it plays from the one the readiness check above
        // remembered, so a show should follow a check.
        ads.Ads.ShowRewardedVideoAd();
        ads.Seconds(0.3f);
        Assert.Equal(network == RewardedAdType.ADMOB ? AdStandIns.AdmobName : AdStandIns.PlacementName, ads.OnScreen());
    }

    [Fact]
    public void With_no_network_ready_the_check_says_no_and_keeps_the_network_it_found_last()
    {
        using var ads = new AdsFixture(buildSettings: NoPlacement);
        ads.Load();
        ads.Seconds(1f);
        Assert.True(ads.Ads.IsRewardedVideoAdReady());
        Assert.Equal(RewardedAdType.ADMOB, ads.Ads.ReadyAdType);
        ads.Ads.ShowRewardedVideoAd();
        ads.Until(() => ads.Screen.IsFullScreenShowing, 1f, "the video opening");
        ads.Until(() => !ads.Screen.IsFullScreenShowing, 3f, "the video closing");
        // Just two frames, too few for the next video to load, so the check below meets an empty
        // network.
        ads.Host.Step(2);

        // AdMob's video was used up and its next one is still loading.
        Assert.False(ads.Ads.IsRewardedVideoAdReady());
        // ReadyAdType keeps its last value when nothing is ready. It is no sign of readiness by
        // itself; the check's return value is.
        Assert.Equal(RewardedAdType.ADMOB, ads.Ads.ReadyAdType);
    }

    /// <summary>
    /// The same close means different things by place. Leaving early costs nothing in the daily
    /// reward and end game views, but in a revive it ends the run.
    /// </summary>
    public static TheoryData<string, bool, RewardedVideoEffect> Outcomes => new()
    {
        // where the video was asked for, watched to the end, what it did
        { "daily reward", true, RewardedVideoEffect.FreeCoins },
        { "daily reward", false, RewardedVideoEffect.None },
        { "revive", true, RewardedVideoEffect.Revived },
        { "revive", false, RewardedVideoEffect.GameOver },
        { "end game", true, RewardedVideoEffect.DoubledCoins },
        { "end game", false, RewardedVideoEffect.None },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_closed_rewarded_video_pays_revives_or_ends_the_run_by_the_view_and_the_session_state(string where, bool watched, RewardedVideoEffect effect)
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { Viewer = watched ? AdViewer.WatchToEnd : AdViewer.CloseEarly });
        ads.Load();
        ads.Seconds(2f);
        // The runner stands still, so no coin it runs into changes the counts under test (whatever it ran into before).
        PlayerController.Instance!.isStopControl = true;
        // Fixed starting counts, so the sums below are exact.
        ads.Coins.SetTotalCoins(1000);
        ads.Coins.SetCollectedCoins(0);
        switch (where)
        {
            case "daily reward":
                ViewManager.Instance!.OnShowView(ViewType.DAILY_REWARD_VIEW);
                break;
            case "revive":
                ads.Session.Revive();
                // The session enters the revive state at once, but its view opens after a delay;
                // the effect depends on both, so the view is awaited and checked.
                ads.Seconds(1.1f);
                Assert.Equal(ViewType.REVIVE_VIEW, ViewManager.Instance!.ActiveViewType);
                break;
            case "end game":
                ads.Coins.SetCollectedCoins(40);
                ads.Session.GameOver();
                ads.Seconds(0.3f);
                Assert.Equal(ViewType.ENDGAME_VIEW, ViewManager.Instance!.ActiveViewType);
                break;
        }
        // Kept for the rows without effect, where the state after the video must equal the one
        // before it.
        var state = ads.Session.IngameState;
        var results = new List<RewardedVideoResult>();
        // Subscribed before the show, so the outcome cannot slip by unseen.
        ads.Ads.RewardedVideoHandled += results.Add;

        Assert.True(ads.Ads.IsRewardedVideoAdReady());
        ads.Ads.ShowRewardedVideoAd();
        ads.Until(() => results.Count > 0, 4f, "the video's outcome");
        var result = Assert.Single(results);
        Assert.Equal(watched, result.WatchedToEnd);
        Assert.Equal(effect, result.Effect);
        ads.Seconds(1f); // past the reward delay and the count-up

        switch (effect)
        {
            case RewardedVideoEffect.FreeCoins:
                // Free coins are a varying amount from 100 to 145 in steps of 5, so the total is
                // checked against the amount reported in the result.
                Assert.InRange(result.Coins, 100, 145);
                Assert.Equal(0, result.Coins % 5);
                Assert.Equal(1000 + result.Coins, ads.Coins.TotalCoins);
                break;
            case RewardedVideoEffect.Revived:
                Assert.Equal(IngameState.Ingame_Playing, ads.Session.IngameState);
                Assert.True(ads.Session.IsRevived);
                break;
            case RewardedVideoEffect.GameOver:
                Assert.Equal(IngameState.Ingame_GameOver, ads.Session.IngameState);
                break;
            case RewardedVideoEffect.DoubledCoins:
                // The run's 40 coins become 80, while the total stays at 1000: doubling changes
                // the collected coins and does not bank them here.
                Assert.Equal(80, ads.Coins.CollectedCoins);
                Assert.Equal(1000, ads.Coins.TotalCoins);
                break;
            // No effect: state and total are as before, and the end game row still has its 40
            // collected coins.
            default:
                Assert.Equal(state, ads.Session.IngameState);
                Assert.Equal(1000, ads.Coins.TotalCoins);
                Assert.Equal(where == "end game" ? 40 : 0, ads.Coins.CollectedCoins);
                break;
        }
        Assert.Contains($"rewarded PLACEMENT {(watched ? "completed" : "skipped")}", ads.AdEvents());
    }

    [Fact]
    public void A_close_told_on_another_thread_is_acted_on_in_the_next_frame_and_a_second_close_before_it_wins()
    {
        using var ads = new AdsFixture();
        ads.Load();
        ads.Seconds(0.5f);
        // Puts the run in the revive state, where a close has to decide between reviving and game
        // over. That makes it visible which of the two closes counted.
        ads.Session.Revive();
        ads.Seconds(1.1f);
        var results = new List<RewardedVideoResult>();
        ads.Ads.RewardedVideoHandled += results.Add;

        var mediation = ads.Ads; // the service locator answers on the engine's own thread only
        var sdkThread = new Thread(() =>
        {
            // The first close, acted on by itself, would end the run. The second replaces it while
            // both wait for a frame.
            mediation.OnRewardedVideoClosed(false);
            mediation.OnRewardedVideoClosed(true);
        });
        sdkThread.Start();
        // After Join both closes have been told and no frame has run yet, so an empty result list
        // shows that nothing was acted on from the SDK's thread.
        sdkThread.Join();
        Assert.Empty(results);
        Assert.Equal(IngameState.Ingame_Revive, ads.Session.IngameState);

        ads.Host.Step();
        Assert.Equal([new RewardedVideoResult(true, RewardedVideoEffect.Revived, 0)], results);
        ads.Host.Step(10);
        // The pending close is used up by the frame that handles it; ten more frames must not
        // handle it again.
        Assert.Single(results);
        Assert.Equal(IngameState.Ingame_Playing, ads.Session.IngameState);
    }

    [Fact]
    public void A_revive_through_sdk_stand_ins_answering_on_their_own_thread_in_real_time()
    {
        using var scheduler = new RealTimeAdScheduler();
        var quick = new AdStandInOptions { LoadLatencySeconds = 0.05, InitializeLatencySeconds = 0.05, RewardedVideoSeconds = 0.2, Viewer = AdViewer.WatchToEnd };
        using var ads = new AdsFixture(quick, scheduler: scheduler);
        ads.Load();
        var frameThread = Environment.CurrentManagedThreadId;
        int closedOn = -1;
        // Notes the thread the outcome is raised on; -1 stands for not raised yet.
        ads.Ads.RewardedVideoHandled += _ => closedOn = Environment.CurrentManagedThreadId;

        // The runner dies in a run under way, as a player's does: a revive asked for before the run began would be
        // undone by its start.
        ads.Game.RunUntilLiving();
        // The polled check does more than wait: the call that returns true also remembers the
        // network that the show below plays from.
        Assert.True(StepInRealTime(ads, () => ads.Ads.IsRewardedVideoAdReady()), "a video loaded");
        var player = PlayerController.Instance!;
        player.isStopControl = true;
        player.PlayerDied();
        ads.Session.HandlePlayerDied();
        Assert.Equal(IngameState.Ingame_Revive, ads.Session.IngameState);
        Assert.True(StepInRealTime(ads, () => ViewManager.Instance!.ActiveViewType == ViewType.REVIVE_VIEW), "the revive view");
        ads.Ads.ShowRewardedVideoAd();
        Assert.True(StepInRealTime(ads, () => ads.Session.IsRevived), $"the revive (the run is {ads.Session.IngameState}; ads: {string.Join(", ", ads.AdEvents())})");
        Assert.Equal(frameThread, closedOn);
        string network = ads.Ads.ReadyAdType.ToString();
        ads.Host.Step(); // the event posted from the SDK's thread
        Assert.Contains($"rewarded {network} completed", ads.AdEvents());
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (at most 10 s): the stand-ins answer by the real clock, so the
    /// frames keep to it as a window's do, never running ahead of it (a loaded machine only makes them late).
    /// </summary>
    private static bool StepInRealTime(AdsFixture ads, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double start = ads.Host.Engine.Time.TimeAsDouble;
        // The condition is tested before a step, so nothing runs if it holds already. The limit is
        // real time, which ends the wait even when game time lags.
        while (clock.Elapsed.TotalSeconds < 10)
        {
            if (condition()) return true;
            // Game time passed minus real time passed. With 0.50 s played in 0.48 s the loop
            // sleeps 20 ms; when the game is behind, it steps on without a pause.
            double ahead = ads.Host.Engine.Time.TimeAsDouble - start - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            ads.Host.Step();
        }
        // The last step may have met the condition just as time ran out, so it is asked once more.
        return condition();
    }

    public static TheoryData<BannerAdType, string?, float> Banners => new()
    {
        // banner network, what shows at the bottom, seconds after start by which it shows
        { BannerAdType.NONE, null, 12f },
        { BannerAdType.ADMOB, AdStandIns.AdmobName, 1.1f },
        // 0.5 s delay, then the first load is asked after 5 s of waiting
        { BannerAdType.PLACEMENT, AdStandIns.PlacementName, 6.1f },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void The_banner_comes_from_the_chosen_network_at_the_bottom(BannerAdType type, string? network, float by)
    {
        using var ads = new AdsFixture();
        ads.Load();
        ads.Ads.bannerAdType = type;
        // Stops 0.2 s short of the given time to show that the banner is not early: for the
        // placement network nothing at 5.9 s and a banner by 6.1 s.
        ads.Seconds(by - 0.2f);
        Assert.False(ads.Screen.TryGetBanner(out _));
        ads.Seconds(0.2f);

        Assert.Equal(network != null, ads.Screen.TryGetBanner(out var banner));
        if (network != null)
        {
            Assert.Equal(network, banner.Network);
            Assert.False(banner.AtTop);
        }
        else
        {
            // With no banner network chosen, the placement adapter must not even ask for a banner
            // to load.
            Assert.Equal(0, ads.StandIns.Placement.Banner.LoadRequests);
        }
    }

    /// <summary>
    /// The first two switch ads off before the scene starts, the third once the networks are up and
    /// a video is loaded.
    /// </summary>
    public static TheoryData<string> WaysOff => new() { "saved switch", "--no-ads", "switched off while running" };

    [Theory]
    [MemberData(nameof(WaysOff))]
    public void With_ads_off_no_ad_shows_and_no_rewarded_video_is_ever_ready(string how)
    {
        using var ads = new AdsFixture();
        ads.Load(noAds: how == "--no-ads", beforeScene: () =>
        {
            if (how == "saved switch") Settings.SetInt(PrefsKeys.PPK_ADS_OFF, 1);
        });
        // AdMob's banner would be up after about 1.1 s, so three seconds without one, in the rows
        // that start with ads off, is down to the switch.
        ads.Ads.bannerAdType = BannerAdType.ADMOB;
        ads.Seconds(3f);
        if (how == "switched off while running")
        {
            // A video must be ready first; otherwise the later refusal would prove nothing about
            // the switch.
            Assert.True(ads.Ads.IsRewardedVideoAdReady());
            ads.Ads.SetAdsOff(true);
        }
        else
        {
            // Off from the start means the SDKs are not even initialised, so there are no ad
            // events either.
            Assert.Equal(0, ads.StandIns.Admob.InitializeCalls);
            Assert.Equal(0, ads.StandIns.Placement.InitializeCalls);
            Assert.Empty(ads.AdEvents());
            Assert.False(ads.Screen.TryGetBanner(out _));
        }

        Assert.True(ads.Ads.AdsOff);
        Assert.False(ads.Ads.IsRewardedVideoAdReady());
        // Asked for in spite of the refusal above: the show itself must do nothing while ads are
        // off.
        ads.Ads.ShowRewardedVideoAd();
        // Three completions bring up an interstitial under the scene's own rule, and the three
        // seconds after them outlast its delay, so a shown count of 0 covers that path too.
        Complete(ads, 3);
        ads.Seconds(3f);
        Assert.Equal(0, ads.Screen.ShownCount);
    }
}
