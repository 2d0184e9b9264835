/*
 * Turns the answers of StandInAdUnit into listener calls that carry the placement name. Load and
 * Show store their listener, then start the base class's work, which later calls the overrides on
 * the scheduler's thread. The base class gives failure reasons as text, mapped here to error
 * codes.
 */
namespace Tarnwick.Platform;

/// <summary>One full-screen placement of the placement network, with the listeners of its last load and show.</summary>
internal sealed class PlacementUnit(AdStandIns world, string placementId, bool rewarded)
    : StandInAdUnit(world, AdStandIns.PlacementName, rewarded ? AdFormat.RewardedVideo : AdFormat.Interstitial)
{
    /// <summary>
    /// Volatile because callers write it and the scheduler's thread reads it. A second Load during
    /// one under way replaces the listener, so only the newer one is answered.
    /// </summary>
    private volatile IPlacementLoadListener? loadListener;
    private volatile IPlacementShowListener? showListener;

    public string PlacementId { get; } = placementId;

    private protected override double VideoSeconds => Format == AdFormat.RewardedVideo ? World.Options.RewardedVideoSeconds : World.Options.InterstitialSeconds;

    public void Load(IPlacementLoadListener? listener, string? refusal)
    {
        loadListener = listener;
        BeginLoad(refusal);
    }

    public void Show(IPlacementShowListener? listener)
    {
        showListener = listener;
        BeginShow();
    }

    private protected override void Loaded() => loadListener?.OnPlacementAdLoaded(PlacementId);

    private protected override void FailedToLoad(string message)
    {
        var error = message == PlacementSdk.NotInitializedMessage ? PlacementLoadError.Initialize : PlacementLoadError.NoFill;
        loadListener?.OnPlacementAdFailedToLoad(PlacementId, error, message);
    }

    private protected override void Opened() => showListener?.OnPlacementAdShowStart(PlacementId);

    private protected override void FailedToShow(string message)
    {
        // The text must match the one BeginShow passes. Its other reasons, "already showing" and
        // "another ad is on screen", both become AlreadyShowing.
        var error = message == "not loaded" ? PlacementShowError.NotReady : PlacementShowError.AlreadyShowing;
        showListener?.OnPlacementAdShowFailure(PlacementId, error, message);
    }

    private protected override void Closed(bool watchedToEnd) =>
        showListener?.OnPlacementAdShowComplete(PlacementId, watchedToEnd ? PlacementShowCompletionState.Completed : PlacementShowCompletionState.Skipped);
}
