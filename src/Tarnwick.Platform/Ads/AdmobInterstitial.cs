namespace Tarnwick.Platform;

/// <summary>A still interstitial for one ad unit; used up by its showing. Events come on the SDK's thread.</summary>
public sealed class AdmobInterstitial : StandInAdUnit
{
    private readonly string adUnitId;

    internal AdmobInterstitial(AdStandIns world, string adUnitId) : base(world, AdStandIns.AdmobName, AdFormat.Interstitial)
    {
        this.adUnitId = adUnitId ?? "";
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdmobErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<AdmobErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<EventArgs>? OnAdClosed;

    private protected override double VideoSeconds => 0;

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

    private protected override void Closed(bool watchedToEnd) => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
