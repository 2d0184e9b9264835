/*
 * Runs the desktop pause against a headless engine and checks what it does to the game's sound,
 * saved switches, held input and Escape. Two engines are in play: host.Engine runs the game,
 * hold.Menu.Engine the panel. Stepping the host moves the game on, while Panel steps only the
 * hold, which is how the tests can show that a change reached the game without a game frame. Some
 * tests start the real game with a temporary data folder, another builds a small view by hand.
 */
using System.Numerics;
using Tarnwick.Desktop.Pause;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The host's pause on a headless engine running the real game: the sound held, the game's switches, Escape.</summary>
public sealed class PauseHoldTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-pause-").FullName;
    private readonly HeadlessHost host = new(seed: 3);
    private readonly PauseHold hold;

    public PauseHoldTests() => hold = new PauseHold(host.Engine);

    /// <summary>
    /// The hold was built on the host's engine, so it goes first. The game is shut down before its
    /// data folder is deleted, and a folder that still cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        hold.Dispose();
        host.Dispose();
        GameEntry.Shutdown();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private AudioSystem Audio => host.Engine.GetModule<AudioSystem>();

    private void PlayGame()
    {
        GameEntry.Register(host.Engine, new GameOptions { Level = 1, Seed = 3, DataDir = dataDir, NoAds = true });
        Assert.True(host.Engine.Scenes.LoadNow(GameEntry.RunScene));
        // Loading the scene is not enough: the tests need a living player, so the host is stepped
        // until there is one.
        Assert.True(host.StepUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 120), "play did not begin");
    }

    /// <summary>Panel frames, one per step, each with what <paramref name="steps"/> feeds it; the choices made.</summary>
    private List<PauseAction> Panel(params Action<InputScript>[] steps)
    {
        // The script feeds the panel's engine, so these keys never go to the game's input
        // directly.
        var script = InputScript.For(hold.Menu.Engine);
        var chosen = new List<PauseAction>();
        foreach (var step in steps)
        {
            step(script);
            var a = hold.Step(1f / 60f);
            // Frames without a choice are dropped, so a list with one entry also proves that the
            // other steps chose nothing.
            if (a != PauseAction.None) chosen.Add(a);
        }
        return chosen;
    }

    /// <summary>
    /// Remembers the last gain sent for each voice, by its id, so a test can read what reached the
    /// output rather than what the game believes. Start and SetGain write an entry and Release
    /// removes it, after which a lookup by that id throws.
    /// </summary>
    private sealed class GainBackend : IAudioBackend
    {
        public readonly Dictionary<int, float> Gains = new();
        public bool IsReady => true;
        public void Start(AudioVoice voice) => Gains[voice.Id] = voice.Gain;
        public void Stop(AudioVoice voice) { }
        public void Release(AudioVoice voice) => Gains.Remove(voice.Id);
        public void Pause(AudioVoice voice) { }
        public void Resume(AudioVoice voice) { }
        public void SetGain(AudioVoice voice, float gain) => Gains[voice.Id] = gain;
        public void SetLoop(AudioVoice voice, bool loop) { }
        public void Update() { }
    }

    [Fact]
    public void The_panel_s_switches_change_the_game_s_saved_switches_and_the_output_at_once_while_the_game_stands_still()
    {
        var backend = new GainBackend();
        // Set before the game starts, so that the start of the music voice is recorded too.
        Audio.Backend = backend;
        PlayGame();
        host.StepSeconds(2f); // the music has faded in
        var sound = ServicesManager.Instance!.SoundManager;
        var music = Audio.Voices.Single(v => v.Source == sound.musicSource);
        Assert.True(backend.Gains[music.Id] > 0.1f, "the music plays");
        long frame = host.Engine.Time.FrameCount;

        hold.Pause(showFocus: true);
        Assert.True(Audio.OutputHeld);
        // The ring starts on Resume, so the first Down goes to the sound switch, the second to the
        // music switch, and Enter presses that.
        Assert.Equal([PauseAction.ToggleMusic], Panel(i => i.TapKey(Key.Down), i => i.TapKey(Key.Down), i => i.TapKey(Key.Enter)));
        // The default given is the opposite of the value expected, so a switch that was never
        // saved fails the check. The checks for switching back on use 0 in the same way.
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_MUSIC, 1));
        Assert.Equal(0f, backend.Gains[music.Id]); // already at the output, though no game frame ran
        Assert.True(hold.Menu.SoundOn && !hold.Menu.MusicOn);

        Assert.Equal([PauseAction.ToggleSound], Panel(i => i.TapKey(Key.Up), i => i.TapKey(Key.Enter)));
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_SOUND, 1));
        Assert.True(sound.soundSource!.Mute);
        // The saved values, the gain and the mute have all changed by now, yet the game's frame
        // count has not moved.
        Assert.Equal(frame, host.Engine.Time.FrameCount);

        // Back on, from a gamepad.
        Assert.Equal([PauseAction.ToggleSound, PauseAction.ToggleMusic], Panel(i => i.TapButton(GamepadButton.A), i => i.TapButton(GamepadButton.DPadDown), i => i.TapButton(GamepadButton.A)));
        Assert.Equal((1, 1), (Settings.GetInt(PrefsKeys.PPK_SOUND, 0), Settings.GetInt(PrefsKeys.PPK_MUSIC, 0)));
        Assert.True(backend.Gains[music.Id] > 0.1f);
        Assert.False(sound.soundSource.Mute);

        Assert.Equal([PauseAction.Resume], Panel(i => i.TapKey(Key.Escape)));
        Assert.False(hold.IsPaused);
        Assert.False(Audio.OutputHeld);
    }

    [Fact]
    public void At_home_Escape_pauses_and_the_panel_s_switches_show_on_the_home_view_at_once_while_in_the_upgrade_scene_Escape_goes_back()
    {
        // With no Level in the options, Register names the home scene as the first one.
        string first = GameEntry.Register(host.Engine, new GameOptions { Seed = 3, DataDir = dataDir, NoAds = true });
        Assert.Equal("Home", first);
        Assert.True(host.Engine.Scenes.LoadNow(first));
        host.StepSeconds(1.5f);
        var home = ViewManager.Instance!.HomeViewController!;
        Assert.True(hold.EscapePauses());

        hold.Pause(showFocus: true);
        long frame = host.Engine.Time.FrameCount;
        Assert.Equal([PauseAction.ToggleSound], Panel(i => i.TapKey(Key.Down), i => i.TapKey(Key.Enter)));
        Assert.Equal(frame, host.Engine.Time.FrameCount);
        Assert.False(home.soundOnButtonTrans.SceneObject.ActiveSelf);
        Assert.True(home.soundOffButtonTrans.SceneObject.ActiveSelf);
        Assert.Equal([PauseAction.Resume], Panel(i => i.TapKey(Key.Escape)));
        // One real game frame after the resume shows that the view's own update keeps the button
        // the panel's switch brought up.
        host.Step();
        Assert.True(home.soundOffButtonTrans.SceneObject.ActiveSelf);

        // The upgrade scene has a way back: Escape is the game's there, P still pauses.
        Assert.True(host.Engine.Scenes.LoadNow("Upgrade"));
        host.StepSeconds(1.5f);
        Assert.False(hold.EscapePauses());
        Assert.True(hold.LetterPauses());
    }

    [Fact]
    public void Pausing_lets_go_of_what_the_player_held_so_the_game_sees_it_released_when_it_runs_on()
    {
        PlayGame();
        var input = InputScript.For(host.Engine);
        // Neither the pointer nor the key is released by the script, so any release seen later
        // comes from the pause.
        input.PressAt(270, 700).PressKey(Key.Left);
        host.Step(5);
        Assert.True(PlayerController.Instance!.Pointer.Held);

        // No frame runs between the two calls, so the release has to be waiting for the next game
        // step.
        hold.Pause(showFocus: false);
        hold.Resume();
        host.Step();
        var state = host.Engine.GetModule<InputState>();
        Assert.True(state.PointerUp && state.GetKeyUp(Key.Left));
        // The input module shows the release in the first step; the player's own pointer is
        // checked after one more.
        host.Step();
        Assert.False(PlayerController.Instance.Pointer.Held);
    }

    /// <summary>
    /// Builds a view that always has a main button, plus the one extra widget named. Any other
    /// text, such as "nothing", adds no extra, so that case also shows that a main button alone
    /// does not claim Escape.
    /// </summary>
    private void ViewWith(string what)
    {
        var canvas = UIBuild.Canvas("view").Transform;
        UIBuild.Button("play", canvas, UIAnchor.Center, new Vector2(300, 120), Vector2.Zero, Color.Green, "PLAY").Role = ButtonRole.Main;
        if (what == "cancel button") UIBuild.Button("close", canvas, UIAnchor.Center, new Vector2(120, 120), new Vector2(0, -400), Color.Red).Role = ButtonRole.Cancel;
        if (what == "field being typed into")
        {
            var f = UIBuild.InputField("name", canvas, UIAnchor.Center, new Vector2(600, 120), new Vector2(0, 300));
            host.Step();
            host.Engine.GetModule<UISystem>().SetKeyboardFocus(f);
        }
        host.Step();
    }

    [Theory]
    [InlineData("nothing", true, true)]
    [InlineData("cancel button", false, true)]
    [InlineData("field being typed into", false, false)]
    public void Escape_and_P_pause_only_when_the_game_s_view_would_not_take_them(string what, bool escapePauses, bool letterPauses)
    {
        // A cancel button claims only Escape, so P still pauses. A field being typed into claims
        // both, since P is a letter to type.
        ViewWith(what);
        Assert.Equal(escapePauses, hold.EscapePauses());
        Assert.Equal(letterPauses, hold.LetterPauses());
    }
}
