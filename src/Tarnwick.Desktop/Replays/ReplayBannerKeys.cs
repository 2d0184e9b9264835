/*
 * Turns each frame's key and gamepad presses into at most one choice on the banner, which
 * ReplayBanner.Step returns once its engine has stepped, and separately moves or submits the
 * button focus.
 */
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Replays;

/// <summary>The replay banner's keys and gamepad buttons.</summary>
internal sealed class ReplayBannerKeys : Behaviour
{
    public ReplayBanner? Banner;

    protected internal override void Update()
    {
        if (Banner == null) return;
        var input = Tarnwick.Platform.Input.State;
        var ui = UISystem.Current;
        // Escape is the replay's: it closes it (the game's pause panel never sees it).
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B)) Banner.Choose(ReplayAction.Close);
        else if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.P) || input.GetKeyDown(Key.Pause) || input.GetGamepadButtonDown(GamepadButton.Start))
            Banner.Choose(ReplayAction.TogglePause);
        else if (input.GetKeyDown(Key.D2) || input.GetKeyDown(Key.F)) Banner.Choose(ReplayAction.ToggleSpeed);
        // ReplayBanner switches off the UI's own keyboard navigation so that Space can pause, so
        // focus moves have to be made here.
        bool previous = input.GetKeyRepeat(Key.Left) || (input.GetKeyRepeat(Key.Tab) && input.ShiftHeld);
        bool next = input.GetKeyRepeat(Key.Right) || (input.GetKeyRepeat(Key.Tab) && !input.ShiftHeld);
        // Left and Right together cancel out, and the focus stays where it is.
        if (previous && !next) ui.Navigate(UINavigation.Previous);
        else if (next && !previous) ui.Navigate(UINavigation.Next);
        if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A)) ui.Navigate(UINavigation.Submit);
    }
}
