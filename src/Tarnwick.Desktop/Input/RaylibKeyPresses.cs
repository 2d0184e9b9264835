using Raylib_cs;

namespace Tarnwick.Desktop.Input;

/// <summary>
/// The keys raylib queued as pressed since the last frame. A tap shorter than a frame (or than a slow start-up frame)
/// goes down and up between two polls and never shows as held; raylib's queue still has it. Drained once a frame by
/// the host, before anyone reads the keys.
/// </summary>
internal sealed class RaylibKeyPresses
{
    private readonly bool[] pressed = new bool[RaylibInput.KeyMap.Length];

    /// <summary>Takes this frame's presses from raylib (its queue holds a frame's worth).</summary>
    public void Poll()
    {
        Array.Clear(pressed);
        for (int code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
        {
            int at = IndexOf((KeyboardKey)code);
            if (at >= 0) pressed[at] = true;
        }
    }

    /// <summary>Whether the key at <paramref name="index"/> of <see cref="RaylibInput.KeyMap"/> went down since the last frame.</summary>
    public bool WasPressed(int index) => pressed[index];

    /// <summary>Whether <paramref name="key"/> went down since the last frame, held now or not.</summary>
    public bool WasPressed(KeyboardKey key)
    {
        int at = IndexOf(key);
        return (at >= 0 && pressed[at]) || Raylib.IsKeyPressed(key);
    }

    private static int IndexOf(KeyboardKey key)
    {
        var map = RaylibInput.KeyMap;
        for (int i = 0; i < map.Length; i++)
        {
            if (map[i].Raylib == key) return i;
        }
        return -1;
    }
}
