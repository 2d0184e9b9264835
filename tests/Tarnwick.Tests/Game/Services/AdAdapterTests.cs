/*
 * Drives the AdMob and placement adapters through simulated SDKs on a stepped game clock. A test
 * builds an AdsFixture, calls Load to start the scene, lets game seconds pass, then reads the
 * adapters' readiness, the simulated SDKs' call counts and the event log. Rewarded outcomes are
 * observed through the mediation object's RewardedVideoHandled event, even when an adapter is
 * called directly. Many waits sit just before or just after an expected moment, so they depend on
 * the latencies in the fixture's options.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Services;

/// <summary>The two network adapters over the SDK stand-ins: what each reloads when, and the placement network's start.</summary>
public sealed class AdAdapterTests
{
    /// <summary>
    /// The controller is nullable, so call this and Placement only after ads.Load(), as the tests
    /// here do.
    /// </summary>
    private static AdmobController Admob(AdsFixture ads) => ads.Ads.admobController!;

    private static PlacementAdController Placement(AdsFixture ads) => ads.Ads.placementAdController!;

    public static TheoryData<AdViewer, bool> AdmobVideos => new()
    {
        { AdViewer.WatchToEnd, true },
        { AdViewer.CloseEarly, false },
    };

    [Theory]
    [MemberData(nameof(AdmobVideos))]
    public void An_admob_video_tells_mediation_whether_it_earned_its_reward_then_clears_the_flag_and_loads_the_next(AdViewer viewer, bool earned)
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { Viewer = viewer });
        ads.Load();
        // Placement comes first in the priority list, so without this the check below could pick
        // its video instead of AdMob's.
        ads.Ads.listRewardedAdType.Remove(RewardedAdType.PLACEMENT);
        ads.Seconds(1f);
        var results = new List<RewardedVideoResult>();
        ads.Ads.RewardedVideoHandled += results.Add;

        Assert.True(ads.Ads.IsRewardedVideoAdReady());
        ads.Ads.ShowRewardedVideoAd();
        ads.Until(() => ads.Screen.IsFullScreenShowing, 1f, "the video opening");
        // Both waits stop shortly before the expected close, so the next line sees the flag while
        // the video is still running: it must not be set early.
        ads.Seconds(earned ? 1.99f : 0.45f);
        Assert.False(Admob(ads).IsCompletedRewardedVideo);
        ads.Until(() => results.Count > 0, 1f, "the close");

        Assert.Equal(earned, results[0].WatchedToEnd);
        // The result has already carried the outcome, so the flag must be down again before the
        // next video, or a skipped one could count as watched.
        Assert.False(Admob(ads).IsCompletedRewardedVideo);
        Assert.False(Admob(ads).IsRewardedVideoReady(), "the next video is loading");
        ads.Seconds(0.6f);
        Assert.True(Admob(ads).IsRewardedVideoReady());
        // Filtering on the rewarded prefix keeps interstitial and placement events out, so the
        // exact order can be compared. The second "loaded" is the replacement video.
        Assert.Equal(
            ["rewarded ADMOB loaded", "rewarded ADMOB shown", $"rewarded ADMOB {(earned ? "completed" : "skipped")}", "rewarded ADMOB loaded"],
            ads.AdEvents().Where(e => e.StartsWith("rewarded ADMOB", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_admob_interstitial_not_loaded_when_asked_is_replaced_at_once_and_one_that_closed_is_replaced_too()
    {
        using var ads = new AdsFixture();
        ads.Load();
        ads.Host.Step(2); // mediation asked for the first interstitial
        var sdk = ads.StandIns.Admob;
        Assert.Equal(1, sdk.InterstitialsCreated);

        // This check has a side effect: asked while the first interstitial is still loading, it
        // answers no and creates another, taking the count from 1 to 2.
        Assert.False(Admob(ads).IsInterstitialAdReady());
        Assert.Equal(2, sdk.InterstitialsCreated);
        ads.Seconds(0.6f);
        // The replaced one never answers.
        Assert.Equal(["interstitial ADMOB loaded"], ads.AdEvents().Where(e => e.StartsWith("interstitial", StringComparison.Ordinal)));
        // Once one is loaded, the same check creates nothing, so the count stays at 2.
        Assert.True(Admob(ads).IsInterstitialAdReady());
        Assert.Equal(2, sdk.InterstitialsCreated);

        Admob(ads).ShowInterstitialAd(0f);
        ads.Until(() => ads.Screen.IsFullScreenShowing, 0.5f, "the interstitial opening");
        ads.Until(() => !ads.Screen.IsFullScreenShowing, 2f, "the interstitial closing");
        ads.Host.Step(2);
        // The third one comes from the close itself, since no readiness check was made in between.
        Assert.Equal(3, sdk.InterstitialsCreated);
        ads.Seconds(0.6f);
        Assert.True(Admob(ads).IsInterstitialAdReady());
    }

    [Fact]
    public void A_skipped_placement_video_tells_mediation_false_and_reloads_only_the_rewarded_placement()
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { Viewer = AdViewer.CloseEarly });
        ads.Load();
        // The network is checked at 1 s and a load takes about half a second, so both placements
        // are ready by now.
        ads.Seconds(2f);
        var placement = Placement(ads);
        var sdk = ads.StandIns.Placement;
        Assert.True(placement.IsRewardedAdReady() && placement.IsInterstitialAdReady());
        // Startup has already asked for loads, so the asserts below compare against these counts
        // and not against fixed totals.
        int rewardedLoads = sdk.LoadRequests(PlacementSdk.RewardedPlacement), interstitialLoads = sdk.LoadRequests(PlacementSdk.InterstitialPlacement);
        var results = new List<RewardedVideoResult>();
        ads.Ads.RewardedVideoHandled += results.Add;

        // Called on the adapter directly, past mediation's choice of network, yet the close must
        // still reach mediation.
        placement.ShowRewardedAd(0f);
        ads.Until(() => results.Count > 0, 2f, "the close");

        Assert.False(results[0].WatchedToEnd);
        Assert.False(placement.IsRewardedAdReady());
        Assert.True(placement.IsInterstitialAdReady());
        Assert.Equal(rewardedLoads + 1, sdk.LoadRequests(PlacementSdk.RewardedPlacement));
        Assert.Equal(interstitialLoads, sdk.LoadRequests(PlacementSdk.InterstitialPlacement));
        ads.Seconds(0.6f);
        Assert.True(placement.IsRewardedAdReady());
    }

    [Fact]
    public void A_failed_interstitial_load_clears_only_its_flag_and_asks_for_both_placements_again()
    {
        using var ads = new AdsFixture();
        ads.Load();
        ads.Seconds(2f);
        var placement = Placement(ads);
        var sdk = ads.StandIns.Placement;
        int rewardedLoads = sdk.LoadRequests(PlacementSdk.RewardedPlacement), interstitialLoads = sdk.LoadRequests(PlacementSdk.InterstitialPlacement);

        // Plays the SDK's failure callback by hand. No frame is stepped afterwards, so the flag
        // and both new requests must change inside this call. The rewarded ad stays ready although
        // it is requested again.
        placement.OnPlacementAdFailedToLoad(PlacementSdk.InterstitialPlacement, PlacementLoadError.NoFill, "no fill");

        Assert.False(placement.IsInterstitialAdReady());
        Assert.True(placement.IsRewardedAdReady());
        Assert.Equal(rewardedLoads + 1, sdk.LoadRequests(PlacementSdk.RewardedPlacement));
        Assert.Equal(interstitialLoads + 1, sdk.LoadRequests(PlacementSdk.InterstitialPlacement));
    }

    [Fact]
    public void Failed_loads_retry_at_the_pace_of_the_network_instead_of_multiplying()
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { FillRate = 0 });
        ads.Load();
        ads.Seconds(11f);
        // Loads start at the first check (1 s); each placement then has one load under way at a time, each
        // failure asking for both again: about one answer per placement per 0.5 s.
        int answers = ads.AdEvents().Count(e => e.EndsWith("PLACEMENT failed", StringComparison.Ordinal));
        // From 1 s to 11 s there are 10 s of retries at about two answers a second for two
        // placements, so around 40. If loads could overlap, two failures asking for both
        // placements would make four requests, then eight, and the count would leave this range
        // quickly.
        Assert.InRange(answers, 36, 42);
    }

    public static TheoryData<string, AdStandInOptions, float, int> Starts => new()
    {
        // how the network answers, seconds after start by which both placements are ready, initializations made
        { "at once", AdsFixture.Quick, 1.6f, 1 },
        // the second, after five checks (6 s), answers at 6.3 s and the check at 7 s loads
        { "the first initialization fails", AdsFixture.Quick with { FailedPlacementInitializations = 1 }, 7.6f, 2 },
        // the second is made at 6 s while the first is still out; the first answers at 7.5 s and the check at 8 s loads
        { "every initialization takes 7.5 s", AdsFixture.Quick with { InitializeLatencySeconds = 7.5 }, 8.6f, 2 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_placement_network_is_checked_every_second_and_its_placements_load_once_it_is_initialized(string how, AdStandInOptions options, float readyBy, int initializations)
    {
        using var ads = new AdsFixture(options);
        ads.Load();
        // The two asserts enclose the moment of readiness within 0.2 s. In the first row the check
        // at 1 s plus a load of about 0.5 s gives 1.5 s: not ready at 1.4 s, ready at 1.6 s.
        ads.Seconds(readyBy - 0.2f);
        Assert.False(Placement(ads).IsRewardedAdReady(), how);
        ads.Seconds(0.2f);
        Assert.True(Placement(ads).IsRewardedAdReady() && Placement(ads).IsInterstitialAdReady(), how);
        // Ten more seconds show that the checks stop asking for initialization once the network is
        // up.
        ads.Seconds(10f);
        Assert.Equal(initializations, ads.StandIns.Placement.InitializeCalls);
    }

    [Fact]
    public void A_placement_network_that_never_initializes_gets_one_more_initialization_after_five_checks_and_never_loads()
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { FailedPlacementInitializations = int.MaxValue });
        ads.Load();
        var sdk = ads.StandIns.Placement;
        // The second initialization is due at 6 s, so 5.9 s must still show one call and 6.1 s
        // two.
        ads.Seconds(5.9f);
        Assert.Equal(1, sdk.InitializeCalls);
        ads.Seconds(0.2f);
        Assert.Equal(2, sdk.InitializeCalls);
        // Thirty further seconds bring no third call: the extra initialization happens once and is
        // not repeated every five checks.
        ads.Seconds(30f);
        Assert.Equal(2, sdk.InitializeCalls);
        Assert.Equal(0, sdk.LoadRequests(PlacementSdk.RewardedPlacement));
        Assert.False(Placement(ads).IsRewardedAdReady());
    }

    [Fact]
    public void Identifiers_come_from_the_build_settings_and_a_malformed_one_is_reported_without_its_value()
    {
        // The tail is a recognisable word so that the test can tell if the warning repeats the
        // value.
        const string secret = "ca-app-pub-1234/secret";
        using var ads = new AdsFixture(buildSettings: new Dictionary<string, string>
        {
            [AdmobController.InterstitialIdSetting] = secret,
            [AdmobController.RewardedIdSetting] = "ca-app-pub-1111222233334444/5555666677",
            [PlacementAdController.GameIdSetting] = "7654321",
        });
        ads.Load();
        ads.Seconds(2f);

        Assert.Equal("ca-app-pub-1111222233334444/5555666677", Admob(ads).androidRewardedAdId);
        Assert.Equal("7654321", Placement(ads).placementAdGameId);
        // The banner identifier was left out of the settings, so the built-in test identifier must
        // be used.
        Assert.Equal(AdmobController.TestBannerId, Admob(ads).androidBannerId);
        // Assert.Single fails on no match as well as on several, so the bad identifier must be
        // reported exactly once.
        var warning = Assert.Single(ads.Game.Warnings, w => w.Contains("AdMob", StringComparison.Ordinal));
        Assert.Contains(AdmobController.InterstitialIdSetting, warning);
        Assert.DoesNotContain("secret", warning);
        Assert.False(Admob(ads).IsInterstitialAdReady(), "a malformed identifier never loads");
        // One bad identifier must cost only its own ad type; rewarded videos still load.
        Assert.True(ads.Ads.IsRewardedVideoAdReady());
    }
}
