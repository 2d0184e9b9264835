namespace Tarnwick.Platform;

/// <summary>
/// The rewarded video of one ad unit, reused for every load. The reward is earned when the video reaches its end
/// on screen; closing it before then earns nothing. Events come on the SDK's thread.
/// </summary>
public sealed class AdmobRewarded : StandInAdUnit
{
    private readonly string adUnitId;

    internal AdmobRewarded(AdStandIns world, string adUnitId) : base(world, AdStandIns.AdmobName, AdFormat.RewardedVideo)
    {
        this.adUnitId = adUnitId ?? "";
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdmobErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<AdmobErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<AdmobReward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    private protected override double VideoSeconds => World.Options.RewardedVideoSeconds;

    public void LoadAd(AdmobRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        BeginLoad(AdmobSdk.Refusal(adUnitId));
    }

    public bool IsLoaded() => Ready;

    public void Show() => BeginShow();

    private protected override void Loaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    private protected override void FailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdmobErrorEventArgs(message));

    private protected override void Opened() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    private protected override void FailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdmobErrorEventArgs(message));

    private protected override void VideoEnded() => OnUserEarnedReward?.Invoke(this, new AdmobReward("coins", 1));

    private protected override void Closed(bool watchedToEnd) => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
