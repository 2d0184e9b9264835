using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The daily reward, over the home scene: one tile per day of the cycle with the claimed days marked and the day
/// the next claim pays outlined and pulsing, that day's coins, and the claim button while the reward is due or the
/// countdown to it; free coins for a rewarded video; back home. A claim is the reward manager's, which pays only a
/// reward that is due, so presses however fast claim once. The free-coins button serves once per showing, and
/// follows the videos until then (one that finishes loading while the player looks enables it).
/// </summary>
public sealed class DailyRewardViewController : BaseViewController
{
    private const float FadeTime = 0.75f;

    /// <summary>Seconds of one pulse of the due day's outline (slower than three a second, as every blink).</summary>
    private const float PulsePeriodSeconds = 1.2f;

    /// <summary>How much larger the outline grows at the top of a pulse, and its alpha at the bottom.</summary>
    private const float PulseGrowth = 0.045f, PulseLowAlpha = 0.55f;

    /// <summary>Seconds the coins a video paid show under the total, and how far they rise meanwhile (reference pixels).</summary>
    private const float GainShowSeconds = 1.6f, GainRisePixels = 70f;

    /// <summary>The countdown's caption while days of the cycle remain, and once all are claimed.</summary>
    public const string NextRewardCaption = "NEXT REWARD IN", NewCycleCaption = "NEW CYCLE IN";

    // Parts of the view, from its layout; checked once when the view is built.
    internal CanvasGroup canvasGroup = null!;
    internal RectTransform dailyrewardItemsPanelTrans = null!;
    internal RectTransform countingPanelTrans = null!;
    internal RectTransform claimButtonTrans = null!;
    internal Button freeCoinsButton = null!;
    internal Text totalCoinsText = null!;
    internal Text rewardCoinText = null!;
    internal Text rewardDayText = null!;
    internal Text nextRewardTimeText = null!;
    internal Text countingCaptionText = null!;
    internal Text gainText = null!;
    internal Template itemTemplate = null!;

    /// <summary>The tiles, made on the first showing and kept for the app's life, in the cycle's order.</summary>
    internal readonly List<DailyRewardItemController> listDailyRewardItemController = new();

    private Action? onCycleRestarted;
    private Action<RewardedVideoResult>? onVideoHandled;
    private DailyRewardManager? listenedRewards;
    private AdManager? listenedAds;

    // The countdown's text is rebuilt only when its second changes.
    private int shownSeconds = -1;
    private bool freeCoinsUsed;
    private DailyRewardItemController? dueTile;
    private float pulseTime;
    private Vector2 gainRestPosition;
    private Routine? gainRoutine;

    /// <summary>
    /// Whether the home view's reward button carries its badge: a rewarded video is ready (free coins here), or the
    /// daily reward can be claimed now. Asking for a video starts a load when one network has none, as at every ask.
    /// </summary>
    public static bool HasSomethingToCollect()
    {
        var services = ServicesManager.Instance;
        if (services == null) return false;
        if (services.adManager != null && services.adManager.IsRewardedVideoAdReady()) return true;
        return services.dailyRewardManager != null && services.dailyRewardManager.TimeRemainsTillNextReward() == 0;
    }

    /// <summary>The day whose tile is outlined as the one the next claim pays; null while the cycle waits to restart.</summary>
    public DayType? HighlightedDay => dueTile?.DayType;

    internal override void CheckWiring()
    {
        Require(canvasGroup);
        Require(dailyrewardItemsPanelTrans);
        Require(countingPanelTrans);
        Require(claimButtonTrans);
        Require(freeCoinsButton);
        Require(totalCoinsText);
        Require(rewardCoinText);
        Require(rewardDayText);
        Require(nextRewardTimeText);
        Require(countingCaptionText);
        Require(gainText);
        Require(itemTemplate);
    }

    protected override void Awake()
    {
        onCycleRestarted = OnCycleRestarted;
        onVideoHandled = OnVideoHandled;
        // Before the wiring is checked: a layout without the label is reported there, not here.
        if (gainText?.RectTransform is { } rect) gainRestPosition = rect.AnchoredPosition;
    }

    // The services may come and go with engines; the view listens only while it is shown.
    protected override void OnEnable()
    {
        var services = ServicesManager.Instance;
        listenedRewards = services?.dailyRewardManager;
        if (listenedRewards != null) listenedRewards.CycleRestarted += onCycleRestarted;
        listenedAds = services?.adManager;
        if (listenedAds != null) listenedAds.RewardedVideoHandled += onVideoHandled;
    }

    protected override void OnDisable()
    {
        if (listenedRewards != null) listenedRewards.CycleRestarted -= onCycleRestarted;
        if (listenedAds != null) listenedAds.RewardedVideoHandled -= onVideoHandled;
        listenedRewards = null;
        listenedAds = null;
    }

    public override void OnShow()
    {
        FadeInCanvasGroup(canvasGroup, FadeTime, 0f);
        if (listDailyRewardItemController.Count == 0) CreateItems();
        RefreshReward();

        var ads = ServicesManager.Instance?.adManager;
        freeCoinsUsed = false;
        // With ads off for good there is nothing to offer: no button that never works.
        freeCoinsButton.SceneObject.SetActive(ads is { AdsOff: false });
        freeCoinsButton.Interactable = ads != null && ads.IsRewardedVideoAdReady();
        shownSeconds = -1;
        pulseTime = 0f;
        Refresh();
    }

    public override void OnClose()
    {
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = true;
        gainText.SceneObject.SetActive(false);
        gainRoutine = null;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        Refresh();
        Pulse(Time.DeltaTime);
    }

    /// <summary>Asks every tile to refresh its claimed mark.</summary>
    public void UpdateClaimedPanelOfAllItems()
    {
        for (int i = 0; i < listDailyRewardItemController.Count; i++) listDailyRewardItemController[i].HandleClaimedPanel();
    }

    /// <summary>
    /// Claims the reward if it is due: its coins banked at once (the total rolls up), the claim recorded, the tiles
    /// and the next day's amount shown, the countdown in the button's place. Not due, it does nothing but the sound.
    /// </summary>
    public void OnClickClaimButton()
    {
        PlayButtonSound();
        // The manager checks the reward is due: a second press, however soon, finds it claimed.
        var rewards = ServicesManager.Instance?.dailyRewardManager;
        if (rewards == null || !rewards.Claim()) return;
        RefreshReward();
        Refresh();
    }

    public void OnClickFreeCoinsButton()
    {
        PlayButtonSound();
        if (freeCoinsUsed) return;
        freeCoinsUsed = true;
        freeCoinsButton.Interactable = false;
        // What the video pays is the ad manager's to decide: coins, asked for from this view.
        ServicesManager.Instance?.adManager?.ShowRewardedVideoAd();
    }

    public void OnClickCloseButton()
    {
        PlayButtonSound();
        ViewManager.Instance?.OnShowView(ViewType.HOME_VIEW);
    }

    private void CreateItems()
    {
        var rewards = ServicesManager.Instance?.dailyRewardManager;
        if (rewards == null) return;
        var days = rewards.DailyRewardConfigurations;
        var panel = dailyrewardItemsPanelTrans.Transform;
        for (int i = 0; i < days.Count; i++)
        {
            var clone = itemTemplate.Clone(Vector3.Zero, Quaternion.Identity);
            var item = clone.GetBehaviour<DailyRewardItemController>();
            if (item == null)
            {
                Log.Error($"the daily-reward tile template '{itemTemplate.Name}' carries no tile; the view shows no days");
                clone.Destroy();
                return;
            }
            clone.Transform.SetParent(panel, keepWorld: true);
            clone.Transform.LocalScale = Vector3.One;
            item.OnSetup(days[i].DayType, days[i].CoinAmount);
            listDailyRewardItemController.Add(item);
        }
    }

    /// <summary>The tiles' marks and the amount and day of the next claim: at each showing, claim and restart of the cycle.</summary>
    private void RefreshReward()
    {
        var rewards = ServicesManager.Instance?.dailyRewardManager;
        UpdateClaimedPanelOfAllItems();
        if (rewards == null) return;
        rewardCoinText.SetInteger(rewards.GetCoinAmountOfCurrentDailyReward());
        rewardDayText.Content = DailyRewardItemController.Label(rewards.DayDue);

        // The day the next claim pays; none while a finished cycle waits for its day to pass.
        int next = rewards.NextDayIndex;
        // The outline that stops pulsing rests at its own size.
        if (dueTile?.dueMark != null) dueTile.dueMark.Transform.LocalScale = Vector3.One;
        dueTile = null;
        for (int i = 0; i < listDailyRewardItemController.Count; i++)
        {
            var tile = listDailyRewardItemController[i];
            bool due = i == next && !rewards.IsDayClaimed(i);
            tile.HandleDueMark(due);
            if (due) dueTile = tile;
        }
        countingCaptionText.Content = dueTile == null && rewards.ClaimedDayCount > 0 ? NewCycleCaption : NextRewardCaption;
    }

    /// <summary>The per-frame state: the claim button or the countdown, the coin total, the free-coins button.</summary>
    private void Refresh()
    {
        var services = ServicesManager.Instance;
        var rewards = services?.dailyRewardManager;
        if (rewards != null)
        {
            // The query may also restart a finished cycle (the tiles hear of it).
            int s = rewards.TimeRemainsTillNextReward();
            bool due = s <= 0;
            SetActive(countingPanelTrans, !due);
            SetActive(claimButtonTrans, due);
            if (!due && s != shownSeconds)
            {
                shownSeconds = s;
                nextRewardTimeText.Content = Utilities.SecondsToTimeFormat(s);
            }
        }
        var coins = services?.coinManager;
        if (coins != null) totalCoinsText.SetInteger(coins.DisplayedTotalCoins);

        var ads = services?.adManager;
        if (ads == null) return;
        if (!freeCoinsUsed && freeCoinsButton.SceneObject.ActiveSelf) freeCoinsButton.Interactable = ads.IsRewardedVideoAdReady();
        // While the video asked for opens or plays nothing here can be pressed: it pays into this view.
        canvasGroup.Interactable = !ads.IsRewardedVideoPending;
    }

    private static void SetActive(RectTransform rect, bool active)
    {
        if (rect.SceneObject.ActiveSelf != active) rect.SceneObject.SetActive(active);
    }

    /// <summary>The due day's outline breathes: a little larger and brighter, then back.</summary>
    private void Pulse(float dt)
    {
        var mark = dueTile?.dueMark;
        if (mark == null) return;
        pulseTime = (pulseTime + dt) % PulsePeriodSeconds;
        float p = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * pulseTime / PulsePeriodSeconds);
        float scale = 1f + PulseGrowth * p;
        mark.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var image = mark.GetBehaviour<Image>();
        if (image != null) image.Color = image.Color.WithAlpha(PulseLowAlpha + (1f - PulseLowAlpha) * p);
    }

    private void OnCycleRestarted()
    {
        RefreshReward();
        pulseTime = 0f;
    }

    private void OnVideoHandled(RewardedVideoResult result)
    {
        if (result.Effect != RewardedVideoEffect.FreeCoins || result.Coins <= 0) return;
        gainText.Content = "+" + result.Coins.ToString(CultureInfo.InvariantCulture);
        StopRoutine(gainRoutine);
        gainRoutine = StartRoutine(CRShowGain());
    }

    /// <summary>The coins a video paid, rising under the total and fading as the total rolls up to them.</summary>
    private IEnumerator CRShowGain()
    {
        var rect = gainText.RectTransform!;
        gainText.SceneObject.SetActive(true);
        float t = 0f;
        while (t < GainShowSeconds)
        {
            t += Time.DeltaTime;
            float f = MathEx.Clamp01(t / GainShowSeconds);
            rect.AnchoredPosition = gainRestPosition + new Vector2(0f, GainRisePixels * Eased(t, GainShowSeconds));
            gainText.Color = gainText.Color.WithAlpha(f < 0.6f ? 1f : 1f - (f - 0.6f) / 0.4f);
            yield return null;
        }
        gainText.SceneObject.SetActive(false);
        rect.AnchoredPosition = gainRestPosition;
        gainRoutine = null;
    }
}
