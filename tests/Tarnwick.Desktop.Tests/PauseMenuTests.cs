/*
 * Feeds scripted input to a PauseMenu on its own engine and checks which PauseAction comes out.
 * The menu only reports a choice from Step and the game is not involved, so nothing here carries a
 * choice out. The constructor opens the panel without a focus ring and runs one frame; from then
 * on Play applies one input per frame and returns the first choice.
 */
using Tarnwick.Desktop.Pause;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The pause panel's widgets on their own engine, played with scripted keys, gamepad and pointer.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly PauseMenu menu = new();
    private readonly InputScript input;

    public PauseMenuTests()
    {
        input = InputScript.For(menu.Engine);
        menu.Open(showFocus: false);
        menu.Step(1f / 60f);
    }

    public void Dispose() => menu.Dispose();

    /// <summary>Plays the steps, one frame each; returns the first choice made.</summary>
    private PauseAction Play(params Action<InputScript>[] steps)
    {
        var chosen = PauseAction.None;
        foreach (var step in steps)
        {
            step(input);
            var a = menu.Step(1f / 60f);
            // Only the first choice is kept, though the remaining steps are still played, so a
            // second choice in the same sequence would go unnoticed.
            if (chosen == PauseAction.None) chosen = a;
        }
        return chosen;
    }

    /// <summary>
    /// The tap is wrapped in a function so that it happens in the frame where Play reaches it, not
    /// when the sequence is built.
    /// </summary>
    private static Action<InputScript> Tap(Key k) => i => i.TapKey(k);

    private static Action<InputScript> Pad(GamepadButton b) => i => i.TapButton(b);

    /// <summary>
    /// The buttons run Resume, sound, music, Quit, and the focus wraps round. For "Down Down Up Up
    /// A" it goes Resume, sound, Resume, Quit, and A presses Quit. With no ring showing, a press
    /// counts as Resume.
    /// </summary>
    public static TheoryData<string, PauseAction> Sequences => new()
    {
        { "Enter", PauseAction.Resume },
        { "Space", PauseAction.Resume },
        { "A", PauseAction.Resume },
        { "Down Enter", PauseAction.Resume }, // the first Down shows the focus on Resume
        { "Down Down Enter", PauseAction.ToggleSound },
        { "Down Down Down Space", PauseAction.ToggleMusic },
        { "Down Down Down Down Enter", PauseAction.Quit },
        { "Up Enter", PauseAction.Quit }, // from nothing, Up goes to the last
        { "Down Down Up Up A", PauseAction.Quit }, // round from the first to the last
        { "Tab Tab Tab Enter", PauseAction.ToggleMusic },
        { "DPadDown DPadDown A", PauseAction.ToggleSound },
        { "DPadUp DPadUp A", PauseAction.ToggleMusic },
        { "Escape", PauseAction.Resume },
        { "P", PauseAction.Resume },
        { "Pause", PauseAction.Resume },
        { "B", PauseAction.Resume },
        { "Start", PauseAction.Resume },
        { "Down Down Down Escape", PauseAction.Resume },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Keys_and_gamepad_buttons_move_the_focus_and_press_the_focused_button(string keys, PauseAction expected)
    {
        // "A", "B" and "Start" are taken as gamepad buttons before the key names are tried, so the
        // table cannot name the keyboard's A or B. A name that is no Key makes Enum.Parse throw.
        var steps = keys.Split(' ').Select(k => k switch
        {
            "DPadDown" => Pad(GamepadButton.DPadDown),
            "DPadUp" => Pad(GamepadButton.DPadUp),
            "A" => Pad(GamepadButton.A),
            "B" => Pad(GamepadButton.B),
            "Start" => Pad(GamepadButton.Start),
            _ => Tap(Enum.Parse<Key>(k)),
        }).ToArray();
        Assert.Equal(expected, Play(steps));
    }

    [Fact]
    public void Opened_from_a_key_the_focus_ring_starts_on_Resume_so_Down_goes_to_the_sound_switch()
    {
        menu.Open(showFocus: true);
        Assert.True(menu.UI.FocusVisible);
        Assert.Equal(PauseMenu.ResumeName, menu.UI.SelectedObject?.Name);
        // One Down is enough here, whereas in the table above the first Down only brings up the
        // ring.
        Assert.Equal(PauseAction.ToggleSound, Play(Tap(Key.Down), Tap(Key.Enter)));

        // Opening again starts over.
        menu.Open(showFocus: false);
        Assert.False(menu.UI.FocusVisible);
        // The focus was last on the sound switch, so Enter would give ToggleSound if the second
        // Open had kept it.
        Assert.Equal(PauseAction.Resume, Play(Tap(Key.Enter)));
    }

    [Theory]
    [InlineData(PauseMenu.ResumeName, PauseAction.Resume)]
    [InlineData(PauseMenu.SoundName, PauseAction.ToggleSound)]
    [InlineData(PauseMenu.MusicName, PauseAction.ToggleMusic)]
    [InlineData(PauseMenu.QuitName, PauseAction.Quit)]
    public void A_click_on_a_button_chooses_it_and_a_click_beside_the_panel_chooses_nothing(string button, PauseAction expected)
    {
        var at = menu.ButtonCentre(button);
        Assert.Equal(expected, Play(i => i.TapAt(at.X, at.Y)));
        // The second tap is in the button's own column but lower down. As Play returns the first
        // choice, None means that both taps chose nothing.
        Assert.Equal(PauseAction.None, Play(i => i.TapAt(10, 10), i => i.TapAt(at.X, 950)));
    }

    [Fact]
    public void The_switches_show_what_the_game_s_switches_are()
    {
        // The two switches get opposite values, so labels or icons mixed up between them would
        // show.
        menu.SetSwitches(sound: false, music: true);
        menu.Step(1f / 60f);
        // UITest's lookups are given no engine, so the menu's has to be the current one.
        menu.Engine.MakeCurrent();
        Assert.Equal("Sound off", UITest.TextOf(PauseMenu.SoundName + "Label"));
        Assert.Equal("Music on", UITest.TextOf(PauseMenu.MusicName + "Label"));
        Assert.Same(Icons.SpeakerOff, UITest.Find<Image>(PauseMenu.SoundName + "Icon")!.Icon);
        menu.SetSwitches(sound: true, music: false);
        // No frame has run since SetSwitches, so the labels have to change within the call.
        Assert.Equal("Sound on", UITest.TextOf(PauseMenu.SoundName + "Label"));
        Assert.Equal("Music off", UITest.TextOf(PauseMenu.MusicName + "Label"));
        Assert.Same(Icons.NoteOff, UITest.Find<Image>(PauseMenu.MusicName + "Icon")!.Icon);
    }
}
