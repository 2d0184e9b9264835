using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The pointer the player steers with: the primary pointer, or, while that is up, a virtual one that the left
/// and right arrow keys (and A / D, and a gamepad's d-pad) drag sideways at a steady speed, and a gamepad's left
/// stick at a speed that follows how far it is pushed. Positions are in reference pixels of the
/// play area (the 9:16 column the interface lives in), whose width always measures <see cref="ReferenceWidth"/>:
/// a swipe across the same share of the play area steers the same at every window size and shape, and a held
/// key moves the same share of it per second. Sample once per frame.
/// </summary>
public sealed class SteeringPointer
{
    /// <summary>Width of the play area in reference pixels, whatever the window's size.</summary>
    public static readonly float ReferenceWidth = Canvas.DefaultReferenceResolution.X;

    /// <summary>How fast a held steering key drags the virtual pointer, reference pixels per second.</summary>
    public const float KeySpeed = 450f;

    /// <summary>Share of the stick's travel that counts as rest: a worn stick that does not centre steers nothing.</summary>
    public const float StickDeadZone = 0.2f;

    private enum Source
    {
        None,
        Pointer,
        Keys,
    }

    private Source source;

    // Added to the real pointer so that a drag the keys began and the mouse carries on does not jump by the
    // distance between the two.
    private float pointerOffset;

    /// <summary>The pointer went down this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>The pointer is down.</summary>
    public bool Held { get; private set; }

    /// <summary>The pointer came up this frame.</summary>
    public bool Up { get; private set; }

    /// <summary>Horizontal position in reference pixels from the play area's left edge.</summary>
    public float X { get; private set; }

    /// <summary>
    /// Reads this frame's input. The real pointer has priority whenever it is down or changes; the keys drive
    /// the pointer only while the real one is up, starting from where it stands.
    /// </summary>
    public void Sample(InputState input, float deltaTime)
    {
        Down = Held = Up = false;
        float realX = PlayArea.Of(input).ScreenToReference(input.PointerPosition).X;

        if (input.PointerDown || input.PointerHeld || input.PointerUp)
        {
            bool takingOver = source == Source.Keys;
            if (takingOver) pointerOffset = X - realX;
            else if (source == Source.None) pointerOffset = 0f;
            X = realX + pointerOffset;
            Down = input.PointerDown && !takingOver;
            Held = input.PointerHeld;
            Up = input.PointerUp;
            source = Held ? Source.Pointer : Source.None;
            return;
        }

        if (IsSteeringHeld(input))
        {
            if (source == Source.Keys)
            {
                X += Direction(input) * KeySpeed * deltaTime;
            }
            else
            {
                source = Source.Keys;
                X = realX;
                Down = true;
            }
            Held = true;
            return;
        }

        if (source == Source.Keys) Up = true;
        else X = realX;
        source = Source.None;
    }

    /// <summary>+1 right, -1 left, 0 for none or both; keys and d-pad at full speed, else the stick past its dead zone.</summary>
    private static float Direction(InputState input)
    {
        int d = 0;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetGamepadButton(GamepadButton.DPadRight)) d++;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetGamepadButton(GamepadButton.DPadLeft)) d--;
        if (d != 0 || IsSteeringKeyHeld(input)) return d;
        float x = input.GamepadLeftStick.X;
        float past = MathF.Abs(x) - StickDeadZone;
        return past > 0f ? MathF.CopySign(past / (1f - StickDeadZone), x) : 0f;
    }

    private static bool IsSteeringHeld(InputState input) =>
        IsSteeringKeyHeld(input) || MathF.Abs(input.GamepadLeftStick.X) > StickDeadZone;

    private static bool IsSteeringKeyHeld(InputState input) =>
        input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetKey(Key.Left) || input.GetKey(Key.A) ||
        input.GetGamepadButton(GamepadButton.DPadLeft) || input.GetGamepadButton(GamepadButton.DPadRight);
}
