/*
 * Turns a frame's keys and pad buttons into either a resume or focus navigation on the current UI.
 * A resume ends the update at once; otherwise a focus move is sent before a press.
 */
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Pause;

/// <summary>The pause panel's keys and gamepad buttons, through its UI's navigation.</summary>
internal sealed class PauseMenuKeys : Behaviour
{
    /// <summary>Escape, P, Pause, B or Start: back to the game.</summary>
    public Action? OnResume;

    protected internal override void Update()
    {
        var input = Tarnwick.Platform.Input.State;
        var ui = UISystem.Current;
        bool back = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || input.GetKeyDown(Key.Pause) ||
                    input.GetGamepadButtonDown(GamepadButton.B) || input.GetGamepadButtonDown(GamepadButton.Start);
        if (back)
        {
            OnResume?.Invoke();
            return;
        }
        // Held arrow keys and Tab repeat, while the d-pad moves once per press. Shift decides
        // Tab's direction.
        bool previous = input.GetKeyRepeat(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp) || (input.GetKeyRepeat(Key.Tab) && input.ShiftHeld);
        bool next = input.GetKeyRepeat(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown) || (input.GetKeyRepeat(Key.Tab) && !input.ShiftHeld);
        // Opposite directions in one frame cancel out, so Up with Down leaves the focus where it
        // is.
        if (previous && !next) ui.Navigate(UINavigation.Previous);
        else if (next && !previous) ui.Navigate(UINavigation.Next);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.A)) ui.Navigate(UINavigation.Submit);
    }
}
