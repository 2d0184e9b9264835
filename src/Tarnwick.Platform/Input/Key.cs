namespace Tarnwick.Platform;

/// <summary>The keyboard keys the game and its tools read. The host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    Delete,
    Left,
    Right,
    Up,
    Down,
    F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Home,
    End,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    Pause,
    PageUp,
    PageDown,
}
