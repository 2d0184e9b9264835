/*
 * Checks how scripted and host-fed input turns into the pressed, held and released states that
 * game code reads. Input is given between frames and, apart from the screen size, is read after
 * the next Step; an edge lasts for that one frame, while a level stays until it changes. The
 * script and the InputState module both feed the engine, and results are mostly read through the
 * static Input class. That class has the alias In because plain Input would mean the enclosing
 * test namespace here.
 */
using System.Numerics;
using Tarnwick.Platform;
using In = Tarnwick.Platform.Input;

namespace Tarnwick.Tests.Platform.Input;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputScript script;

    public InputTests() => script = InputScript.For(host.Engine);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads the three states in the order down, held, up, so (true, true, false) is the frame of a
    /// press and (false, false, true) the frame of a release.
    /// </summary>
    private static (bool down, bool held, bool up) Pointer() =>
        (In.GetPointerDown(), In.GetPointer(), In.GetPointerUp());

    [Fact]
    public void Press_drag_and_release_each_show_for_exactly_one_frame()
    {
        script.PressAt(100, 200);
        Assert.Equal((false, false, false), Pointer()); // nothing until a frame takes it
        host.Step();
        Assert.Equal((true, true, false), Pointer());
        Assert.Equal(new Vector2(100, 200), In.PointerPosition);
        host.Step();
        Assert.Equal((false, true, false), Pointer());
        script.DragTo(150, 210);
        host.Step();
        Assert.Equal((false, true, false), Pointer());
        Assert.Equal(new Vector2(150, 210), In.PointerPosition);
        script.Release();
        host.Step();
        Assert.Equal((false, false, true), Pointer());
        host.Step();
        Assert.Equal((false, false, false), Pointer());
        Assert.Equal(new Vector2(150, 210), In.PointerPosition);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_are_both_seen()
    {
        script.TapAt(10, 20);
        host.Step();
        // Held is the level at the end of the input, so a tap shows both edges and is not held.
        // Code that looks only at held would miss it.
        Assert.Equal((true, false, true), Pointer());
        host.Step();
        Assert.Equal((false, false, false), Pointer());

        // Press, release and press again by level: both edges, and it ends held.
        var s = host.Engine.GetModule<InputState>();
        s.SetPointer(new Vector2(1, 1), true);
        s.SetPointer(new Vector2(1, 1), false);
        s.SetPointer(new Vector2(5, 5), true);
        host.Step();
        Assert.Equal((true, true, true), Pointer());
    }

    [Fact]
    public void The_host_feed_takes_edges_as_given_and_repeated_levels_make_no_edge()
    {
        var s = host.Engine.GetModule<InputState>();
        // Here the caller states the edges itself, and they are not worked out from the change in
        // level. The second feed below has the same level without the pressed flag and so makes no
        // new press.
        s.BeginFrame(800, 600, new Vector2(3, 4), pointerHeld: true, pointerPressed: true, pointerReleased: false);
        host.Step();
        Assert.Equal((true, true, false), Pointer());
        s.BeginFrame(800, 600, new Vector2(3, 4), pointerHeld: true, pointerPressed: false, pointerReleased: false);
        host.Step();
        Assert.Equal((false, true, false), Pointer());
        s.SetPointer(new Vector2(3, 4), true); // already down: no new press
        host.Step();
        Assert.Equal((false, true, false), Pointer());
        Assert.Equal((800, 600), (In.ScreenWidth, In.ScreenHeight));
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(-20, 300, 1, 300)]
    [InlineData(720, 1280, 720, 1280)]
    public void Screen_size_never_drops_below_one_pixel(int w, int h, int ew, int eh)
    {
        // Takes effect without a Step. Each side is limited separately, so (-20, 300) becomes (1,
        // 300).
        script.ScreenSize(w, h);
        Assert.Equal((ew, eh), (In.ScreenWidth, In.ScreenHeight));
    }

    [Fact]
    public void A_pointer_position_that_is_not_a_number_reads_as_zero()
    {
        // Infinity is covered as well as NaN; both components have to come back as 0.
        script.PressAt(float.NaN, float.PositiveInfinity);
        host.Step();
        Assert.Equal(Vector2.Zero, In.PointerPosition);
    }

    [Fact]
    public void Keys_have_press_hold_and_release_and_taps_show_for_one_frame()
    {
        // The two keys differ in the same frame: the pressed one reads down and held, the tapped
        // one reads down but not held.
        script.PressKey(Key.Left).TapKey(Key.Backspace);
        host.Step();
        Assert.True(In.GetKeyDown(Key.Left));
        Assert.True(In.GetKey(Key.Left));
        Assert.True(In.GetKeyDown(Key.Backspace));
        Assert.False(In.GetKey(Key.Backspace));
        Assert.False(In.GetKeyDown(Key.Right));
        host.Step();
        Assert.False(In.GetKeyDown(Key.Left));
        Assert.True(In.GetKey(Key.Left));
        Assert.False(In.GetKeyDown(Key.Backspace));
        script.ReleaseKey(Key.Left);
        host.Step();
        Assert.True(In.GetKeyUp(Key.Left));
        Assert.False(In.GetKey(Key.Left));
        // None and values outside the enum read as not pressed and must not throw.
        Assert.False(In.GetKeyDown(Key.None));
        Assert.False(In.GetKey((Key)9999));
    }

    [Fact]
    public void Typed_text_shows_in_its_frame_only_without_control_characters_and_within_the_cap()
    {
        // The newline and the tab are dropped and the letters around them join up.
        script.Type("Al\n\tBo");
        host.Step();
        Assert.Equal("AlBo", In.TypedCharacters.ToString());
        host.Step();
        Assert.Equal(0, In.TypedCharacters.Length);
        script.Type(new string('x', InputState.MaxTypedPerFrame + 10));
        host.Step();
        Assert.Equal(InputState.MaxTypedPerFrame, In.TypedCharacters.Length);
    }

    [Fact]
    public void Gamepad_buttons_have_press_hold_and_release_and_the_stick_is_clamped_and_never_a_non_number()
    {
        // The stick is limited per component and not by length: -3 becomes -1 while 0.5 stays,
        // which leaves a vector longer than 1.
        script.PressButton(GamepadButton.DPadLeft).TapButton(GamepadButton.A).Stick(0.5f, -3f);
        host.Step();
        Assert.True(In.GetGamepadButtonDown(GamepadButton.DPadLeft) && In.GetGamepadButton(GamepadButton.DPadLeft));
        Assert.True(In.GetGamepadButtonDown(GamepadButton.A) && !In.GetGamepadButton(GamepadButton.A));
        Assert.Equal(new Vector2(0.5f, -1f), In.GamepadLeftStick);
        // An infinite value becomes 0 and is not clamped to 1, so a broken reading centres the
        // stick instead of pushing it to the edge.
        script.ReleaseButton(GamepadButton.DPadLeft).Stick(float.NaN, float.PositiveInfinity);
        host.Step();
        Assert.True(host.Engine.GetModule<InputState>().GetGamepadButtonUp(GamepadButton.DPadLeft));
        Assert.False(In.GetGamepadButton(GamepadButton.DPadLeft) || In.GetGamepadButtonDown(GamepadButton.A));
        Assert.Equal(Vector2.Zero, In.GamepadLeftStick);
        Assert.False(In.GetGamepadButton((GamepadButton)99) || In.GetGamepadButtonDown(GamepadButton.None));
    }

    [Fact]
    public void Losing_focus_releases_whatever_was_held()
    {
        script.PressAt(5, 5).PressKey(Key.Space).PressButton(GamepadButton.B).Stick(1f, 0f);
        host.Step();
        // Nothing is read until the next Step, which then shows ordinary release edges, so code
        // waiting for a release still gets one. The stick has no edges and simply returns to the
        // centre.
        host.Engine.GetModule<InputState>().ReleaseAll();
        host.Step();
        Assert.Equal((false, false, true), Pointer());
        Assert.True(In.GetKeyUp(Key.Space));
        Assert.True(host.Engine.GetModule<InputState>().GetGamepadButtonUp(GamepadButton.B));
        Assert.Equal(Vector2.Zero, In.GamepadLeftStick);
    }

    [Fact]
    public void A_scripted_drag_moves_in_even_steps_between_press_and_release()
    {
        var seen = new List<(Vector2 pos, bool down, bool held, bool up)>();
        var o = new SceneObject("watcher");
        o.AddBehaviour(new Watcher(seen));
        // Drag steps the host itself, so the test makes no Step call. Three frames of movement
        // over 30 pixels give 10 each, and the press and the release take a frame of their own,
        // which makes five entries. The release repeats the end position, so the last movement is
        // seen while the pointer is still held.
        script.Drag(host, new Vector2(0, 100), new Vector2(30, 100), frames: 3);
        Assert.Equal(
        [
            (new Vector2(0, 100), true, true, false),
            (new Vector2(10, 100), false, true, false),
            (new Vector2(20, 100), false, true, false),
            (new Vector2(30, 100), false, true, false),
            (new Vector2(30, 100), false, false, true),
        ], seen);
    }

    /// <summary>
    /// Samples the input from inside Update, as game code would, and writes into the list owned by
    /// the test.
    /// </summary>
    private sealed class Watcher(List<(Vector2, bool, bool, bool)> seen) : Behaviour
    {
        protected internal override void Update() =>
            seen.Add((In.PointerPosition, In.GetPointerDown(),
                In.GetPointer(), In.GetPointerUp()));
    }
}
