using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Pointer, keyboard, gamepad and typed text as the game sees them during one frame. The host (or a test script) feeds
/// what happened since the last frame with the setters; at the start of each frame that becomes the frame's
/// state, so "pressed this frame" is true for exactly one frame. A press and a release fed before the same frame
/// both show in that frame (a quick click is never lost).
/// </summary>
/// <remarks>Positions are in screen pixels with the origin at the top left, y down.</remarks>
public sealed partial class InputState : IEngineModule
{
    /// <summary>Screen size until the host tells otherwise: the desktop window's default portrait size, pixels.</summary>
    public const int DefaultScreenWidth = 540;

    public const int DefaultScreenHeight = 960;

    /// <summary>Typed characters kept per frame; more are dropped (nobody types that fast).</summary>
    public const int MaxTypedPerFrame = 64;

    private const int KeyCount = (int)Key.PageDown + 1;

    private const int ButtonCount = (int)GamepadButton.Start + 1;

    // Fed since the last frame began.
    private Vector2 feedPosition;
    private bool feedHeld;
    private bool feedPressed;
    private bool feedReleased;
    private readonly bool[] feedKeyHeld = new bool[KeyCount];
    private readonly bool[] feedKeyPressed = new bool[KeyCount];
    private readonly bool[] feedKeyReleased = new bool[KeyCount];
    private readonly bool[] feedKeyRepeated = new bool[KeyCount];
    private readonly char[] feedTyped = new char[MaxTypedPerFrame];
    private int feedTypedCount;
    private Vector2 feedScroll;
    private readonly bool[] feedButtonHeld = new bool[ButtonCount];
    private readonly bool[] feedButtonPressed = new bool[ButtonCount];
    private readonly bool[] feedButtonReleased = new bool[ButtonCount];
    private Vector2 feedStick;

    // This frame.
    private Vector2 position;
    private bool held;
    private bool pressed;
    private bool released;
    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyPressed = new bool[KeyCount];
    private readonly bool[] keyReleased = new bool[KeyCount];
    private readonly bool[] keyRepeated = new bool[KeyCount];
    private readonly char[] typed = new char[MaxTypedPerFrame];
    private int typedCount;
    private Vector2 scroll;
    private readonly bool[] buttonHeld = new bool[ButtonCount];
    private readonly bool[] buttonPressed = new bool[ButtonCount];
    private readonly bool[] buttonReleased = new bool[ButtonCount];
    private Vector2 stick;

    // The clipboard: the host's when it gave hooks, else one kept here (headless runs and tests).
    private Func<string?>? readClipboard;
    private Action<string>? writeClipboard;
    private string localClipboard = "";

    private int screenWidth = DefaultScreenWidth;
    private int screenHeight = DefaultScreenHeight;
    private Engine? engine;
    private long latchedFrame = -1;

    public void Attach(Engine engine) => this.engine = engine;

    public void OnFrameStart() => BeginFrameState();

    // ---- read by the game ----

    /// <summary>The primary pointer (mouse button or touch) went down this frame.</summary>
    public bool PointerDown => pressed;

    /// <summary>The primary pointer is down.</summary>
    public bool PointerHeld => held;

    /// <summary>The primary pointer came up this frame.</summary>
    public bool PointerUp => released;

    /// <summary>Pointer position in pixels, origin top left.</summary>
    public Vector2 PointerPosition => position;

    /// <summary>Screen width in pixels, never below 1.</summary>
    public int ScreenWidth => screenWidth;

    /// <summary>Screen height in pixels, never below 1.</summary>
    public int ScreenHeight => screenHeight;

    /// <summary>The key went down this frame (a held key's auto-repeats do not count; see <see cref="GetKeyRepeat"/>).</summary>
    public bool GetKeyDown(Key key) => Valid(key) && keyPressed[(int)key];

    /// <summary>The key went down this frame or a held key repeated: what text editing and list movement want.</summary>
    public bool GetKeyRepeat(Key key) => Valid(key) && (keyPressed[(int)key] || keyRepeated[(int)key]);

    public bool GetKey(Key key) => Valid(key) && keyHeld[(int)key];

    public bool GetKeyUp(Key key) => Valid(key) && keyReleased[(int)key];

    /// <summary>Either Shift key is held.</summary>
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Either Control key is held.</summary>
    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>Characters typed this frame, in order (no control characters).</summary>
    public ReadOnlySpan<char> TypedCharacters => typed.AsSpan(0, typedCount);

    /// <summary>
    /// Mouse-wheel movement this frame in notches: y positive when the wheel turns away from the player (scroll
    /// up), x positive to the right. Zero on frames without a turn.
    /// </summary>
    public Vector2 ScrollDelta => scroll;

    /// <summary>The gamepad button is held.</summary>
    public bool GetGamepadButton(GamepadButton button) => Valid(button) && buttonHeld[(int)button];

    /// <summary>The gamepad button went down this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => Valid(button) && buttonPressed[(int)button];

    /// <summary>The gamepad button came up this frame.</summary>
    public bool GetGamepadButtonUp(GamepadButton button) => Valid(button) && buttonReleased[(int)button];

    /// <summary>
    /// The gamepad's left stick as it stands this frame: each axis from -1 to 1, x positive to the right, y positive
    /// down (towards the player). Raw: the reader applies its own dead zone.
    /// </summary>
    public Vector2 GamepadLeftStick => stick;

    /// <summary>
    /// The system clipboard's text through the host's hooks (<see cref="SetClipboardHost"/>); without a host, a
    /// clipboard of this input alone. Never null; a failing host reads as empty.
    /// </summary>
    public string ClipboardText
    {
        get
        {
            if (readClipboard == null) return localClipboard;
            try { return readClipboard() ?? ""; }
            catch (Exception e)
            {
                Log.Warn($"clipboard read failed: {e.Message}");
                return "";
            }
        }
        set
        {
            value ??= "";
            if (writeClipboard == null)
            {
                localClipboard = value;
                return;
            }
            try { writeClipboard(value); }
            catch (Exception e) { Log.Warn($"clipboard write failed: {e.Message}"); }
        }
    }

    // ---- fed by the host or a script ----

    /// <summary>
    /// The host's one call per frame: window size and the pointer as the platform reports it (pressed and
    /// released since the last frame as edges, held as the current level).
    /// </summary>
    public void BeginFrame(int screenWidth, int screenHeight, Vector2 pointerPosition, bool pointerHeld, bool pointerPressed, bool pointerReleased)
    {
        SetScreenSize(screenWidth, screenHeight);
        FeedPointer(pointerPosition, pointerHeld, pointerPressed, pointerReleased);
    }

    /// <summary>Pointer with explicit edges; edges add up until the next frame takes them.</summary>
    public void FeedPointer(Vector2 pointerPosition, bool pointerHeld, bool pointerPressed, bool pointerReleased)
    {
        feedPosition = Sanitize(pointerPosition);
        feedPressed |= pointerPressed;
        feedReleased |= pointerReleased;
        feedHeld = pointerHeld;
    }

    /// <summary>Pointer by level only: a change of <paramref name="pointerHeld"/> makes the press or release edge.</summary>
    public void SetPointer(Vector2 pointerPosition, bool pointerHeld)
    {
        feedPosition = Sanitize(pointerPosition);
        if (pointerHeld && !feedHeld) feedPressed = true;
        if (!pointerHeld && feedHeld) feedReleased = true;
        feedHeld = pointerHeld;
    }

    public void MovePointer(Vector2 pointerPosition) => feedPosition = Sanitize(pointerPosition);

    /// <summary>Window size in pixels; a window resized to nothing still reads as 1 x 1.</summary>
    public void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
    }

    /// <summary>Key by level: a change makes the press or release edge.</summary>
    public void SetKey(Key key, bool down)
    {
        if (!Valid(key)) return;
        int k = (int)key;
        if (down && !feedKeyHeld[k]) feedKeyPressed[k] = true;
        if (!down && feedKeyHeld[k]) feedKeyReleased[k] = true;
        feedKeyHeld[k] = down;
    }

    /// <summary>A press that shows this frame without holding the key (also how a host passes key repeats).</summary>
    public void TapKey(Key key)
    {
        if (!Valid(key)) return;
        feedKeyPressed[(int)key] = true;
        feedKeyReleased[(int)key] |= !feedKeyHeld[(int)key];
    }

    /// <summary>An auto-repeat of a held key (the platform's key repeat): seen by <see cref="GetKeyRepeat"/> only.</summary>
    public void RepeatKey(Key key)
    {
        if (Valid(key)) feedKeyRepeated[(int)key] = true;
    }

    /// <summary>Wheel movement in notches since the last frame (see <see cref="ScrollDelta"/>); turns add up.</summary>
    public void FeedScroll(Vector2 notches)
    {
        if (float.IsFinite(notches.X)) feedScroll.X += notches.X;
        if (float.IsFinite(notches.Y)) feedScroll.Y += notches.Y;
    }

    /// <summary>Gamepad button by level: a change makes the press or release edge.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (!Valid(button)) return;
        int b = (int)button;
        if (down && !feedButtonHeld[b]) feedButtonPressed[b] = true;
        if (!down && feedButtonHeld[b]) feedButtonReleased[b] = true;
        feedButtonHeld[b] = down;
    }

    /// <summary>A press and release of a gamepad button, both seen in the next frame.</summary>
    public void TapGamepadButton(GamepadButton button)
    {
        if (!Valid(button)) return;
        feedButtonPressed[(int)button] = true;
        feedButtonReleased[(int)button] |= !feedButtonHeld[(int)button];
    }

    /// <summary>The left stick's position (see <see cref="GamepadLeftStick"/>); each axis is clamped to [-1, 1], a non-number reads as 0.</summary>
    public void SetGamepadLeftStick(Vector2 position) =>
        feedStick = new Vector2(float.IsFinite(position.X) ? Math.Clamp(position.X, -1f, 1f) : 0f, float.IsFinite(position.Y) ? Math.Clamp(position.Y, -1f, 1f) : 0f);

    /// <summary>Connects <see cref="ClipboardText"/> to the system clipboard; null hooks go back to the local one.</summary>
    public void SetClipboardHost(Func<string?>? read, Action<string>? write)
    {
        readClipboard = read;
        writeClipboard = write;
    }

    /// <summary>A typed character; control characters (newline, tab, ...) are ignored: keys carry those.</summary>
    public void TypeCharacter(char c)
    {
        if (char.IsControl(c) || feedTypedCount >= MaxTypedPerFrame) return;
        feedTyped[feedTypedCount++] = c;
    }

    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text) TypeCharacter(c);
    }

    /// <summary>Everything up and the stick centred: the window lost focus, so no button stays stuck down.</summary>
    public void ReleaseAll()
    {
        if (feedHeld) feedReleased = true;
        feedHeld = false;
        for (int k = 0; k < KeyCount; k++)
        {
            if (feedKeyHeld[k]) feedKeyReleased[k] = true;
            feedKeyHeld[k] = false;
        }
        for (int b = 0; b < ButtonCount; b++)
        {
            if (feedButtonHeld[b]) feedButtonReleased[b] = true;
            feedButtonHeld[b] = false;
        }
        feedStick = Vector2.Zero;
    }

    /// <summary>
    /// Makes what was fed the state of the current frame, once per frame. Modules that read input in their
    /// frame start (the UI's event system) call it first, so their order among the modules does not matter.
    /// </summary>
    internal void BeginFrameState()
    {
        long frame = engine?.Time.FrameCount ?? latchedFrame + 1;
        if (frame == latchedFrame) return;
        latchedFrame = frame;

        position = feedPosition;
        pressed = feedPressed;
        released = feedReleased;
        held = feedHeld;
        feedPressed = feedReleased = false;

        for (int k = 0; k < KeyCount; k++)
        {
            keyHeld[k] = feedKeyHeld[k];
            keyPressed[k] = feedKeyPressed[k];
            keyReleased[k] = feedKeyReleased[k];
            keyRepeated[k] = feedKeyRepeated[k];
            feedKeyPressed[k] = feedKeyReleased[k] = feedKeyRepeated[k] = false;
        }

        scroll = feedScroll;
        feedScroll = Vector2.Zero;

        for (int b = 0; b < ButtonCount; b++)
        {
            buttonHeld[b] = feedButtonHeld[b];
            buttonPressed[b] = feedButtonPressed[b];
            buttonReleased[b] = feedButtonReleased[b];
            feedButtonPressed[b] = feedButtonReleased[b] = false;
        }
        stick = feedStick;

        Array.Copy(feedTyped, typed, feedTypedCount);
        typedCount = feedTypedCount;
        feedTypedCount = 0;

        // A recording takes the frame as the game will read it; a replay puts its own in its place.
        engine?.Tape?.OnInputLatched(this);
    }

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

    private static bool Valid(GamepadButton button) => button > GamepadButton.None && (int)button < ButtonCount;

    private static Vector2 Sanitize(Vector2 p) =>
        new(float.IsFinite(p.X) ? p.X : 0f, float.IsFinite(p.Y) ? p.Y : 0f);
}
