namespace Tarnwick;

/// <summary>How a recorded run ended.</summary>
public enum ReplayResult
{
    /// <summary>Left before its end (the game closed, or the player quit mid-run).</summary>
    Unfinished,

    Completed,

    /// <summary>Died and not revived.</summary>
    Died,
}
