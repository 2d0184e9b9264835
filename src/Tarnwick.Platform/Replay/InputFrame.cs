using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// One frame of input as the game saw it, packed for a tape: the pointer, key and gamepad levels and edges as bit
/// masks, the typed characters, the wheel, the stick and the screen size.
/// </summary>
internal sealed class InputFrame
{
    public Vector2 Position;

    /// <summary>Held (1), pressed (2), released (4).</summary>
    public byte Pointer;

    public ulong KeysHeld, KeysPressed, KeysReleased, KeysRepeated;
    public readonly char[] Typed = new char[InputState.MaxTypedPerFrame];
    public int TypedCount;
    public Vector2 Scroll;
    public uint PadHeld, PadPressed, PadReleased;
    public Vector2 Stick;
    public int ScreenWidth = InputState.DefaultScreenWidth, ScreenHeight = InputState.DefaultScreenHeight;

    public void CopyFrom(InputFrame o)
    {
        Position = o.Position;
        Pointer = o.Pointer;
        KeysHeld = o.KeysHeld;
        KeysPressed = o.KeysPressed;
        KeysReleased = o.KeysReleased;
        KeysRepeated = o.KeysRepeated;
        Array.Copy(o.Typed, Typed, o.TypedCount);
        TypedCount = o.TypedCount;
        Scroll = o.Scroll;
        PadHeld = o.PadHeld;
        PadPressed = o.PadPressed;
        PadReleased = o.PadReleased;
        Stick = o.Stick;
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
    }

    /// <summary>Nothing held or pressed, the default screen: where every tape starts.</summary>
    public void Reset()
    {
        Position = default;
        Pointer = 0;
        KeysHeld = KeysPressed = KeysReleased = KeysRepeated = 0;
        TypedCount = 0;
        Scroll = default;
        PadHeld = PadPressed = PadReleased = 0;
        Stick = default;
        ScreenWidth = InputState.DefaultScreenWidth;
        ScreenHeight = InputState.DefaultScreenHeight;
    }

    /// <summary>Edges and typing last one frame: what a frame holds when the tape gives it nothing.</summary>
    public void ClearEdges()
    {
        Pointer &= 1;
        KeysPressed = KeysReleased = KeysRepeated = 0;
        TypedCount = 0;
        Scroll = default;
        PadPressed = PadReleased = 0;
    }
}
