using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Pause;

/// <summary>
/// The pause panel's widgets and what the player does with them. They live in a small engine of their own, stepped
/// by the host while the game's engine stands still, so the panel has the game's look (outlined bold text, rounded
/// buttons, icons, the focus ring) and its pointer, keyboard and gamepad handling without a frame of the game
/// running. The panel's keys: Up, Down, Tab and the d-pad move the focus; Enter, Space and A press the focused
/// button (Resume until the focus moves); Escape, P, Pause, B and Start resume.
/// </summary>
internal sealed class PauseMenu : IDisposable
{
    public const string SceneName = "Pause";
    public const string ResumeName = "Resume", SoundName = "Sound", MusicName = "Music", QuitName = "Quit";

    /// <summary>The title, in the game's words.</summary>
    public const string Title = "Paused";

    private static readonly Color Outline = Color.Hex("#1F2937");
    private static readonly Color Panel = new(1f, 1f, 1f, 0.96f);
    private static readonly Color Header = Color.Hex("#2F80ED");
    private static readonly Color Green = Color.Hex("#27AE60"), GreenEdge = Color.Hex("#1E8449");
    private static readonly Color Blue = Color.Hex("#2F80ED"), BlueEdge = Color.Hex("#1B5FBF");
    private static readonly Color Off = Color.Hex("#8A94A6"), OffEdge = Color.Hex("#687285");
    private static readonly Color Red = Color.Hex("#EB5757"), RedEdge = Color.Hex("#B83B3B");

    /// <summary>Button size and the gap between buttons, reference pixels.</summary>
    private static readonly Vector2 ButtonSize = new(660, 136);

    private const float ButtonGap = 36f;

    private PauseAction pending;
    private Button? resume, sound, music, quit;
    private Text? soundLabel, musicLabel;
    private Image? soundIcon, musicIcon;
    private bool soundOn = true, musicOn = true;

    public PauseMenu(ITextMeasure? measure = null)
    {
        Engine = new Engine(seed: 0);
        Engine.Within(() =>
        {
            var ui = Engine.GetModule<UISystem>();
            if (measure != null) ui.TextMeasure = measure;
            // The panel reads its own keys (Up and Down too, and the pad's A as the focused button).
            ui.KeyboardNavigation = false;
            ui.FocusRingColor = Outline;
            Engine.Scenes.Register(SceneName, Build);
            Engine.Scenes.LoadNow(SceneName);
            SetSwitches(soundOn, musicOn);
        });
    }

    /// <summary>The panel's own engine: its input, UI and widgets. Never the game's.</summary>
    public Engine Engine { get; }

    public InputState Input => Engine.GetModule<InputState>();

    public UISystem UI => Engine.GetModule<UISystem>();

    /// <summary>What the sound and music switches show.</summary>
    public bool SoundOn => soundOn;

    public bool MusicOn => musicOn;

    /// <summary>
    /// Gets the panel ready to be shown: nothing pressed, and the focus ring on Resume when <paramref name="showFocus"/>
    /// (opened from the keyboard or a gamepad, which then move on from there).
    /// </summary>
    public void Open(bool showFocus)
    {
        pending = PauseAction.None;
        Engine.Within(() => UI.SetKeyboardFocus(showFocus ? resume : null));
    }

    /// <summary>Shows the game's sound and music switches as they are now.</summary>
    public void SetSwitches(bool sound, bool music)
    {
        soundOn = sound;
        musicOn = music;
        Show(this.sound, soundLabel, soundIcon, sound, "Sound on", "Sound off", Icons.Speaker, Icons.SpeakerOff);
        Show(this.music, musicLabel, musicIcon, music, "Music on", "Music off", Icons.Note, Icons.NoteOff);
    }

    /// <summary>
    /// One frame of the panel, <paramref name="seconds"/> long, on the input fed to <see cref="Input"/> since the last;
    /// returns what the player chose in it. The engine that was current before stays current.
    /// </summary>
    public PauseAction Step(float seconds)
    {
        Engine.StepBeside(seconds);
        var chosen = pending;
        pending = PauseAction.None;
        return chosen;
    }

    /// <summary>Screen pixels of the centre of the panel's button named <paramref name="name"/> (for clicks in tests).</summary>
    internal Vector2 ButtonCentre(string name)
    {
        var b = name switch { ResumeName => resume, SoundName => sound, MusicName => music, QuitName => quit, _ => null };
        if (b == null) throw new ArgumentException($"no button '{name}' on the pause panel", nameof(name));
        Vector2 p = default;
        Engine.Within(() => UISystem.TryGetScreenCentre(b, out p));
        return p;
    }

    private void Choose(PauseAction a)
    {
        // The first choice of a frame stands: a click and a key in one frame do not do two things.
        if (pending == PauseAction.None) pending = a;
    }

    private void Build()
    {
        var root = UIBuild.Canvas("PausePanel").Transform;
        float buttonsHeight = 4 * ButtonSize.Y + 3 * ButtonGap;
        var panel = UIBuild.Image("Panel", root, UIAnchor.Center, new Vector2(820, buttonsHeight + 330), new Vector2(0, -20), Panel, ImageShape.RoundedRectangle);
        panel.CornerRadius = 32f;
        panel.Shadow = true;
        var pt = panel.Transform;
        float top = (buttonsHeight + 330) * 0.5f;

        var header = UIBuild.Image("Header", pt, UIAnchor.Top, new Vector2(820, 190), new Vector2(0, -95), Header, ImageShape.RoundedRectangle);
        header.CornerRadius = 32f;
        // Square lower corners where the header meets the panel's white.
        UIBuild.Image("HeaderFoot", pt, UIAnchor.Top, new Vector2(820, 40), new Vector2(0, -170), Header);
        var title = UIBuild.Text("Title", pt, UIAnchor.Top, new Vector2(760, 150), new Vector2(0, -98), Title, 110f);
        title.OutlineWidth = 5f;
        title.OutlineColor = Outline;

        float y = top - 190 - 70 - ButtonSize.Y * 0.5f;
        resume = Make(ResumeName, pt, y, Green, GreenEdge, "Resume", Icons.Play, PauseAction.Resume, out _, out _);
        resume.Role = ButtonRole.Main;
        y -= ButtonSize.Y + ButtonGap;
        sound = Make(SoundName, pt, y, Blue, BlueEdge, "Sound on", Icons.Speaker, PauseAction.ToggleSound, out soundLabel, out soundIcon);
        y -= ButtonSize.Y + ButtonGap;
        music = Make(MusicName, pt, y, Blue, BlueEdge, "Music on", Icons.Note, PauseAction.ToggleMusic, out musicLabel, out musicIcon);
        y -= ButtonSize.Y + ButtonGap;
        quit = Make(QuitName, pt, y, Red, RedEdge, "Quit to desktop", Icons.Close, PauseAction.Quit, out _, out _);

        new SceneObject("Keys").AddBehaviour(new PauseMenuKeys { OnResume = () => Choose(PauseAction.Resume) });
    }

    private Button Make(string name, Transform parent, float y, Color fill, Color edge, string label, VectorIcon icon, PauseAction action,
        out Text text, out Image iconImage)
    {
        var b = UIBuild.Button(name, parent, UIAnchor.Center, ButtonSize, new Vector2(0, y), fill, onClick: () => Choose(action));
        var img = b.SceneObject.GetBehaviour<Image>()!;
        img.CornerRadius = ButtonSize.Y * 0.5f;
        img.BottomEdge = 12f;
        img.BottomEdgeColor = edge;
        iconImage = UIBuild.Icon(name + "Icon", b.Transform, UIAnchor.Left, new Vector2(76, 76), new Vector2(88, 4), icon, Color.White);
        text = UIBuild.Text(name + "Label", b.Transform, UIAnchor.Left, new Vector2(480, 100), new Vector2(150, 4), label, 60f,
            TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
        text.OutlineWidth = 4f;
        text.OutlineColor = Outline;
        text.Overflow = TextOverflow.Shrink;
        text.MinFontSize = 36f;
        return b;
    }

    private static void Show(Button? b, Text? label, Image? icon, bool on, string onText, string offText, VectorIcon onIcon, VectorIcon offIcon)
    {
        if (b == null || label == null || icon == null) return;
        var img = b.SceneObject.GetBehaviour<Image>()!;
        img.Color = on ? Blue : Off;
        img.BottomEdgeColor = on ? BlueEdge : OffEdge;
        label.Content = on ? onText : offText;
        icon.Icon = on ? onIcon : offIcon;
    }

    public void Dispose() => Engine.Dispose();
}
