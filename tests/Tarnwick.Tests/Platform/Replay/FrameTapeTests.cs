/*
 * Records a scripted run of one engine on a FrameTape, plays it in a fresh engine and compares
 * what a Watcher saw in each frame. Record feeds input with Feed, steps by FrameTime, and returns
 * the lines seen, the tape bytes, the frame count and the clocks at the start. Play takes the last
 * three, restores the clocks before any step, and steps by the times the tape hands out until it
 * ends. The remaining tests cover tape size, malformed tapes, the limits on setting clocks and the
 * rounding of frame times.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Replay;

public sealed class FrameTapeTests
{
    /// <summary>What a behaviour reads of the input and the clocks in one frame.</summary>
    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// One line of text for each Update, so two runs compare as plain lists and a mismatch
        /// shows the frame it happened in.
        /// </summary>
        public readonly List<string> Seen = new();

        public readonly List<long> PageDownFrames = new();

        protected internal override void Update()
        {
            var i = Engine.GetModule<InputState>();
            if (i.GetKeyDown(Key.PageDown)) PageDownFrames.Add(Engine.Time.FrameCount);
            // The "R" format writes numbers so that they parse back to the same value; a replay
            // that differs in the last bit of a clock or position therefore fails.
            Seen.Add(string.Join(" ",
                Engine.Time.FrameCount, Engine.Time.TimeAsDouble.ToString("R"), Engine.Time.RealTimeSinceStartup.ToString("R"),
                Engine.Time.FixedTime.ToString("R"),
                i.PointerPosition.X.ToString("R"), i.PointerPosition.Y.ToString("R"), i.PointerDown, i.PointerHeld, i.PointerUp,
                i.GetKey(Key.Left), i.GetKeyDown(Key.Left), i.GetKeyUp(Key.Left), i.GetKeyRepeat(Key.Backspace), i.GetKeyDown(Key.PageDown),
                new string(i.TypedCharacters), i.ScrollDelta, i.GetGamepadButton(GamepadButton.A), i.GetGamepadButtonDown(GamepadButton.Start),
                i.GamepadLeftStick, i.ScreenWidth, i.ScreenHeight));
        }
    }

    // Frame times as a window measures them: jittery, a stall clamped by the engine, whole microseconds and not.
    private static float FrameTime(int frame) => frame switch
    {
        40 => 0.5f,
        41 => 1f / 60f,
        _ when frame % 7 == 0 => FrameTape.WholeMicroseconds(0.0166f + frame % 5 * 0.0007f),
        _ => 0.014f + frame % 11 * 0.00061f,
    };

    /// <summary>A script of everything the input model carries, fed before frame <paramref name="frame"/>.</summary>
    private static void Feed(InputScript input, int frame)
    {
        // Frames without a case feed nothing new, so held state has to carry over: Left goes down
        // in frame 12 and stays down until its release in frame 16.
        switch (frame)
        {
            case 3: input.PressAt(270, 700); break;
            case 4: input.DragTo(271.25f, 698); break;
            case 5: input.DragTo(300, 650.5f); break;
            case 9: input.Release(); break;
            case 10: input.TapAt(100, 100); break;
            case 12: input.PressKey(Key.Left); break;
            case 13: input.RepeatKey(Key.Backspace); break;
            case 16: input.ReleaseKey(Key.Left); break;
            case 17: input.TapKey(Key.PageDown); break;
            // The same key is tapped again in the very next frame, which the replay test counts as
            // two separate presses.
            case 18: input.TapKey(Key.PageDown); break;
            case 20: input.Type("héllo"); break;
            case 21: input.Scroll(2, -0.5f); break;
            case 22: input.PressButton(GamepadButton.A).Stick(0.3f, -1f); break;
            case 24: input.TapButton(GamepadButton.Start).ReleaseButton(GamepadButton.A).Stick(0f, 0f); break;
            case 30: input.ScreenSize(1280, 720); break;
            case 31: input.PressAt(640.7f, 360.1f); break;
        }
        // A finger held still for a while, then moving every frame (the autopilot's way).
        if (frame is > 31 and < 60) input.DragTo(640.7f + frame * 0.37f, 360.1f);
        // Ends the press begun in frame 31, after drags in frames 32 to 59. An 80-frame run then
        // has idle frames at its end.
        if (frame == 60) input.Release();
    }

    private static (List<string> Seen, byte[] Tape, long Frames, TimeSnapshot Start) Record(int frames)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var watcher = new SceneObject("Watcher").AddBehaviour<Watcher>();
        var input = InputScript.For(engine);
        // The recording starts mid-run, as a game scene starts after the menus.
        for (int f = 0; f < 5; f++) engine.StepFrame(FrameTime(f));
        // Drops the lines of the five warm-up frames, so the first line belongs to the first
        // recorded frame.
        watcher.Seen.Clear();
        // Taken after the warm-up and before the first recorded step; a replay starting from other
        // clocks would show other frame counts and times in its lines.
        var start = engine.CaptureTime();
        var tape = FrameTape.Of(engine);
        tape.Record(16);
        for (int f = 0; f < frames; f++)
        {
            // Input goes in before the step, so the frame with the same number is the one that
            // sees it.
            Feed(input, f);
            engine.StepFrame(FrameTime(f));
        }
        tape.StopRecording();
        // One more step after the recording has stopped must not reach the tape, as the frame
        // count below checks. The watcher still sees it, hence the Take(frames) on its lines.
        engine.StepFrame(FrameTime(0));
        Assert.Equal(frames, tape.Frames);
        return (watcher.Seen.Take(frames).ToList(), tape.Recorded.ToArray(), tape.Frames, start);
    }

    private static (List<string> Seen, List<long> PageDowns) Play(byte[] bytes, long frames, TimeSnapshot start, Action<InputScript>? noise = null)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        // Has to come before any step: the engine refuses new clocks once a frame has run.
        engine.RestoreTime(start);
        var watcher = new SceneObject("Watcher").AddBehaviour<Watcher>();
        var tape = FrameTape.Of(engine);
        tape.Play(bytes, frames);
        var input = InputScript.For(engine);
        // The step length comes from the tape and not from FrameTime, so the replay depends on the
        // recorded bytes alone.
        while (tape.TryNextFrame(out float dt))
        {
            // Whatever a host feeds a replay is not what its frames see.
            noise?.Invoke(input);
            engine.StepFrame(dt);
        }
        Assert.True(tape.PlayedOut);
        return (watcher.Seen, watcher.PageDownFrames);
    }

    [Fact]
    public void A_played_tape_gives_every_frame_the_recorded_time_and_input()
    {
        var (seen, bytes, frames, start) = Record(80);
        // The noise presses the pointer and Left and types a letter before every replayed frame.
        // Had any of it got through, the lines compared next would differ.
        var (replayed, pageDowns) = Play(bytes, frames, start, noise: i => i.PressAt(1, 1).PressKey(Key.Left).Type("x"));
        Assert.Equal(seen, replayed);
        // A key pressed in two frames running is two presses, not one left over.
        Assert.Equal(2, pageDowns.Count);
        // Frames 17 and 18 of the script, offset by the frame count at which recording began, so
        // only their distance is checked.
        Assert.Equal(pageDowns[0] + 1, pageDowns[1]);
        // A few bytes a frame even with a finger moving every frame.
        Assert.InRange(bytes.Length, frames, frames * 12);
    }

    [Fact]
    public void A_still_run_at_a_fixed_frame_time_takes_a_byte_a_frame()
    {
        using var host = new HeadlessHost();
        var tape = FrameTape.Of(host.Engine);
        tape.Record();
        host.Step(600);
        Assert.Equal(600, tape.Frames);
        // One byte for each of the 600 frames and four more for the whole run. The length is
        // exact, so a change to the tape's encoding shows up here.
        Assert.Equal(600 + 4, tape.Recorded.Length);
    }

    /// <summary>
    /// Each row pairs the tape bytes with a fragment of the message they must cause. The empty tape
    /// fails at once because the test asks for three frames.
    /// </summary>
    public static TheoryData<byte[], string> Damaged => new()
    {
        { [], "ends early" },
        { [0x40], "unknown header" },
        { [0x03], "unknown time form" },
        { [0x02, 0x01], "ends early" },
        { [0x04, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], "too long" },
        { [0x04, 0x80, 0x80, 0x01], "does not know" },
        { [0x04, 0x02, 0x09], "unknown pointer state" },
        { [0x01, 0x01], "negative time" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_tape_is_refused_with_a_reason(byte[] bytes, string reason)
    {
        using var host = new HeadlessHost();
        var tape = FrameTape.Of(host.Engine);
        // Play accepts the bytes without complaint, being outside the Assert.Throws; the refusal
        // comes from the loop that reads and steps frames.
        tape.Play(bytes, 3);
        var e = Assert.Throws<InvalidDataException>(() => { while (tape.TryNextFrame(out float dt)) host.Engine.StepFrame(dt); });
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Clocks_are_set_only_before_the_first_frame()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.Throws<InvalidOperationException>(() => host.Engine.RestoreTime(new TimeSnapshot(3, 1, 1, 1, 0, 1)));
        // A fresh engine has run no frame, so the refusal of NaN is seen apart from the refusal of
        // a late call.
        using var fresh = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => fresh.Engine.RestoreTime(new TimeSnapshot(3, double.NaN, 1, 1, 0, 1)));
    }

    /// <summary>
    /// 0.016666668 s is 16666.668 microseconds and rounds to 16667, which is 0.016667 s. Zero and
    /// -1 are whole already and come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.016666668f, 0.016667f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, -1f)]
    public void Measured_times_round_to_whole_microseconds(float measured, float stepped) =>
        Assert.Equal(stepped, FrameTape.WholeMicroseconds(measured));
}
