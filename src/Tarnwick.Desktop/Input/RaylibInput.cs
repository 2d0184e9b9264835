using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;
using GamepadButton = Tarnwick.Platform.GamepadButton;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Tarnwick.Desktop.Input;

/// <summary>
/// Feeds the engine's input model from raylib once per frame: window size, the primary pointer (the first touch
/// where there is one, else the left mouse button), the mouse wheel, the keys the game knows, the characters
/// typed and gamepad 0 (its d-pad, A, B and Start, and the left stick). It also connects the input's clipboard to
/// the system's.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>The one gamepad read: the first raylib finds.</summary>
    public const int Gamepad = 0;

    /// <summary>Our keys and raylib's, one to one.</summary>
    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>Our gamepad buttons and raylib's (raylib names them by place: the right face's lower button is A).</summary>
    internal static readonly (GamepadButton Button, RaylibButton Raylib)[] ButtonMap =
    [
        (GamepadButton.DPadUp, RaylibButton.LeftFaceUp), (GamepadButton.DPadDown, RaylibButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RaylibButton.LeftFaceLeft), (GamepadButton.DPadRight, RaylibButton.LeftFaceRight),
        (GamepadButton.A, RaylibButton.RightFaceDown), (GamepadButton.B, RaylibButton.RightFaceRight),
        (GamepadButton.Start, RaylibButton.MiddleRight),
    ];

    private bool touchHeld;
    private bool wasFocused = true;

    // Held down when input changed hands (a pause began or ended): fed as up until they are let go, so the press
    // that paused or resumed is nobody else's.
    private readonly bool[] keysHeldBack = new bool[KeyMap.Length];
    private readonly bool[] buttonsHeldBack = new bool[ButtonMap.Length];
    private bool mouseHeldBack, touchHeldBack;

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
            (Key.Pause, KeyboardKey.Pause), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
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

    /// <summary>
    /// From now on, every key, button, mouse button and touch that is down is fed as up until it is released: what
    /// the player holds at the moment input changes hands starts nothing on the other side.
    /// </summary>
    public void HoldBackHeld()
    {
        for (int i = 0; i < KeyMap.Length; i++) keysHeldBack[i] = Raylib.IsKeyDown(KeyMap[i].Raylib) || (KeyMap[i].Raylib == KeyboardKey.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        for (int i = 0; i < ButtonMap.Length; i++) buttonsHeldBack[i] = pad && Raylib.IsGamepadButtonDown(Gamepad, ButtonMap[i].Raylib);
        mouseHeldBack = Raylib.IsMouseButtonDown(MouseButton.Left);
        touchHeldBack = Raylib.GetTouchPointCount() > 0;
    }

    /// <summary>Whether the pause key went down since the last frame: P (unless <paramref name="letters"/> are text now), Pause or a gamepad's Start.</summary>
    public static bool PausePressed(RaylibKeyPresses presses, bool letters) =>
        (letters && presses.WasPressed(KeyboardKey.P)) || presses.WasPressed(KeyboardKey.Pause) ||
        (Raylib.IsGamepadAvailable(Gamepad) && Raylib.IsGamepadButtonPressed(Gamepad, RaylibButton.MiddleRight));

    private static bool Release(ref bool heldBack, bool down)
    {
        if (!heldBack) return down;
        if (!down) heldBack = false;
        return false;
    }

    /// <summary>
    /// The frame's press and release as they came, so a click shorter than a frame is a press and a release in one
    /// frame at the point it went down. A button held when input changed hands counts as up until released, and
    /// that release is no release either.
    /// </summary>
    private void FeedMouse(InputState state, RaylibMouseClicks clicks)
    {
        // Let go of in a frame nobody was fed: it is the player's again.
        if (mouseHeldBack && !clicks.HeldBefore) mouseHeldBack = false;
        if (mouseHeldBack)
        {
            // The only thing a held button can do first is come up; a press after that waits for a later frame.
            if (clicks.Released) mouseHeldBack = false;
            state.FeedPointer(clicks.Position, false, false, false);
            return;
        }
        state.FeedPointer(clicks.Position, clicks.Held, clicks.Pressed, clicks.Released);
    }

    /// <summary>
    /// Call between frames, before the engine steps. <paramref name="presses"/> are the keys that went down since the
    /// last frame and <paramref name="clicks"/> the mouse button's press and release: a key or a click that is up
    /// again by now still shows as pressed (and released) for a frame. Without them (input changed hands this
    /// frame) only what is held counts.
    /// </summary>
    public void Feed(InputState state, bool focused, RaylibKeyPresses? presses = null, RaylibMouseClicks? clicks = null)
    {
        state.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!focused && wasFocused)
        {
            // Nothing stays held down while the window is away.
            state.ReleaseAll();
        }
        wasFocused = focused;

        bool touching = Release(ref touchHeldBack, Raylib.GetTouchPointCount() > 0);
        if (touching)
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
        else if (clicks == null)
        {
            state.FeedPointer(Raylib.GetMousePosition(), Release(ref mouseHeldBack, Raylib.IsMouseButtonDown(MouseButton.Left)), false, false);
        }
        else
        {
            FeedMouse(state, clicks);
        }

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, rk) = KeyMap[i];
            bool raw = Raylib.IsKeyDown(rk);
            if (rk == KeyboardKey.Enter) raw |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            bool wasHeldBack = keysHeldBack[i];
            bool down = Release(ref keysHeldBack[i], raw);
            state.SetKey(key, down);
            bool tapped = presses != null && (presses.WasPressed(rk) || (rk == KeyboardKey.Enter && presses.WasPressed(KeyboardKey.KpEnter)));
            if (!down && !wasHeldBack && tapped) state.TapKey(key);
            // Held Backspace deletes on, held arrows move on: text editing reads the repeats.
            if (down && Raylib.IsKeyPressedRepeat(rk)) state.RepeatKey(key);
        }

        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        for (int i = 0; i < ButtonMap.Length; i++)
        {
            var (button, rb) = ButtonMap[i];
            state.SetGamepadButton(button, Release(ref buttonsHeldBack[i], pad && Raylib.IsGamepadButtonDown(Gamepad, rb)));
        }
        state.SetGamepadLeftStick(pad ? new Vector2(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY)) : Vector2.Zero);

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
