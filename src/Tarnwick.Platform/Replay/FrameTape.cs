using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>What a <see cref="FrameTape"/> is doing.</summary>
public enum FrameTapeMode
{
    Off,

    /// <summary>Every frame's time and input go onto the tape.</summary>
    Recording,

    /// <summary>The tape gives every frame its time and input.</summary>
    Playing,
}

/// <summary>
/// The frames of a run as the engine met them: the frame time each <see cref="Engine.StepFrame"/> was given and the
/// input the frame saw once it was latched (after the host's queues: a quick click is the press and release the game
/// read). Recording packs each frame into a few bytes (usually one: the same time as before, no change of input);
/// playing hands the host each frame's time and puts the recorded input in place of whatever was fed, so the same
/// seed and tape give the same run. Recording allocates nothing while its buffer has room.
/// </summary>
public sealed class FrameTape : IEngineModule
{
    /// <summary>Room made when recording starts: over half an hour of a player's frames.</summary>
    public const int DefaultCapacityBytes = 256 * 1024;

    // Frame header: how the time is written (2 bits), whether the input changed.
    private const int TimeSame = 0, TimeMicros = 1, TimeRaw = 2, TimeMask = 3, InputChanged = 4;

    // Groups of an input change, one bit each.
    private const int GPosition = 1, GPointer = 2, GKeysHeld = 4, GKeysPressed = 8, GKeysReleased = 16, GKeysRepeated = 32,
        GTyped = 64, GScroll = 128, GPadHeld = 256, GPadPressed = 512, GPadReleased = 1024, GStick = 2048, GScreen = 4096;

    // How one coordinate of the pointer changed.
    private const int CSame = 0, CWhole = 1, CBits = 2;

    private readonly InputFrame previous = new();
    private readonly InputFrame current = new();
    private Engine? engine;
    private TapeWriter? writer;
    private TapeReader? reader;
    private FrameTapeMode mode;
    private float lastTime;
    private long lastMicros;
    private float stepTime;
    private bool frameOpen;
    private bool inputPending;
    private long frames;
    private long framesToPlay;

    public FrameTapeMode Mode => mode;

    /// <summary>Frames recorded, or played so far.</summary>
    public long Frames => frames;

    /// <summary>Frames a playing tape holds.</summary>
    public long FramesToPlay => framesToPlay;

    /// <summary>True once a playing tape has handed out its last frame.</summary>
    public bool PlayedOut => mode == FrameTapeMode.Playing && frames >= framesToPlay;

    /// <summary>The bytes recorded so far (valid until the next frame).</summary>
    public ReadOnlySpan<byte> Recorded => writer == null ? default : writer.Written;

    /// <summary>Bytes of room the recording has before its buffer next grows.</summary>
    public int RecordingCapacity => writer?.Capacity ?? 0;

    public void Attach(Engine engine)
    {
        this.engine = engine;
        engine.Tape = this;
    }

    /// <summary>The tape of <paramref name="engine"/>, made (off) on first use.</summary>
    public static FrameTape Of(Engine engine) => engine.GetModule<FrameTape>();

    /// <summary>
    /// Starts a new recording from the next frame on (a recording under way is dropped). Call it between frames:
    /// a frame already begun is not on the tape.
    /// </summary>
    public void Record(int capacityBytes = DefaultCapacityBytes)
    {
        if (capacityBytes < 16) throw new ArgumentOutOfRangeException(nameof(capacityBytes), capacityBytes, "a tape needs at least 16 bytes");
        if (writer == null || writer.Capacity < capacityBytes) writer = new TapeWriter(capacityBytes);
        else writer.Clear();
        reader = null;
        Begin(FrameTapeMode.Recording);
    }

    /// <summary>Ends the recording: later frames are not on the tape, and what was recorded stays readable.</summary>
    public void StopRecording()
    {
        if (mode != FrameTapeMode.Recording) return;
        mode = FrameTapeMode.Off;
        frameOpen = false;
    }

    /// <summary>
    /// Plays <paramref name="tape"/>, <paramref name="frameCount"/> frames recorded by <see cref="Record"/>: from now on
    /// each frame's input is the recorded one. The host steps each frame with the time <see cref="TryNextFrame"/> gives.
    /// </summary>
    public void Play(ReadOnlyMemory<byte> tape, long frameCount)
    {
        if (frameCount < 0) throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, "frames must be 0 or more");
        reader = new TapeReader(tape);
        framesToPlay = frameCount;
        Begin(FrameTapeMode.Playing);
    }

    /// <summary>
    /// The time of the next recorded frame, for the host's <see cref="Engine.StepFrame"/>; false when the tape has no more.
    /// Throws <see cref="InvalidDataException"/> on a damaged tape.
    /// </summary>
    public bool TryNextFrame(out float frameSeconds)
    {
        frameSeconds = 0f;
        if (mode != FrameTapeMode.Playing || reader == null || frames >= framesToPlay) return false;
        int header = reader.Byte();
        if ((header & ~(TimeMask | InputChanged)) != 0) throw new InvalidDataException($"frame {frames + 1} of the tape has an unknown header {header}");
        switch (header & TimeMask)
        {
            case TimeSame:
                break;
            case TimeMicros:
                lastMicros += reader.VarLong();
                if (lastMicros < 0) throw new InvalidDataException($"frame {frames + 1} of the tape has a negative time");
                lastTime = FromMicros(lastMicros);
                break;
            case TimeRaw:
                lastTime = reader.Real32();
                break;
            default:
                throw new InvalidDataException($"frame {frames + 1} of the tape has an unknown time form");
        }
        // Typing is written whenever there is some; every other part only when it changed.
        current.TypedCount = 0;
        if ((header & InputChanged) != 0) ReadInput(current);
        inputPending = true;
        frames++;
        frameSeconds = lastTime;
        return true;
    }

    /// <summary>
    /// <paramref name="seconds"/> to the nearest whole microsecond, as a float a tape stores in a byte or two. Hosts with
    /// a measured frame time step with this, which no game can tell from the measured one.
    /// </summary>
    public static float WholeMicroseconds(float seconds)
    {
        if (!(seconds >= 0f) || seconds > 1e6f) return seconds;
        return FromMicros((long)Math.Round(seconds * 1_000_000.0));
    }

    private static float FromMicros(long micros) => (float)(micros / 1_000_000.0);

    private void Begin(FrameTapeMode newMode)
    {
        mode = newMode;
        frames = 0;
        lastTime = 0f;
        lastMicros = 0;
        frameOpen = false;
        inputPending = false;
        previous.Reset();
        current.Reset();
    }

    // ---- the engine's hooks ----

    internal void OnStep(float seconds)
    {
        if (mode != FrameTapeMode.Recording) return;
        stepTime = seconds;
        frameOpen = true;
    }

    internal void OnInputLatched(InputState input)
    {
        if (mode == FrameTapeMode.Recording)
        {
            if (!frameOpen) return;
            input.CopyLatched(current);
            WriteFrame();
        }
        else if (mode == FrameTapeMode.Playing)
        {
            // Past the end, or a frame the tape did not give: nothing is pressed.
            if (!inputPending) current.ClearEdges();
            inputPending = false;
            input.SetLatched(current);
        }
    }

    public void OnFrameEnd()
    {
        // A frame whose input nobody latched has the input of the one before.
        if (mode == FrameTapeMode.Recording && frameOpen)
        {
            current.CopyFrom(previous);
            current.ClearEdges();
            WriteFrame();
        }
        inputPending = false;
    }

    public void Dispose()
    {
        if (engine != null && ReferenceEquals(engine.Tape, this)) engine.Tape = null;
    }

    // ---- writing ----

    private void WriteFrame()
    {
        frameOpen = false;
        var w = writer!;
        int header;
        long micros = 0;
        if (BitConverter.SingleToInt32Bits(stepTime) == BitConverter.SingleToInt32Bits(lastTime)) header = TimeSame;
        else if (stepTime >= 0f && stepTime <= 1e6f && FromMicros(micros = (long)Math.Round(stepTime * 1_000_000.0)) == stepTime
            && BitConverter.SingleToInt32Bits(stepTime) != int.MinValue) header = TimeMicros;
        else header = TimeRaw;
        int groups = Changes(previous, current);
        if (groups != 0) header |= InputChanged;
        w.Byte((byte)header);
        if ((header & TimeMask) == TimeMicros)
        {
            w.VarLong(micros - lastMicros);
            lastMicros = micros;
        }
        else if ((header & TimeMask) == TimeRaw) w.Real32(stepTime);
        lastTime = stepTime;
        if (groups != 0) WriteInput(w, groups);
        previous.CopyFrom(current);
        frames++;
    }

    private static int Changes(InputFrame a, InputFrame b)
    {
        int g = 0;
        if (Bits(a.Position.X) != Bits(b.Position.X) || Bits(a.Position.Y) != Bits(b.Position.Y)) g |= GPosition;
        if (a.Pointer != b.Pointer) g |= GPointer;
        if (a.KeysHeld != b.KeysHeld) g |= GKeysHeld;
        if (a.KeysPressed != b.KeysPressed) g |= GKeysPressed;
        if (a.KeysReleased != b.KeysReleased) g |= GKeysReleased;
        if (a.KeysRepeated != b.KeysRepeated) g |= GKeysRepeated;
        if (b.TypedCount != 0) g |= GTyped;
        if (Bits(a.Scroll.X) != Bits(b.Scroll.X) || Bits(a.Scroll.Y) != Bits(b.Scroll.Y)) g |= GScroll;
        if (a.PadHeld != b.PadHeld) g |= GPadHeld;
        if (a.PadPressed != b.PadPressed) g |= GPadPressed;
        if (a.PadReleased != b.PadReleased) g |= GPadReleased;
        if (Bits(a.Stick.X) != Bits(b.Stick.X) || Bits(a.Stick.Y) != Bits(b.Stick.Y)) g |= GStick;
        if (a.ScreenWidth != b.ScreenWidth || a.ScreenHeight != b.ScreenHeight) g |= GScreen;
        return g;
    }

    private void WriteInput(TapeWriter w, int g)
    {
        var p = previous;
        var c = current;
        w.VarULong((uint)g);
        if ((g & GPosition) != 0)
        {
            int mx = CoordinateForm(p.Position.X, c.Position.X), my = CoordinateForm(p.Position.Y, c.Position.Y);
            w.Byte((byte)(mx | my << 2));
            WriteCoordinate(w, mx, p.Position.X, c.Position.X);
            WriteCoordinate(w, my, p.Position.Y, c.Position.Y);
        }
        if ((g & GPointer) != 0) w.Byte(c.Pointer);
        if ((g & GKeysHeld) != 0) w.VarULong(p.KeysHeld ^ c.KeysHeld);
        if ((g & GKeysPressed) != 0) w.VarULong(c.KeysPressed);
        if ((g & GKeysReleased) != 0) w.VarULong(c.KeysReleased);
        if ((g & GKeysRepeated) != 0) w.VarULong(c.KeysRepeated);
        if ((g & GTyped) != 0)
        {
            w.VarULong((uint)c.TypedCount);
            for (int i = 0; i < c.TypedCount; i++) w.VarULong(c.Typed[i]);
        }
        if ((g & GScroll) != 0)
        {
            w.Real32(c.Scroll.X);
            w.Real32(c.Scroll.Y);
        }
        if ((g & GPadHeld) != 0) w.VarULong(p.PadHeld ^ c.PadHeld);
        if ((g & GPadPressed) != 0) w.VarULong(c.PadPressed);
        if ((g & GPadReleased) != 0) w.VarULong(c.PadReleased);
        if ((g & GStick) != 0)
        {
            w.Real32(c.Stick.X);
            w.Real32(c.Stick.Y);
        }
        if ((g & GScreen) != 0)
        {
            w.VarLong(c.ScreenWidth);
            w.VarLong(c.ScreenHeight);
        }
    }

    // A mouse gives whole pixels: the step from the last whole pixel is a byte. Anything else keeps its exact bits.
    private static int CoordinateForm(float before, float now)
    {
        if (Bits(before) == Bits(now)) return CSame;
        return IsWhole(before) && IsWhole(now) ? CWhole : CBits;
    }

    private static bool IsWhole(float v) => MathF.Abs(v) < 16_777_216f && v == MathF.Floor(v) && Bits(v) != int.MinValue;

    private static void WriteCoordinate(TapeWriter w, int form, float before, float now)
    {
        if (form == CWhole) w.VarLong((long)now - (long)before);
        else if (form == CBits) w.VarULong((uint)(Bits(before) ^ Bits(now)));
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    // ---- reading ----

    private void ReadInput(InputFrame c)
    {
        var r = reader!;
        ulong groups = r.VarULong();
        if (groups >= GScreen << 1) throw new InvalidDataException($"frame {frames + 1} of the tape changes input the tape does not know");
        int g = (int)groups;
        if ((g & GPosition) != 0)
        {
            int forms = r.Byte();
            if (forms > 15) throw new InvalidDataException($"frame {frames + 1} of the tape moves the pointer in an unknown way");
            c.Position = new Vector2(ReadCoordinate(r, forms & 3, c.Position.X), ReadCoordinate(r, forms >> 2, c.Position.Y));
        }
        if ((g & GPointer) != 0)
        {
            byte b = r.Byte();
            if (b > 7) throw new InvalidDataException($"frame {frames + 1} of the tape has an unknown pointer state");
            c.Pointer = b;
        }
        if ((g & GKeysHeld) != 0) c.KeysHeld ^= r.VarULong();
        if ((g & GKeysPressed) != 0) c.KeysPressed = r.VarULong();
        if ((g & GKeysReleased) != 0) c.KeysReleased = r.VarULong();
        if ((g & GKeysRepeated) != 0) c.KeysRepeated = r.VarULong();
        if ((g & GTyped) != 0)
        {
            ulong n = r.VarULong();
            if (n > InputState.MaxTypedPerFrame) throw new InvalidDataException($"frame {frames + 1} of the tape types {n} characters");
            c.TypedCount = (int)n;
            for (int i = 0; i < c.TypedCount; i++)
            {
                ulong ch = r.VarULong();
                if (ch > char.MaxValue) throw new InvalidDataException($"frame {frames + 1} of the tape types no character");
                c.Typed[i] = (char)ch;
            }
        }
        if ((g & GScroll) != 0) c.Scroll = new Vector2(r.Real32(), r.Real32());
        if ((g & GPadHeld) != 0) c.PadHeld ^= (uint)Math.Min(r.VarULong(), uint.MaxValue);
        if ((g & GPadPressed) != 0) c.PadPressed = (uint)Math.Min(r.VarULong(), uint.MaxValue);
        if ((g & GPadReleased) != 0) c.PadReleased = (uint)Math.Min(r.VarULong(), uint.MaxValue);
        if ((g & GStick) != 0) c.Stick = new Vector2(r.Real32(), r.Real32());
        if ((g & GScreen) != 0)
        {
            c.ScreenWidth = r.VarInt("a screen width", 1, 1 << 20);
            c.ScreenHeight = r.VarInt("a screen height", 1, 1 << 20);
        }
    }

    private float ReadCoordinate(TapeReader r, int form, float before) => form switch
    {
        CSame => before,
        CWhole => (float)((long)before + r.VarLong()),
        CBits => BitConverter.Int32BitsToSingle(Bits(before) ^ (int)(uint)Math.Min(r.VarULong(), uint.MaxValue)),
        _ => throw new InvalidDataException($"frame {frames + 1} of the tape moves the pointer in an unknown way"),
    };
}
