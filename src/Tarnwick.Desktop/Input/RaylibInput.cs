using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Input;

/// <summary>
/// Feeds the engine's input model from raylib once per frame: window size, the primary pointer (the first touch
/// where there is one, else the left mouse button), the mouse wheel, the keys the game knows and the characters
/// typed. It also connects the input's clipboard to the system's.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>Our keys and raylib's, one to one.</summary>
    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private bool touchHeld;
    private bool wasFocused = true;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down), (Key.F11, KeyboardKey.F11),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Pause, KeyboardKey.Pause),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }

    /// <summary>Connects the clipboard hooks of <paramref name="state"/> to raylib's (GLFW's) clipboard.</summary>
    public static void ConnectClipboard(InputState state) => state.SetClipboardHost(ReadClipboard, WriteClipboard);

    /// <summary>Undoes <see cref="ConnectClipboard"/> (the window is going away).</summary>
    public static void DisconnectClipboard(InputState state) => state.SetClipboardHost(null, null);

    // Pasting is rare: the marshalling string overloads are fine here.
    private static string? ReadClipboard() => Raylib.GetClipboardText_();

    private static void WriteClipboard(string text) => Raylib.SetClipboardText(text);

    /// <summary>Call between frames, before the engine steps.</summary>
    public void Feed(InputState state, bool focused)
    {
        state.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!focused && wasFocused)
        {
            // Nothing stays held down while the window is away.
            state.ReleaseAll();
        }
        wasFocused = focused;

        if (Raylib.GetTouchPointCount() > 0)
        {
            var p = Raylib.GetTouchPosition(0);
            state.FeedPointer(p, true, !touchHeld, false);
            touchHeld = true;
        }
        else if (touchHeld)
        {
            touchHeld = false;
            state.FeedPointer(Raylib.GetMousePosition(), false, false, true);
        }
        else
        {
            state.FeedPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        }

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, rk) = KeyMap[i];
            bool down = Raylib.IsKeyDown(rk);
            if (rk == KeyboardKey.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            state.SetKey(key, down);
            // Held Backspace deletes on, held arrows move on: text editing reads the repeats.
            if (Raylib.IsKeyPressedRepeat(rk)) state.RepeatKey(key);
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) state.FeedScroll(wheel);

        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                state.TypeCharacter((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                state.TypeCharacter((char)(0xD800 + (v >> 10)));
                state.TypeCharacter((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }
}
