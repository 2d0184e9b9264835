namespace Tarnwick.Desktop.Replays;

/// <summary>What the player did on the replay's banner in a frame.</summary>
internal enum ReplayAction
{
    None,
    TogglePause,
    ToggleSpeed,
    Close,
}
