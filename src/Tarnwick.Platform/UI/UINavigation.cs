namespace Tarnwick.Platform;

/// <summary>What a keyboard or gamepad asks of the UI; see <see cref="UISystem.Navigate"/>.</summary>
public enum UINavigation
{
    /// <summary>Focus the next element a player could click, in reading order (Tab).</summary>
    Next,

    /// <summary>Focus the previous one (Shift+Tab).</summary>
    Previous,

    /// <summary>Press the focused element, or the view's main button when nothing shows the focus (Enter, Space).</summary>
    Submit,

    /// <summary>Press the view's main button whatever has the focus (a gamepad's A).</summary>
    PressMain,

    /// <summary>Press the view's cancel or close button (Escape).</summary>
    Cancel,
}
