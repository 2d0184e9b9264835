using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Scripted input for headless runs: each call feeds the next frame, as a player's hand would between two
/// frames. Step the host to let the game see it.
/// </summary>
public sealed class InputScript
{
    public InputScript(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        State = state;
    }

    /// <summary>A script for the engine's input (plugging the input module in if needed).</summary>
    public static InputScript For(Engine engine) => new(engine.GetModule<InputState>());

    public InputState State { get; }

    private Vector2 at;
    private bool down;

    /// <summary>Moves the pointer to (x, y) pixels and presses it there.</summary>
    public InputScript PressAt(float x, float y)
    {
        at = new Vector2(x, y);
        down = true;
        State.SetPointer(at, true);
        return this;
    }

    /// <summary>Moves the pointer, keeping it down if it is.</summary>
    public InputScript DragTo(float x, float y)
    {
        at = new Vector2(x, y);
        State.SetPointer(at, down);
        return this;
    }

    /// <summary>Moves the pointer without pressing (hover).</summary>
    public InputScript MoveTo(float x, float y) => DragTo(x, y);

    /// <summary>Lifts the pointer where it is.</summary>
    public InputScript Release()
    {
        down = false;
        State.SetPointer(at, false);
        return this;
    }

    /// <summary>Press and release at (x, y), both seen in the next frame.</summary>
    public InputScript TapAt(float x, float y)
    {
        at = new Vector2(x, y);
        down = false;
        State.FeedPointer(at, false, true, true);
        return this;
    }

    public InputScript PressKey(Key key)
    {
        State.SetKey(key, true);
        return this;
    }

    public InputScript ReleaseKey(Key key)
    {
        State.SetKey(key, false);
        return this;
    }

    /// <summary>A key press and release seen in the next frame.</summary>
    public InputScript TapKey(Key key)
    {
        State.TapKey(key);
        return this;
    }

    /// <summary>An auto-repeat of a held key, seen in the next frame.</summary>
    public InputScript RepeatKey(Key key)
    {
        State.RepeatKey(key);
        return this;
    }

    /// <summary>Holds <paramref name="modifier"/> and taps <paramref name="key"/> (Ctrl+V, Shift+Tab) in the next frame; the modifier stays held until <see cref="ReleaseKey"/>.</summary>
    public InputScript Chord(Key modifier, Key key)
    {
        State.SetKey(modifier, true);
        State.TapKey(key);
        return this;
    }

    /// <summary>Holds a gamepad button down until <see cref="ReleaseButton"/>.</summary>
    public InputScript PressButton(GamepadButton button)
    {
        State.SetGamepadButton(button, true);
        return this;
    }

    public InputScript ReleaseButton(GamepadButton button)
    {
        State.SetGamepadButton(button, false);
        return this;
    }

    /// <summary>A gamepad button's press and release seen in the next frame.</summary>
    public InputScript TapButton(GamepadButton button)
    {
        State.TapGamepadButton(button);
        return this;
    }

    /// <summary>Holds the gamepad's left stick at (x, y), each from -1 to 1 (x right, y down); (0, 0) lets it go.</summary>
    public InputScript Stick(float x, float y)
    {
        State.SetGamepadLeftStick(new Vector2(x, y));
        return this;
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive = scroll up), seen in the next frame.</summary>
    public InputScript Scroll(float notches, float horizontalNotches = 0f)
    {
        State.FeedScroll(new Vector2(horizontalNotches, notches));
        return this;
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard the game reads.</summary>
    public InputScript Clipboard(string text)
    {
        State.ClipboardText = text;
        return this;
    }

    public InputScript Type(string text)
    {
        State.TypeText(text);
        return this;
    }

    public InputScript ScreenSize(int width, int height)
    {
        State.SetScreenSize(width, height);
        return this;
    }

    /// <summary>
    /// A whole drag on <paramref name="host"/>: press at the start and step, move in <paramref name="frames"/>
    /// even steps stepping after each, then release and step once more.
    /// </summary>
    public void Drag(HeadlessHost host, Vector2 from, Vector2 to, int frames)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a drag needs at least 1 frame");
        PressAt(from.X, from.Y);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / frames);
            DragTo(p.X, p.Y);
            host.Step();
        }
        Release();
        host.Step();
    }
}
