namespace Tarnwick.Platform;

/// <summary>The buttons of a gamepad the game reads, by their place on a standard pad (A is the bottom face button).</summary>
public enum GamepadButton
{
    None = 0,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    A,
    B,
    Start,
}
