/*
 * Packs the latched frame state into an InputFrame and unpacks it again, one bit per key or button
 * at its enum value. BeginFrameState hands this object to the engine's tape, if there is one, once
 * the fed input has been latched. Both methods must agree on every bit. Neither touches the fed
 * pointer, key or button state, so the next latch starts from the host's own levels.
 */
namespace Tarnwick.Platform;

public sealed partial class InputState
{
    // A tape packs the keys and the buttons into one 64-bit and one 32-bit mask.
    private static readonly bool FitsTape = KeyCount <= 64 && ButtonCount <= 32
        ? true
        : throw new InvalidOperationException("the tape packs at most 64 keys and 32 gamepad buttons");

    /// <summary>This frame's state, as the game reads it, into <paramref name="f"/>.</summary>
    internal void CopyLatched(InputFrame f)
    {
        // Reading the field forces its static initializer, and so the size check, to run before
        // anything is packed.
        _ = FitsTape;
        f.Position = position;
        // A click within one frame is pressed and released but not held: 2 | 4 = 6.
        f.Pointer = (byte)((held ? 1 : 0) | (pressed ? 2 : 0) | (released ? 4 : 0));
        ulong h = 0, p = 0, r = 0, rep = 0;
        for (int k = 0; k < KeyCount; k++)
        {
            // The shift must be 64-bit: an int shift wraps at 32, so key 32 would share key 0's
            // bit.
            ulong bit = 1UL << k;
            if (keyHeld[k]) h |= bit;
            if (keyPressed[k]) p |= bit;
            if (keyReleased[k]) r |= bit;
            if (keyRepeated[k]) rep |= bit;
        }
        f.KeysHeld = h;
        f.KeysPressed = p;
        f.KeysReleased = r;
        f.KeysRepeated = rep;
        // Characters past TypedCount may be left from an earlier frame.
        Array.Copy(typed, f.Typed, typedCount);
        f.TypedCount = typedCount;
        f.Scroll = scroll;
        uint bh = 0, bp = 0, br = 0;
        for (int b = 0; b < ButtonCount; b++)
        {
            uint bit = 1u << b;
            if (buttonHeld[b]) bh |= bit;
            if (buttonPressed[b]) bp |= bit;
            if (buttonReleased[b]) br |= bit;
        }
        f.PadHeld = bh;
        f.PadPressed = bp;
        f.PadReleased = br;
        f.Stick = stick;
        f.ScreenWidth = screenWidth;
        f.ScreenHeight = screenHeight;
    }

    /// <summary>Makes <paramref name="f"/> this frame's state, whatever was fed (a replay's frame).</summary>
    internal void SetLatched(InputFrame f)
    {
        position = f.Position;
        held = (f.Pointer & 1) != 0;
        pressed = (f.Pointer & 2) != 0;
        released = (f.Pointer & 4) != 0;
        for (int k = 0; k < KeyCount; k++)
        {
            ulong bit = 1UL << k;
            keyHeld[k] = (f.KeysHeld & bit) != 0;
            keyPressed[k] = (f.KeysPressed & bit) != 0;
            keyReleased[k] = (f.KeysReleased & bit) != 0;
            keyRepeated[k] = (f.KeysRepeated & bit) != 0;
        }
        Array.Copy(f.Typed, typed, f.TypedCount);
        typedCount = f.TypedCount;
        scroll = f.Scroll;
        for (int b = 0; b < ButtonCount; b++)
        {
            uint bit = 1u << b;
            buttonHeld[b] = (f.PadHeld & bit) != 0;
            buttonPressed[b] = (f.PadPressed & bit) != 0;
            buttonReleased[b] = (f.PadReleased & bit) != 0;
        }
        stick = f.Stick;
        // The setter keeps both sizes at least 1.
        SetScreenSize(f.ScreenWidth, f.ScreenHeight);
    }
}
