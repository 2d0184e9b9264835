using Raylib_cs;

namespace Tarnwick.Desktop.Input;

/// <summary>
/// The keys raylib queued as pressed since the last frame. A tap shorter than a frame (or than a slow start-up frame)
/// goes down and up between two polls and never shows as held; raylib's queue still has it. Drained once a frame by
/// the host, before anyone reads the keys; every reader of a key press (the game's input, the pause, the ad's Esc,
/// the window's own keys) asks here.
/// </summary>
internal sealed class RaylibKeyPresses
{
    /// <summary>raylib's key codes run below this (its MAX_KEYBOARD_KEYS).</summary>
    private const int KeyCodes = 512;

    private readonly bool[] pressed = new bool[KeyCodes];

    /// <summary>Takes this frame's presses from raylib (its queue holds a frame's worth).</summary>
    public void Poll()
    {
        Array.Clear(pressed);
        for (int code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
        {
            if (code < KeyCodes) pressed[code] = true;
        }
    }

    /// <summary>Whether the key at <paramref name="index"/> of <see cref="RaylibInput.KeyMap"/> went down since the last frame.</summary>
    public bool WasPressed(int index) => WasPressed(RaylibInput.KeyMap[index].Raylib);

    /// <summary>Whether <paramref name="key"/> went down since the last frame, held now or not.</summary>
    public bool WasPressed(KeyboardKey key)
    {
        int code = (int)key;
        return (code > 0 && code < KeyCodes && pressed[code]) || Raylib.IsKeyPressed(key);
    }
}
