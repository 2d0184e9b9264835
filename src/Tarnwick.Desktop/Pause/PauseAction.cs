namespace Tarnwick.Desktop.Pause;

/// <summary>What the player chose on the pause panel this frame.</summary>
public enum PauseAction
{
    None,
    Resume,
    ToggleSound,
    ToggleMusic,
    Quit,
}
