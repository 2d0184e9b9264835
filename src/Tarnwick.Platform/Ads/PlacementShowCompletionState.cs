namespace Tarnwick.Platform;

/// <summary>How a placement's showing ended.</summary>
public enum PlacementShowCompletionState
{
    /// <summary>Closed before its video ended.</summary>
    Skipped,

    /// <summary>Watched to the end.</summary>
    Completed,

    Unknown,
}
