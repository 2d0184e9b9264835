using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Ad mediation over two networks: a banner when the app starts, interstitials after counted entries into a
/// session state, and rewarded videos from the first network in a priority list that has one ready. A closed
/// rewarded video is handed over as two flags (possibly from the SDK's own thread) and acted on in the next
/// per-frame step: coins, a revive, or the end of the run. What a video pays is decided by the view that asked
/// for it: one asked for by the revive view revives or pays nothing, never a doubling, however late it closes.
/// One rewarded video at a time: from the request until it closes or fails to show it is pending, and the views
/// wait for it (the revive offer does not run out meanwhile). Lives for the whole app run, on the service object.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>Seconds past the show delay after which a requested video that never opened counts as failed to show.</summary>
    public const float RewardedOpenTimeoutSeconds = 5f;

    // Tuning values, from the scene data.
    public BannerAdType bannerAdType = BannerAdType.NONE;
    public float delayTimeWhenShowingBannerAd = 0.5f;
    public List<InterstitialAdConfiguration> listInterstitialAdConfiguration = new();
    public float delayTimeWhenShowingRewardedAd = 0.25f;
    public float delayTimeWhenRewardingCoins = 0.5f;
    public List<RewardedAdType> listRewardedAdType = new();
    public AdmobController? admobController;
    public PlacementAdController? placementAdController;

    // Run-time state.
    private readonly List<int> listIngameStateNumber = new();
    private RewardedAdType readyAdType = RewardedAdType.PLACEMENT;

    // Written by the SDK's thread, read by the frame: 0 or 1, through Volatile and Interlocked only.
    private int isCalledback;
    private int isRewarded;
    private int isOpened;
    private int isShowFailed;

    // The rewarded video asked for and not over yet (main thread only).
    private bool videoPending;
    private bool videoOpened;
    private double videoAskedAt;
    private ViewType? videoAskedFrom;

    private bool noAdsThisRun;
    private Action<IngameState>? onIngameStateChanged;

    /// <summary>Run-time countdown per interstitial rule, in the rules' order.</summary>
    public IReadOnlyList<int> ListIngameStateNumber => listIngameStateNumber;

    /// <summary>The network the last successful readiness check found.</summary>
    public RewardedAdType ReadyAdType => readyAdType;

    /// <summary>
    /// A rewarded video was asked for and is opening or on screen: true from <see cref="ShowRewardedVideoAd"/> until
    /// its outcome is acted on, it fails to show, or it has not opened <see cref="RewardedOpenTimeoutSeconds"/> after
    /// its show delay.
    /// </summary>
    public bool IsRewardedVideoPending => videoPending;

    /// <summary>
    /// All ads are off: the desktop build's saved switch, or --no-ads for this run. Nothing is shown and no rewarded
    /// video is ever ready. The networks are started only when ads were on as the app started.
    /// </summary>
    public bool AdsOff => noAdsThisRun || Settings.GetInt(PrefsKeys.PPK_ADS_OFF, 0) != 0;

    /// <summary>
    /// The networks are never started or asked: ads are off, or this is a replay, where the recorded answers of the
    /// networks stand in for them (so a replay shows no ad and loads none).
    /// </summary>
    public bool NetworksOff => AdsOff || ReplayTape.Running is { IsPlaying: true };

    /// <summary>
    /// Called on the frame's thread after a closed rewarded video was acted on: the views' hook (a button to
    /// re-enable, an amount to show).
    /// </summary>
    public event Action<RewardedVideoResult>? RewardedVideoHandled;

    /// <summary>Saves the ads switch. Turning ads off hides every later ad at once; turning them on takes effect at the next start.</summary>
    public void SetAdsOff(bool off) => Settings.SetInt(PrefsKeys.PPK_ADS_OFF, off ? 1 : 0);

    protected override void Awake()
    {
        noAdsThisRun = GameSetup.Options?.NoAds == true;
        onIngameStateChanged = OnIngameStateChanged;
    }

    protected override void OnEnable() => IngameManager.IngameStateChanged += onIngameStateChanged;

    protected override void OnDisable() => IngameManager.IngameStateChanged -= onIngameStateChanged;

    protected override void Start()
    {
        for (int i = 0; i < listInterstitialAdConfiguration.Count; i++)
            listIngameStateNumber.Add(listInterstitialAdConfiguration[i].IngameStateNumberWhenShowingAd);
        if (NetworksOff) return;

        // The banner is never hidden afterwards.
        if (bannerAdType == BannerAdType.ADMOB) admobController?.LoadAndShowBanner(delayTimeWhenShowingBannerAd);
        else if (bannerAdType == BannerAdType.PLACEMENT) placementAdController?.ShowBanner(delayTimeWhenShowingBannerAd);

        // The placement network loads its placements once it is initialized; AdMob only when asked.
        for (int i = 0; i < listInterstitialAdConfiguration.Count; i++)
        {
            var networks = listInterstitialAdConfiguration[i].ListInterstitialAdType;
            for (int j = 0; j < networks.Count; j++)
            {
                if (networks[j] == InterstitialAdType.ADMOB) admobController?.RequestInterstitialAd();
            }
        }
        for (int i = 0; i < listRewardedAdType.Count; i++)
        {
            if (listRewardedAdType[i] == RewardedAdType.ADMOB) admobController?.RequestRewardedAd();
        }
    }

    /// <summary>
    /// Whether a rewarded video can be shown now: the first network of the priority list with one ready is
    /// remembered for <see cref="ShowRewardedVideoAd"/>. Asking AdMob also starts a new load when it has none.
    /// </summary>
    public bool IsRewardedVideoAdReady()
    {
        if (AdsOff) return false;
        var tape = ReplayTape.Running;
        // The network that was ready rides along with the answer.
        if (tape is { IsPlaying: true })
        {
            int recorded = tape.Answer(0);
            if (recorded != 0) readyAdType = (RewardedAdType)(recorded - 1);
            return recorded != 0;
        }
        bool ready = FirstReadyRewarded();
        tape?.Answer(ready ? (int)readyAdType + 1 : 0);
        return ready;
    }

    private bool FirstReadyRewarded()
    {
        for (int i = 0; i < listRewardedAdType.Count; i++)
        {
            var type = listRewardedAdType[i];
            bool ready = type == RewardedAdType.PLACEMENT
                ? placementAdController != null && placementAdController.IsRewardedAdReady()
                : admobController != null && admobController.IsRewardedVideoReady();
            if (!ready) continue;
            readyAdType = type;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Shows the rewarded video of the network the last readiness check found, after the rewarded delay. No second
    /// check. The active view is remembered as the one that asked: it decides what the video pays. Asking again
    /// while a video is pending does nothing.
    /// </summary>
    public void ShowRewardedVideoAd()
    {
        if (AdsOff || videoPending) return;
        videoPending = true;
        videoOpened = false;
        videoAskedAt = Engine.Time.TimeAsDouble;
        videoAskedFrom = ViewManager.Instance?.ActiveViewType;
        // Whatever an earlier video left behind is not this one's answer.
        Volatile.Write(ref isOpened, 0);
        Volatile.Write(ref isShowFailed, 0);
        // In a replay the recorded outcome comes instead, at the frames it came.
        if (NetworksOff) return;
        if (readyAdType == RewardedAdType.ADMOB) admobController?.ShowRewardedAd(delayTimeWhenShowingRewardedAd);
        else placementAdController?.ShowRewardedAd(delayTimeWhenShowingRewardedAd);
    }

    /// <summary>
    /// A rewarded video closed; <paramref name="isFinishedVideo"/> is true when it was watched to the end. Safe from
    /// any thread: only the two flags are written, and the next per-frame step acts on them. A second close before
    /// that step overwrites the first outcome.
    /// </summary>
    public void OnRewardedVideoClosed(bool isFinishedVideo)
    {
        // The outcome first; raising the flag after it (a release) publishes both.
        Volatile.Write(ref isRewarded, isFinishedVideo ? 1 : 0);
        Volatile.Write(ref isCalledback, 1);
    }

    /// <summary>The adapter put the rewarded video on screen. Safe from any thread.</summary>
    public void OnRewardedVideoOpened() => Volatile.Write(ref isOpened, 1);

    /// <summary>The adapter could not show the rewarded video asked for (none loaded, the screen taken). Safe from any thread.</summary>
    public void OnRewardedVideoFailedToShow() => Volatile.Write(ref isShowFailed, 1);

    protected override void Update()
    {
        // The networks' signals come whenever their thread sends them; a recording notes the frame the game saw each.
        var tape = ReplayTape.Running;
        bool opened = Interlocked.Exchange(ref isOpened, 0) != 0;
        bool showFailed = Interlocked.Exchange(ref isShowFailed, 0) != 0;
        if (tape != null)
        {
            opened = tape.Happened(ReplayChannel.RewardedOpened, opened);
            showFailed = tape.Happened(ReplayChannel.RewardedShowFailed, showFailed);
        }
        if (opened && videoPending) videoOpened = true;
        // A failure once the video is up belongs to some other show.
        if (showFailed && videoPending && !videoOpened) EndPending();
        if (videoPending && !videoOpened && Engine.Time.TimeAsDouble - videoAskedAt > Math.Max(0f, delayTimeWhenShowingRewardedAd) + RewardedOpenTimeoutSeconds)
        {
            Log.Warn($"the rewarded video asked for did not open within {RewardedOpenTimeoutSeconds:0} s; going on without it");
            EndPending();
        }

        // Taking the flag down is a full fence (acquire), so the outcome read next is the one stored before it.
        bool closed = Interlocked.Exchange(ref isCalledback, 0) != 0;
        if (tape != null) closed = tape.Happened(ReplayChannel.RewardedClosed, closed);
        if (!closed) return;
        bool rewarded = Volatile.Read(ref isRewarded) != 0;
        if (tape != null) rewarded = tape.Answer(rewarded ? 1 : 0) != 0;
        var askedFrom = videoAskedFrom;
        EndPending();
        HandleRewardedVideoClosed(rewarded, askedFrom);
    }

    private void EndPending()
    {
        videoPending = false;
        videoOpened = false;
        videoAskedFrom = null;
    }

    /// <param name="askedFrom">The view that asked for the video; null for a close nobody here asked for (then the active view decides).</param>
    private void HandleRewardedVideoClosed(bool rewarded, ViewType? askedFrom)
    {
        var view = askedFrom ?? ViewManager.Instance?.ActiveViewType;
        var session = IngameManager.Instance;
        bool offeringRevive = session != null && session.IngameState == IngameState.Ingame_Revive && !session.IsRevived;
        var coins = ServicesManager.Instance?.coinManager;
        var effect = RewardedVideoEffect.None;
        int paid = 0;
        if (rewarded)
        {
            if (view == ViewType.REVIVE_VIEW)
            {
                // The revive view's video revives while the offer stands, and pays nothing once it is over.
                if (offeringRevive)
                {
                    effect = RewardedVideoEffect.Revived;
                    session!.SetContinueGame();
                }
            }
            else if (view == ViewType.DAILY_REWARD_VIEW)
            {
                effect = RewardedVideoEffect.FreeCoins;
                if (coins != null)
                {
                    paid = coins.GetRewardedCoins();
                    coins.IncreaseTotalCoins(paid, delayTimeWhenRewardingCoins);
                }
            }
            else if (offeringRevive)
            {
                effect = RewardedVideoEffect.Revived;
                session!.SetContinueGame();
            }
            else
            {
                effect = RewardedVideoEffect.DoubledCoins;
                if (coins != null)
                {
                    paid = coins.CollectedCoins;
                    coins.IncreaseCollectedCoins(paid, delayTimeWhenRewardingCoins);
                }
            }
        }
        else if (view == ViewType.REVIVE_VIEW && offeringRevive)
        {
            effect = RewardedVideoEffect.GameOver;
            session!.GameOver();
        }
        RewardedVideoHandled?.Invoke(new RewardedVideoResult(rewarded, effect, paid));
    }

    private void OnIngameStateChanged(IngameState state)
    {
        if (NetworksOff) return;
        int rules = Math.Min(listIngameStateNumber.Count, listInterstitialAdConfiguration.Count);
        for (int i = 0; i < rules; i++)
        {
            var rule = listInterstitialAdConfiguration[i];
            if (rule.IngameStateWhenShowingAd != state) continue;
            // A count of 0 or less only moves away from 0: that rule never shows an ad.
            if (listIngameStateNumber[i] > int.MinValue) listIngameStateNumber[i]--;
            if (listIngameStateNumber[i] != 0) continue;
            // Reset before trying: with no network ready the next try still waits a full count.
            listIngameStateNumber[i] = rule.IngameStateNumberWhenShowingAd;
            ShowFirstReadyInterstitial(rule);
        }
    }

    private void ShowFirstReadyInterstitial(InterstitialAdConfiguration rule)
    {
        var networks = rule.ListInterstitialAdType;
        for (int j = 0; j < networks.Count; j++)
        {
            if (networks[j] == InterstitialAdType.PLACEMENT)
            {
                if (placementAdController != null && placementAdController.IsInterstitialAdReady())
                {
                    placementAdController.ShowInterstitialAd(rule.DelayTimeWhenShowingAd);
                    return;
                }
            }
            else if (admobController != null && admobController.IsInterstitialAdReady())
            {
                admobController.ShowInterstitialAd(rule.DelayTimeWhenShowingAd);
                return;
            }
        }
    }
}
