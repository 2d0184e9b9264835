namespace Tarnwick.Platform;

/// <summary>Told how the placement network's initialization went, on the SDK's thread.</summary>
public interface IPlacementInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(PlacementInitializationError error, string message);
}
