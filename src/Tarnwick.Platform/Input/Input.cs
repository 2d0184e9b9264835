using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Input of the running engine's current frame, for game code. See <see cref="InputState"/>.</summary>
public static class Input
{
    public static InputState State => Engine.Current.GetModule<InputState>();

    /// <summary>The primary pointer went down this frame.</summary>
    public static bool GetPointerDown() => State.PointerDown;

    /// <summary>The primary pointer is held down.</summary>
    public static bool GetPointer() => State.PointerHeld;

    /// <summary>The primary pointer came up this frame.</summary>
    public static bool GetPointerUp() => State.PointerUp;

    /// <summary>Pixels, origin top left.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>Pixels, at least 1.</summary>
    public static int ScreenWidth => State.ScreenWidth;

    /// <summary>Pixels, at least 1.</summary>
    public static int ScreenHeight => State.ScreenHeight;

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <summary>Pressed this frame or auto-repeated while held.</summary>
    public static bool GetKeyRepeat(Key key) => State.GetKeyRepeat(key);

    public static bool GetGamepadButtonDown(GamepadButton button) => State.GetGamepadButtonDown(button);

    public static bool GetGamepadButton(GamepadButton button) => State.GetGamepadButton(button);

    /// <summary>The gamepad's left stick, each axis -1 to 1 (x right, y down), no dead zone.</summary>
    public static Vector2 GamepadLeftStick => State.GamepadLeftStick;

    /// <summary>Mouse-wheel notches this frame (y positive = scroll up).</summary>
    public static Vector2 ScrollDelta => State.ScrollDelta;

    /// <summary>Characters typed this frame.</summary>
    public static ReadOnlySpan<char> TypedCharacters => State.TypedCharacters;
}
