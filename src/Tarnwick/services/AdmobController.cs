using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Drives the AdMob SDK for ad mediation: a banner, one interstitial at a time and the one rewarded-ad object.
/// The SDK's events come on its own thread; their handlers only set flags, tell mediation through its flags and
/// ask for new loads, so the interstitial is swapped under a lock.
/// </summary>
public sealed class AdmobController : Behaviour
{
    /// <summary>Build settings holding the ad unit identifiers.</summary>
    public const string BannerIdSetting = "admobBannerId", InterstitialIdSetting = "admobInterstitialId", RewardedIdSetting = "admobRewardedId";

    /// <summary>Test identifiers in AdMob's form; nobody's real ad units.</summary>
    public const string TestBannerId = "ca-app-pub-0000000000000000/1000000001",
        TestInterstitialId = "ca-app-pub-0000000000000000/1000000002",
        TestRewardedId = "ca-app-pub-0000000000000000/1000000003";

    public string androidBannerId = BuildSettings.Current.Get(BannerIdSetting, TestBannerId);
    public AdmobAdPosition bannerPosition = AdmobAdPosition.Bottom;
    public string androidInterstitialAdId = BuildSettings.Current.Get(InterstitialIdSetting, TestInterstitialId);
    public string androidRewardedAdId = BuildSettings.Current.Get(RewardedIdSetting, TestRewardedId);

    private readonly object interstitialGate = new();
    private AdmobSdk? sdk;
    private AdManager? mediation;
    private Engine? engine;
    private AdmobBanner? bannerView;
    private AdmobInterstitial? interstitialAd;
    private AdmobRewarded? rewardedAd;
    private volatile bool isCompletedRewardedVideo;

    /// <summary>True while the SDK has reported the reward of the video being shown and it has not closed yet.</summary>
    public bool IsCompletedRewardedVideo => isCompletedRewardedVideo;

    protected override void Awake()
    {
        mediation = ServicesManager.Instance?.adManager ?? SceneObject.GetBehaviour<AdManager>();
        // With ads off, or in a replay, the SDK is never started.
        if (mediation is { NetworksOff: true }) return;
        engine = Engine;
        sdk = AdStandIns.Of(engine).Admob;
        WarnIfMalformed(androidBannerId, "banner", BannerIdSetting);
        WarnIfMalformed(androidInterstitialAdId, "interstitial", InterstitialIdSetting);
        WarnIfMalformed(androidRewardedAdId, "rewarded", RewardedIdSetting);

        sdk.SetAppPausedWhileAdOpen(true);
        sdk.Initialize(HandleInitialized);
        rewardedAd = sdk.CreateRewarded(androidRewardedAdId);
        rewardedAd.OnAdClosed += HandleRewardedClosed;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdLoaded += (_, _) => Note(AdEvents.Rewarded, "loaded");
        rewardedAd.OnAdFailedToLoad += (_, _) => Note(AdEvents.Rewarded, "failed");
        rewardedAd.OnAdOpening += (_, _) =>
        {
            Note(AdEvents.Rewarded, "shown");
            mediation?.OnRewardedVideoOpened();
        };
        rewardedAd.OnAdFailedToShow += (_, _) =>
        {
            Note(AdEvents.Rewarded, "show-failed");
            mediation?.OnRewardedVideoFailedToShow();
        };
    }

    // The identifier itself may be secret: only the setting is named.
    private static void WarnIfMalformed(string id, string what, string setting)
    {
        if (!AdmobSdk.IsAdUnitId(id)) Log.Warn($"the AdMob {what} ad unit identifier (build setting {setting}) is not in AdMob's form; its ads never load");
    }

    // On the SDK's thread; the log line belongs to the main thread, at its next frame.
    private void HandleInitialized(AdmobInitStatus status) => engine?.Post(static () => Log.Info("Initialization completed."));

    public void LoadAndShowBanner(float delay)
    {
        if (sdk != null) StartRoutine(CRLoadAndShowBanner(delay));
    }

    /// <summary>Hides the banner if there is one.</summary>
    public void HideBanner() => bannerView?.Hide();

    /// <summary>Replaces the interstitial with a new one for the interstitial ad unit and loads it.</summary>
    public void RequestInterstitialAd()
    {
        if (sdk == null) return;
        AdmobInterstitial ad;
        lock (interstitialGate)
        {
            interstitialAd?.Destroy();
            ad = sdk.CreateInterstitial(androidInterstitialAdId);
            ad.OnAdClosed += HandleInterstitialClosed;
            ad.OnAdLoaded += (_, _) => Note(AdEvents.Interstitial, "loaded");
            ad.OnAdFailedToLoad += (_, _) => Note(AdEvents.Interstitial, "failed");
            ad.OnAdOpening += (_, _) => Note(AdEvents.Interstitial, "shown");
            ad.OnAdFailedToShow += (_, _) => Note(AdEvents.Interstitial, "show-failed");
            interstitialAd = ad;
        }
        ad.LoadAd(AdmobRequest.Empty);
    }

    public void RequestRewardedAd() => rewardedAd?.LoadAd(AdmobRequest.Empty);

    /// <summary>True if the interstitial is loaded; otherwise asks for a new one (replacing any still loading) and says false.</summary>
    public bool IsInterstitialAdReady()
    {
        if (sdk == null) return false;
        AdmobInterstitial? ad;
        lock (interstitialGate) ad = interstitialAd;
        if (ad != null && ad.IsLoaded()) return true;
        RequestInterstitialAd();
        return false;
    }

    public void ShowInterstitialAd(float delay)
    {
        if (sdk != null) StartRoutine(CRShowInterstitialAd(delay));
    }

    /// <summary>True if the rewarded video is loaded; otherwise asks for one and says false.</summary>
    public bool IsRewardedVideoReady()
    {
        if (rewardedAd == null) return false;
        if (rewardedAd.IsLoaded()) return true;
        RequestRewardedAd();
        return false;
    }

    public void ShowRewardedAd(float delay)
    {
        if (sdk != null) StartRoutine(CRShowRewardedAd(delay));
    }

    /// <summary>The interstitial closed: the next one loads at once.</summary>
    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Note(AdEvents.Interstitial, "closed");
        RequestInterstitialAd();
    }

    public void HandleUserEarnedReward(object? sender, AdmobReward reward) => isCompletedRewardedVideo = true;

    /// <summary>The rewarded video closed: mediation hears whether it earned its reward, and the next video loads.</summary>
    public void HandleRewardedClosed(object? sender, EventArgs args)
    {
        bool completed = isCompletedRewardedVideo;
        Note(AdEvents.Rewarded, completed ? "completed" : "skipped");
        mediation?.OnRewardedVideoClosed(completed);
        isCompletedRewardedVideo = false;
        RequestRewardedAd();
    }

    private IEnumerator CRLoadAndShowBanner(float delay)
    {
        yield return new WaitSeconds(delay);
        bannerView?.Destroy();
        var banner = sdk!.CreateBanner(androidBannerId, AdmobAdSize.SmartBanner, bannerPosition);
        banner.OnAdLoaded += (_, _) => Note(AdEvents.Banner, "loaded");
        banner.OnAdFailedToLoad += (_, _) => Note(AdEvents.Banner, "failed");
        bannerView = banner;
        // The SDK shows it once it has loaded.
        banner.LoadAd(AdmobRequest.Empty);
    }

    private IEnumerator CRShowInterstitialAd(float delay)
    {
        yield return new WaitSeconds(delay);
        AdmobInterstitial? ad;
        lock (interstitialGate) ad = interstitialAd;
        if (ad != null && ad.IsLoaded()) ad.Show();
        else RequestInterstitialAd();
    }

    // Real time: the delay runs out even where game time would stand still.
    private IEnumerator CRShowRewardedAd(float delay)
    {
        yield return new WaitRealSeconds(delay);
        if (rewardedAd!.IsLoaded())
        {
            rewardedAd.Show();
        }
        else
        {
            // Nothing is shown, so no close follows: mediation stops waiting for one.
            Note(AdEvents.Rewarded, "not-ready");
            mediation?.OnRewardedVideoFailedToShow();
            RequestRewardedAd();
        }
    }

    private void Note(string kind, string outcome) => AdEvents.Post(engine, kind, AdEvents.Admob, outcome);
}
