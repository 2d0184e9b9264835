/*
 * Exercises key repeats, wheel accumulation and clipboard hand-over in the input module, with a
 * fresh headless engine for each test. Scripted keys and fed scroll wait until host.Step() runs a
 * frame, so the tests feed, step and then read the static Input class. The clipboard test works on
 * the InputState module directly and needs no step.
 */
using System.Numerics;
using Tarnwick.Platform;
using In = Tarnwick.Platform.Input;

namespace Tarnwick.Tests.Platform.Input;

public sealed class WheelRepeatClipboardTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputScript script;

    public WheelRepeatClipboardTests() => script = InputScript.For(host.Engine);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_held_keys_repeats_show_to_GetKeyRepeat_only_and_the_first_press_to_both()
    {
        script.PressKey(Key.Backspace);
        host.Step();
        Assert.True(In.GetKeyDown(Key.Backspace) && In.GetKeyRepeat(Key.Backspace));
        script.RepeatKey(Key.Backspace);
        host.Step();
        Assert.False(In.GetKeyDown(Key.Backspace));
        Assert.True(In.GetKeyRepeat(Key.Backspace));
        Assert.True(In.GetKey(Key.Backspace));
        // A frame without a new repeat event clears the repeat flag, even though the key was never
        // released.
        host.Step();
        Assert.False(In.GetKeyRepeat(Key.Backspace));
        script.RepeatKey(Key.None).RepeatKey((Key)9999); // ignored, not thrown
        host.Step();
    }

    [Fact]
    public void Wheel_turns_add_up_until_a_frame_takes_them_and_last_that_frame_only()
    {
        var state = host.Engine.GetModule<InputState>();
        state.FeedScroll(new Vector2(0, 1));
        state.FeedScroll(new Vector2(0.5f, 2));
        // The expected sum is (0 + 0.5, 1 + 2) = (0.5, 3), so this non-finite turn must add
        // nothing to either axis.
        state.FeedScroll(new Vector2(float.NaN, float.PositiveInfinity));
        Assert.Equal(Vector2.Zero, In.ScrollDelta);
        host.Step();
        Assert.Equal(new Vector2(0.5f, 3), In.ScrollDelta);
        host.Step();
        Assert.Equal(Vector2.Zero, In.ScrollDelta);
    }

    [Fact]
    public void The_clipboard_is_kept_here_until_a_host_connects_its_own()
    {
        var state = host.Engine.GetModule<InputState>();
        Assert.Equal("", state.ClipboardText);
        state.ClipboardText = "local";
        Assert.Equal("local", state.ClipboardText);

        string system = "system";
        state.SetClipboardHost(() => system, s => system = s);
        Assert.Equal("system", state.ClipboardText);
        state.ClipboardText = "copied";
        Assert.Equal("copied", system);
        // A null from the host's reader must come out as an empty string.
        state.SetClipboardHost(() => null, _ => throw new IOException("clipboard gone"));
        Assert.Equal("", state.ClipboardText);
        state.ClipboardText = "lost"; // logged, not thrown
        // With the host gone the local text returns; "copied" and "lost" went to hosts and must
        // not have replaced it.
        state.SetClipboardHost(null, null);
        Assert.Equal("local", state.ClipboardText);
    }
}
