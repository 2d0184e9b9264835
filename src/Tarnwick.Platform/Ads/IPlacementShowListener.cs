namespace Tarnwick.Platform;

/// <summary>Told how a placement's showing goes, on the SDK's thread.</summary>
public interface IPlacementShowListener
{
    void OnPlacementAdShowFailure(string placementId, PlacementShowError error, string message);

    void OnPlacementAdShowStart(string placementId);

    void OnPlacementAdShowClick(string placementId);

    void OnPlacementAdShowComplete(string placementId, PlacementShowCompletionState completionState);
}
