namespace Tarnwick.Platform;

/// <summary>Told how a placement's load went, on the SDK's thread.</summary>
public interface IPlacementLoadListener
{
    void OnPlacementAdLoaded(string placementId);

    void OnPlacementAdFailedToLoad(string placementId, PlacementLoadError error, string message);
}
