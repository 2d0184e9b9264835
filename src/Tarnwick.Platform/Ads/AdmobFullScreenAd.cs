/*
 * Turns the outcomes reported through StandInAdUnit's overridable methods into public events.
 * LoadAd and Show only start the work, through BeginLoad and BeginShow. Derived classes supply the
 * video length and, for rewarded ads, the reward event.
 */
namespace Tarnwick.Platform;

/// <summary>What the network's interstitial and rewarded ads share: one ad unit, its load, show and events.</summary>
public abstract class AdmobFullScreenAd : StandInAdUnit
{
    private readonly string adUnitId;

    private protected AdmobFullScreenAd(AdStandIns world, string adUnitId, AdFormat format) : base(world, AdStandIns.AdmobName, format)
    {
        this.adUnitId = adUnitId ?? "";
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdmobErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<AdmobErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdmobRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A malformed identifier is not thrown here: its refusal text goes along with the load,
        // null meaning none.
        BeginLoad(AdmobSdk.Refusal(adUnitId));
    }

    public bool IsLoaded() => Ready;

    public void Show() => BeginShow();

    private protected override void Loaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    private protected override void FailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdmobErrorEventArgs(message));

    private protected override void Opened() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    private protected override void FailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdmobErrorEventArgs(message));

    /// <summary>
    /// The watchedToEnd result is dropped; listeners learn of a finished rewarded video from
    /// OnUserEarnedReward, as AdScreen.Close reports the video's end before the closing.
    /// </summary>
    private protected override void Closed(bool watchedToEnd) => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
