using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Ads;

/// <summary>The SDK stand-ins on their own: clocks, fills, showing and closing, and the thread answers come on.</summary>
public sealed class AdStandInTests
{
    /// <summary>
    /// Takes load and show callbacks in one list, so a test can assert their order across both
    /// kinds. The message arguments are not recorded, only the placement and the error or
    /// completion state.
    /// </summary>
    private sealed class PlacementListener : IPlacementLoadListener, IPlacementShowListener
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Holds the calling thread for the entry of Heard at the same index; both are added under
        /// one lock, so they stay in step.
        /// </summary>
        public readonly List<int> Threads = new();

        private void Add(string s)
        {
            // Needed for the real-time scheduler, whose worker adds while the test thread reads.
            // With the manual clock the callbacks run inside Advance or RunDue on the test's own
            // thread, so those tests read Heard without the lock.
            lock (Heard)
            {
                Heard.Add(s);
                Threads.Add(Environment.CurrentManagedThreadId);
            }
        }

        public void OnPlacementAdLoaded(string placementId) => Add($"loaded {placementId}");

        public void OnPlacementAdFailedToLoad(string placementId, PlacementLoadError error, string message) => Add($"failed {placementId} {error}");

        public void OnPlacementAdShowFailure(string placementId, PlacementShowError error, string message) => Add($"show failed {placementId} {error}");

        public void OnPlacementAdShowStart(string placementId) => Add($"start {placementId}");

        public void OnPlacementAdShowClick(string placementId) => Add($"click {placementId}");

        public void OnPlacementAdShowComplete(string placementId, PlacementShowCompletionState completionState) => Add($"complete {placementId} {completionState}");
    }

    private static (AdStandIns ads, ManualAdScheduler clock) Make(AdStandInOptions? options = null)
    {
        var clock = new ManualAdScheduler();
        return (new AdStandIns(clock, options ?? new AdStandInOptions()), clock);
    }

    /// <summary>
    /// Uses up the first second, so the clock stands at 1 on return, and needs an initialize
    /// latency of at most that. The listener is not passed to Initialize, so its list starts empty.
    /// </summary>
    private static PlacementListener Initialized(AdStandIns ads, ManualAdScheduler clock)
    {
        ads.Placement.Initialize("1234567", testMode: true);
        clock.Advance(1);
        Assert.True(ads.Placement.IsInitialized);
        return new PlacementListener();
    }

    [Fact]
    public void The_manual_clock_runs_actions_in_time_order_ties_as_scheduled_and_chains_within_one_step()
    {
        var clock = new ManualAdScheduler();
        var ran = new List<string>();
        clock.Schedule(0.5, () => ran.Add($"b {clock.Now}"));
        clock.Schedule(0.2, () => ran.Add($"a {clock.Now}"));
        clock.Schedule(0.5, () =>
        {
            ran.Add($"c {clock.Now}");
            clock.Schedule(0.25, () => ran.Add($"d {clock.Now}"));
            clock.Schedule(0.75, () => ran.Add($"e {clock.Now}"));
        });

        // Inside an action Now is that action's due time, not the target of the Advance. The third
        // action therefore schedules from 0.5: 0.5 + 0.25 = 0.75 still falls within this step,
        // while 0.5 + 0.75 = 1.25 stays pending.
        clock.Advance(1);
        Assert.Equal(["a 0.2", "b 0.5", "c 0.5", "d 0.75"], ran);
        Assert.Equal(1, clock.Now);
        Assert.Equal(1, clock.PendingCount);
        // Brings the clock to exactly 1.25, which shows that an action due at the new time itself
        // is run.
        clock.Advance(0.25);
        Assert.Equal("e 1.25", ran[^1]);
    }

    /// <summary>
    /// At a rate of 0.5 about 20 of 40 loads should fill; the bounds leave 8 on either side. The
    /// rates 1 and 0 allow no spread.
    /// </summary>
    public static TheoryData<double, int, int> Fills => new()
    {
        // fill rate, fills of 40 loads at least, at most
        { 1.0, 40, 40 },
        { 0.0, 0, 0 },
        { 0.5, 12, 28 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Loads_answer_after_the_latency_and_fill_by_the_fill_rate(double rate, int least, int most)
    {
        var (ads, clock) = Make(new AdStandInOptions { FillRate = rate, LoadLatencySeconds = 0.5 });
        int filled = 0, failed = 0;
        for (int i = 0; i < 40; i++)
        {
            // Each load needs an ad of its own, because repeated loads on one ad are answered only
            // once.
            var ad = ads.Admob.CreateInterstitial("ca-app-pub-0000000000000000/1000000002");
            ad.OnAdLoaded += (_, _) => filled++;
            ad.OnAdFailedToLoad += (_, _) => failed++;
            ad.LoadAd(AdmobRequest.Empty);
        }
        // The two advances stop at 0.49 and 0.51, on either side of the 0.5 s latency, so nothing
        // hangs on rounding at the exact moment.
        clock.Advance(0.49);
        Assert.Equal(0, filled + failed);
        clock.Advance(0.02);
        // Every load has answered with either a fill or a failure, and none with both.
        Assert.Equal(40, filled + failed);
        Assert.InRange(filled, least, most);
    }

    [Fact]
    public void A_load_asked_again_while_one_is_under_way_gets_one_answer_and_a_bad_identifier_never_fills()
    {
        var (ads, clock) = Make();
        var good = ads.Admob.CreateRewarded("ca-app-pub-0000000000000000/1000000003");
        var bad = ads.Admob.CreateRewarded("ca-app-pub-000/1");
        var heard = new List<string>();
        good.OnAdLoaded += (_, _) => heard.Add("good loaded");
        bad.OnAdFailedToLoad += (_, e) => heard.Add($"bad failed: {e.Message}");
        for (int i = 0; i < 3; i++)
        {
            good.LoadAd(AdmobRequest.Empty);
            bad.LoadAd(AdmobRequest.Empty);
        }
        clock.Advance(1);
        // Six requests give two answers. Both are due at the same time, and the good ad was asked
        // first, so its answer comes first.
        Assert.Equal(["good loaded", "bad failed: invalid ad unit id"], heard);
        // Counts every request made, including those that joined a load already under way.
        Assert.Equal(3, good.LoadRequests);
        Assert.True(good.IsLoaded());
        Assert.False(bad.IsLoaded());
    }

    public static TheoryData<double, PlacementShowCompletionState> Closes => new()
    {
        // the player closes the 6 s rewarded video after this many seconds
        { 1.0, PlacementShowCompletionState.Skipped },
        { 5.9, PlacementShowCompletionState.Skipped },
        { 6.0, PlacementShowCompletionState.Completed },
        { 9.0, PlacementShowCompletionState.Completed },
    };

    [Theory]
    [MemberData(nameof(Closes))]
    public void A_rewarded_video_closed_before_its_end_was_skipped(double closeAt, PlacementShowCompletionState expected)
    {
        // With the Player viewer the ad stays up until Screen.Close is called, even past its end,
        // as the 9 s case needs.
        var (ads, clock) = Make(new AdStandInOptions { Viewer = AdViewer.Player, RewardedVideoSeconds = 6 });
        var listener = Initialized(ads, clock);
        ads.Placement.Load(PlacementSdk.RewardedPlacement, listener);
        clock.Advance(1);
        ads.Placement.Show(PlacementSdk.RewardedPlacement, listener);
        clock.Advance(closeAt);

        Assert.True(ads.Screen.TryGetFullScreen(out var view));
        Assert.Equal(AdFormat.RewardedVideo, view.Format);
        Assert.Equal(closeAt >= 6, view.Finished);
        // Whole seconds, rounded up: closing at 1.0 leaves 5, and at 5.9 the remaining 0.1 still
        // shows as 1. It reaches 0 only when the video is finished.
        Assert.Equal(closeAt >= 6 ? 0 : (int)Math.Ceiling(6 - closeAt), view.CountdownSeconds);
        Assert.True(ads.Screen.Close());
        Assert.False(ads.Screen.IsFullScreenShowing);
        // The screen is free as soon as Close returns, but the listener's completion may still be
        // queued; this runs it at the current time.
        clock.RunDue();

        Assert.Equal(["loaded rewardedVideo", "start rewardedVideo", $"complete rewardedVideo {expected}"], listener.Heard);
    }

    [Fact]
    public void An_admob_reward_is_told_when_the_video_ends_on_screen_and_before_its_close()
    {
        var (ads, clock) = Make(new AdStandInOptions { Viewer = AdViewer.Player, RewardedVideoSeconds = 3 });
        var video = ads.Admob.CreateRewarded("ca-app-pub-0000000000000000/1000000003");
        var heard = new List<string>();
        video.OnAdOpening += (_, _) => heard.Add($"open {clock.Now}");
        video.OnUserEarnedReward += (_, _) => heard.Add($"reward {clock.Now}");
        video.OnAdClosed += (_, _) => heard.Add($"closed {clock.Now}");
        video.LoadAd(AdmobRequest.Empty);
        clock.Advance(1);
        video.Show();
        // Shown at 1, the 3 s video ends at 4. This stops at 3.5, before the reward; the next
        // advance goes to 4.5, yet the reward carries the time 4 and the close, made by the test,
        // 4.5.
        clock.Advance(2.5);
        Assert.Equal(["open 1"], heard);
        clock.Advance(1);
        Assert.Equal(["open 1", "reward 4"], heard);
        ads.Screen.Close();
        clock.RunDue();
        Assert.Equal(["open 1", "reward 4", "closed 4.5"], heard);
        Assert.False(video.IsLoaded(), "a shown video is used up");
    }

    [Fact]
    public void Only_one_full_screen_ad_shows_at_a_time_and_a_placement_not_loaded_fails_to_show()
    {
        var (ads, clock) = Make(new AdStandInOptions { Viewer = AdViewer.Player });
        var listener = Initialized(ads, clock);
        ads.Placement.Load(PlacementSdk.InterstitialPlacement, listener);
        ads.Placement.Load(PlacementSdk.RewardedPlacement, listener);
        ads.Placement.Load("Video", listener); // names are case-sensitive
        clock.Advance(1);
        ads.Placement.Show(PlacementSdk.InterstitialPlacement, listener);
        // Refused because the interstitial is up. The refusal is told to the listener and leaves
        // the interstitial on screen.
        ads.Placement.Show(PlacementSdk.RewardedPlacement, listener);
        clock.RunDue();
        Assert.True(ads.Screen.TryGetFullScreen(out var view));
        Assert.Equal(AdFormat.Interstitial, view.Format);
        ads.Screen.Close();
        clock.RunDue();
        // The first show used the interstitial up, so without a new load this one ends in
        // NotReady, although the screen is free again.
        ads.Placement.Show(PlacementSdk.InterstitialPlacement, listener);
        clock.RunDue();

        Assert.Equal(
        [
            "loaded video", "loaded rewardedVideo", "failed Video InvalidArgument",
            "start video", "show failed rewardedVideo AlreadyShowing", "complete video Skipped", "show failed video NotReady",
        ], listener.Heard);
    }

    [Fact]
    public void A_load_asked_for_an_ad_still_loaded_answers_loaded_again_so_a_ready_flag_cleared_by_a_failed_show_comes_back()
    {
        var (ads, clock) = Make(new AdStandInOptions { Viewer = AdViewer.Player, LoadLatencySeconds = 0.5 });
        var listener = Initialized(ads, clock);
        ads.Placement.Load(PlacementSdk.InterstitialPlacement, listener);
        ads.Placement.Load(PlacementSdk.RewardedPlacement, listener);
        clock.Advance(1);
        // The interstitial is up when the rewarded video is asked for: that show fails, the video stays loaded, and
        // the adapter's rule (clear the flag, load again) must hear that it is.
        ads.Placement.Show(PlacementSdk.InterstitialPlacement, listener);
        ads.Placement.Show(PlacementSdk.RewardedPlacement, listener);
        clock.RunDue();
        ads.Placement.Load(PlacementSdk.RewardedPlacement, listener);
        // The repeated load takes the full latency even though the video is already there: at 0.49
        // s the failed show is still the last thing heard.
        clock.Advance(0.49);
        Assert.Equal("show failed rewardedVideo AlreadyShowing", listener.Heard[^1]);
        clock.Advance(0.02);
        Assert.Equal("loaded rewardedVideo", listener.Heard[^1]);

        // Shown before the answer came: the show's own events follow, not a stale "loaded".
        ads.Screen.Close();
        clock.RunDue();
        ads.Placement.Load(PlacementSdk.RewardedPlacement, listener);
        // Shows the loaded video while the answer to the second load is still pending. The advance
        // below runs past the 0.5 s latency, so an answer that was not dropped would appear among
        // the last two lines.
        ads.Placement.Show(PlacementSdk.RewardedPlacement, listener);
        clock.Advance(1);
        Assert.Equal(["complete video Skipped", "start rewardedVideo"], listener.Heard.TakeLast(2));
        Assert.True(ads.Screen.TryGetFullScreen(out var view) && view.Format == AdFormat.RewardedVideo);
    }

    [Fact]
    public void Automatic_viewers_close_at_the_end_or_early()
    {
        foreach (var (viewer, expected) in new[] { (AdViewer.WatchToEnd, "Completed"), (AdViewer.CloseEarly, "Skipped") })
        {
            var (ads, clock) = Make(new AdStandInOptions { Viewer = viewer, RewardedVideoSeconds = 4, CloseEarlySeconds = 1 });
            var listener = Initialized(ads, clock);
            ads.Placement.Load(PlacementSdk.RewardedPlacement, listener);
            clock.Advance(1);
            ads.Placement.Show(PlacementSdk.RewardedPlacement, listener);
            // Advances exactly to the moment the viewer closes the ad, 4 s or 1 s after the show;
            // no Screen.Close is needed here.
            clock.Advance(viewer == AdViewer.WatchToEnd ? 4 : 1);
            Assert.False(ads.Screen.IsFullScreenShowing);
            Assert.Equal($"complete rewardedVideo {expected}", listener.Heard[^1]);
        }
    }

    [Fact]
    public void With_a_real_time_scheduler_every_answer_comes_on_its_worker_thread_after_the_latency()
    {
        using var worker = new RealTimeAdScheduler();
        var ads = new AdStandIns(worker, new AdStandInOptions { LoadLatencySeconds = 0.05, InitializeLatencySeconds = 0.02, RewardedVideoSeconds = 0.1, Viewer = AdViewer.WatchToEnd });
        var listener = new PlacementListener();
        using var initialized = new ManualResetEventSlim();
        ads.Placement.Initialize("1234567", false, new InitWaiter(initialized));
        Assert.True(initialized.Wait(TimeSpan.FromSeconds(5)));

        double asked = worker.Now;
        ads.Placement.Load(PlacementSdk.RewardedPlacement, listener);
        // Polls under the listener's lock because the worker may be adding. The 5 s is only a
        // ceiling for a failing run, not the expected wait.
        Assert.True(SpinWait.SpinUntil(() => { lock (listener.Heard) return listener.Heard.Count == 1; }, TimeSpan.FromSeconds(5)));
        // Allows one millisecond below the latency for clock rounding.
        Assert.True(worker.Now - asked >= 0.05 - 1e-3);
        ads.Placement.Show(PlacementSdk.RewardedPlacement, listener);
        // Counts all lines so far: the load from before, plus the start and the completion of this
        // show.
        Assert.True(SpinWait.SpinUntil(() => { lock (listener.Heard) return listener.Heard.Count == 3; }, TimeSpan.FromSeconds(5)));

        lock (listener.Heard)
        {
            Assert.Equal(["loaded rewardedVideo", "start rewardedVideo", "complete rewardedVideo Completed"], listener.Heard);
            Assert.All(listener.Threads, t => Assert.Equal(worker.WorkerThreadId, t));
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, listener.Threads);
        }
    }

    private sealed class InitWaiter(ManualResetEventSlim done) : IPlacementInitializationListener
    {
        public void OnInitializationComplete() => done.Set();

        /// <summary>
        /// A failed initialization sets nothing, so it shows up as the 5 s wait running out and its
        /// assert failing.
        /// </summary>
        public void OnInitializationFailed(PlacementInitializationError error, string message) { }
    }
}
