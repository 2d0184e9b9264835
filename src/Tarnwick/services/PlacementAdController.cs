using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Drives the placement network's SDK for ad mediation: initializes it with the game identifier (checking every
/// second, and initializing once more after five checks), keeps the interstitial and rewarded placements loaded,
/// and is the SDK's listener. The listener calls come on the SDK's thread: they only set the ready flags, tell
/// mediation through its flags and ask for new loads.
/// </summary>
public sealed class PlacementAdController : Behaviour, IPlacementInitializationListener, IPlacementLoadListener, IPlacementShowListener
{
    /// <summary>Build settings of the network's game identifier and test mode.</summary>
    public const string GameIdSetting = "placementGameId", TestModeSetting = "placementTestMode";

    /// <summary>A test game identifier in the network's form (seven digits).</summary>
    public const string TestGameId = "1000001";

    /// <summary>Checks of the SDK's state after which it is initialized once more.</summary>
    private const int ReinitializeAfterChecks = 5;

    /// <summary>Seconds of game time between checks of the SDK's state.</summary>
    private const float CheckInterval = 1f;

    /// <summary>Seconds of game time between banner load requests while none has loaded.</summary>
    private const float BannerRetryInterval = 5f;

    // Per engine: the first adapter made wins; a later one stays alive but is not it.
    private static readonly EngineLocal<PlacementAdController> instance = new();

    public string placementAdGameId = BuildSettings.Current.Get(GameIdSetting, TestGameId);
    public string bannerAdId = PlacementSdk.BannerPlacement;
    public PlacementBannerPosition bannerPosition = PlacementBannerPosition.BottomCenter;
    public string interstitialAdId = PlacementSdk.InterstitialPlacement;
    public string rewardedVideoAdId = PlacementSdk.RewardedPlacement;
    public bool enableTestMode = BuildSettings.Current.GetBool(TestModeSetting, false);

    // Written on the SDK's thread, read by mediation on the frame's.
    private volatile bool isInterstitialAdReady;
    private volatile bool isRewardedVideoAdReady;

    private PlacementSdk? sdk;
    private AdManager? mediation;
    private Engine? engine;

    /// <summary>The running engine's first adapter, or null.</summary>
    public static PlacementAdController? Instance => instance.Value;

    protected override void Awake()
    {
        if (instance.Get(Engine) is not { IsDestroyed: false }) instance.Set(Engine, this);
        mediation = ServicesManager.Instance?.adManager ?? SceneObject.GetBehaviour<AdManager>();
        if (mediation is { NetworksOff: true }) return;
        engine = Engine;
        sdk = AdStandIns.Of(engine).Placement;
        if (!PlacementSdk.IsGameId(placementAdGameId))
            Log.Warn($"the placement network's game identifier (build setting {GameIdSetting}) is not seven digits; the network will not initialize");
    }

    protected override void OnDestroy()
    {
        instance.Release(Engine, this);
    }

    protected override void Start()
    {
        isInterstitialAdReady = false;
        isRewardedVideoAdReady = false;
        if (sdk != null) StartRoutine(CRInitialize());
    }

    public bool IsInterstitialAdReady() => isInterstitialAdReady;

    public bool IsRewardedAdReady() => isRewardedVideoAdReady;

    public void ShowBanner(float delay)
    {
        if (sdk != null) StartRoutine(CRShowBanner(delay));
    }

    /// <summary>Hides the banner, destroying it if asked.</summary>
    public void HideBanner(bool destroyBanner) => sdk?.Banner.Hide(destroyBanner);

    public void ShowInterstitialAd(float delay)
    {
        if (sdk != null) StartRoutine(CRShowInterstitial(delay));
    }

    public void ShowRewardedAd(float delay)
    {
        if (sdk != null) StartRoutine(CRShowRewardedAd(delay));
    }

    private IEnumerator CRInitialize()
    {
        int retries = 0;
        sdk!.Initialize(placementAdGameId, enableTestMode, this);
        yield return new WaitSeconds(CheckInterval);
        while (!sdk.IsInitialized)
        {
            yield return new WaitSeconds(CheckInterval);
            retries++;
            if (retries == ReinitializeAfterChecks) sdk.Initialize(placementAdGameId, enableTestMode);
        }
        sdk.Load(interstitialAdId, this);
        sdk.Load(rewardedVideoAdId, this);
    }

    private IEnumerator CRShowBanner(float delay)
    {
        yield return new WaitSeconds(delay);
        // The first load is asked only after a full interval of waiting, then every interval until one loads.
        float timer = 0f;
        while (!sdk!.Banner.IsLoaded)
        {
            yield return null;
            timer += Time.DeltaTime;
            if (timer >= BannerRetryInterval)
            {
                timer = 0f;
                sdk.Banner.Load(bannerAdId);
            }
        }
        sdk.Banner.SetPosition(bannerPosition);
        sdk.Banner.Show(bannerAdId);
        Note(AdEvents.Banner, "shown");
    }

    // Neither checks the ready flag: mediation does before it starts them.
    private IEnumerator CRShowInterstitial(float delay)
    {
        yield return new WaitSeconds(delay);
        sdk!.Show(interstitialAdId, this);
    }

    private IEnumerator CRShowRewardedAd(float delay)
    {
        yield return new WaitSeconds(delay);
        sdk!.Show(rewardedVideoAdId, this);
    }

    public void OnInitializationComplete() { }

    public void OnInitializationFailed(PlacementInitializationError error, string message) { }

    public void OnPlacementAdLoaded(string placementId)
    {
        if (placementId == interstitialAdId) isInterstitialAdReady = true;
        else isRewardedVideoAdReady = true;
        Note(KindOf(placementId), "loaded");
    }

    public void OnPlacementAdFailedToLoad(string placementId, PlacementLoadError error, string message)
    {
        if (placementId == interstitialAdId) isInterstitialAdReady = false;
        else isRewardedVideoAdReady = false;
        Note(KindOf(placementId), "failed");
        sdk?.Load(interstitialAdId, this);
        sdk?.Load(rewardedVideoAdId, this);
    }

    public void OnPlacementAdShowComplete(string placementId, PlacementShowCompletionState completionState)
    {
        if (placementId == rewardedVideoAdId)
        {
            isRewardedVideoAdReady = false;
            bool finished = completionState == PlacementShowCompletionState.Completed;
            Note(AdEvents.Rewarded, finished ? "completed" : "skipped");
            mediation?.OnRewardedVideoClosed(finished);
            sdk?.Load(rewardedVideoAdId, this);
        }
        else
        {
            if (placementId == interstitialAdId) isInterstitialAdReady = false;
            Note(AdEvents.Interstitial, "closed");
            sdk?.Load(interstitialAdId, this);
        }
    }

    /// <summary>The showing failed: that placement is loaded again; mediation stops waiting for a rewarded video.</summary>
    public void OnPlacementAdShowFailure(string placementId, PlacementShowError error, string message)
    {
        Note(KindOf(placementId), "show-failed");
        if (placementId == rewardedVideoAdId)
        {
            mediation?.OnRewardedVideoFailedToShow();
            isRewardedVideoAdReady = false;
            sdk?.Load(rewardedVideoAdId, this);
        }
        else
        {
            isInterstitialAdReady = false;
            sdk?.Load(interstitialAdId, this);
        }
    }

    public void OnPlacementAdShowStart(string placementId)
    {
        Note(KindOf(placementId), "shown");
        if (placementId == rewardedVideoAdId) mediation?.OnRewardedVideoOpened();
    }

    public void OnPlacementAdShowClick(string placementId) { }

    private string KindOf(string placementId) => placementId == interstitialAdId ? AdEvents.Interstitial : AdEvents.Rewarded;

    private void Note(string kind, string outcome) => AdEvents.Post(engine, kind, AdEvents.Placement, outcome);
}
