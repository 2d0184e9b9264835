using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Replays;

/// <summary>
/// The bar along the foot of a replay: a red REPLAY mark, the level and how far the replay has run, and its pause,
/// 2x and close buttons. Its widgets live in a small engine of their own (as the pause panel's do), stepped by the
/// host beside the replay, so it has the game's look and its pointer, keyboard and gamepad handling. Keys: Space or
/// P pause and go on, 2 or F doubles the speed and back, Escape (or a gamepad's B) closes; Tab and Enter work its buttons.
/// </summary>
internal sealed class ReplayBanner : IDisposable
{
    public const string SceneName = "ReplayBanner";
    public const string PauseName = "ReplayPause", SpeedName = "ReplaySpeed", CloseName = "ReplayClose", StatusName = "ReplayStatus";

    private static readonly Color Bar = new(0.09f, 0.11f, 0.2f, 0.88f);
    private static readonly Color Red = Color.Hex("#EB5757");
    private static readonly Color Blue = Color.Hex("#2F80ED"), BlueEdge = Color.Hex("#1B5FBF");
    private static readonly Color Gold = Color.Hex("#F2C94C"), GoldEdge = Color.Hex("#C9A227");
    private static readonly Color Grey = Color.Hex("#8A94A6"), GreyEdge = Color.Hex("#687285");
    private static readonly Color Ink = Color.Hex("#1F2937");

    /// <summary>The bar's height and its buttons' size, reference pixels.</summary>
    private const float BarHeight = 150f, ButtonSide = 112f;

    private ReplayAction pending;
    private Button? pause, speed, close;
    private Image? pauseIcon;
    private Text? speedLabel, status;
    private bool shownPaused, shownFast;
    private string shownStatus = "";

    public ReplayBanner(ITextMeasure? measure = null)
    {
        Engine = new Engine(seed: 0);
        Engine.Within(() =>
        {
            var ui = Engine.GetModule<UISystem>();
            if (measure != null) ui.TextMeasure = measure;
            // Its own keys: Space pauses here rather than pressing the focused button.
            ui.KeyboardNavigation = false;
            ui.FocusRingColor = Ink;
            Engine.Scenes.Register(SceneName, Build);
            Engine.Scenes.LoadNow(SceneName);
            Show(paused: false, fast: false, "");
        });
    }

    /// <summary>The banner's own engine: its input, UI and widgets.</summary>
    public Engine Engine { get; }

    public InputState Input => Engine.GetModule<InputState>();

    /// <summary>The status line drawn now ("Level 3  0:12 / 0:40").</summary>
    public string Status => shownStatus;

    /// <summary>Shows the replay's state: the pause button's icon, whether 2x is on, the status line. Rebuilt only when it changes.</summary>
    public void Show(bool paused, bool fast, string statusLine)
    {
        if (pauseIcon != null && paused != shownPaused)
        {
            pauseIcon.Icon = paused ? Icons.Play : PauseIcon;
            shownPaused = paused;
        }
        if (speed != null && speedLabel != null && fast != shownFast)
        {
            var img = speed.SceneObject.GetBehaviour<Image>()!;
            img.Color = fast ? Gold : Grey;
            img.BottomEdgeColor = fast ? GoldEdge : GreyEdge;
            shownFast = fast;
        }
        if (status != null && statusLine != shownStatus)
        {
            status.Content = statusLine;
            shownStatus = statusLine;
        }
    }

    /// <summary>One frame of the banner on the input fed to <see cref="Input"/>; returns what the player chose in it.</summary>
    public ReplayAction Step(float seconds)
    {
        Engine.StepBeside(seconds);
        var chosen = pending;
        pending = ReplayAction.None;
        return chosen;
    }

    /// <summary>Screen pixels of the centre of the banner's button named <paramref name="name"/>, laid out for a window of the given size.</summary>
    internal Vector2 ButtonCentre(string name, int width, int height)
    {
        var b = name switch { PauseName => pause, SpeedName => speed, CloseName => close, _ => null };
        if (b == null) throw new ArgumentException($"no button '{name}' on the replay banner", nameof(name));
        var previous = Engine.CurrentOrNull;
        Engine.MakeCurrent();
        try
        {
            Input.SetScreenSize(width, height);
            UISystem.TryGetScreenCentre(b, out var p);
            return p;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    internal void Choose(ReplayAction a)
    {
        // The first choice of a frame stands: a click and a key in one frame do not do two things.
        if (pending == ReplayAction.None) pending = a;
    }

    private static readonly VectorIcon PauseIcon = new VectorIcon("pause")
        .Box(new Vector2(-0.36f, 0f), new Vector2(0.42f, 1.6f), 0.08f)
        .Box(new Vector2(0.36f, 0f), new Vector2(0.42f, 1.6f), 0.08f);

    private void Build()
    {
        var root = UIBuild.Canvas("ReplayBanner").Transform;
        var bar = UIBuild.Image("Bar", root, UIAnchor.Bottom, new Vector2(1040, BarHeight), new Vector2(0, BarHeight * 0.5f + 24f), Bar, ImageShape.RoundedRectangle);
        bar.CornerRadius = 40f;
        bar.Shadow = true;
        var b = bar.Transform;

        // The mark: a red dot and REPLAY, as a recording's light.
        var mark = UIBuild.Image("Mark", b, UIAnchor.Left, new Vector2(230, 76), new Vector2(140, 0), Red, ImageShape.RoundedRectangle);
        mark.CornerRadius = 38f;
        UIBuild.Image("Dot", mark.Transform, UIAnchor.Left, new Vector2(26, 26), new Vector2(36, 0), Color.White, ImageShape.Circle);
        var markText = UIBuild.Text("MarkText", mark.Transform, UIAnchor.Left, new Vector2(170, 70), new Vector2(138, 2), "REPLAY", 40f);
        markText.OutlineWidth = 3f;
        markText.OutlineColor = Ink;

        status = UIBuild.Text(StatusName, b, UIAnchor.Left, new Vector2(360, 90), new Vector2(275, 2), "", 40f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
        status.OutlineWidth = 3f;
        status.OutlineColor = Ink;
        status.Overflow = TextOverflow.Shrink;
        status.MinFontSize = 26f;

        pause = Make(PauseName, b, new Vector2(-330, 0), Blue, BlueEdge, ReplayAction.TogglePause, out pauseIcon);
        pauseIcon.Icon = PauseIcon;
        speed = Make(SpeedName, b, new Vector2(-200, 0), Grey, GreyEdge, ReplayAction.ToggleSpeed, out var speedIcon);
        speedIcon.SceneObject.SetActive(false);
        speedLabel = UIBuild.Text("SpeedLabel", speed.Transform, UIAnchor.Center, new Vector2(ButtonSide, 80), new Vector2(0, 4), "2x", 44f);
        speedLabel.OutlineWidth = 3f;
        speedLabel.OutlineColor = Ink;
        close = Make(CloseName, b, new Vector2(-70, 0), Red, Color.Hex("#B83B3B"), ReplayAction.Close, out var closeIcon);
        closeIcon.Icon = Icons.Close;
        close.Role = ButtonRole.Cancel;

        new SceneObject("Keys").AddBehaviour(new ReplayBannerKeys { Banner = this });
    }

    private Button Make(string name, Transform parent, Vector2 fromRight, Color fill, Color edge, ReplayAction action, out Image icon)
    {
        var b = UIBuild.Button(name, parent, UIAnchor.Right, new Vector2(ButtonSide, ButtonSide), fromRight, fill, onClick: () => Choose(action));
        var img = b.SceneObject.GetBehaviour<Image>()!;
        img.CornerRadius = ButtonSide * 0.5f;
        img.BottomEdge = 8f;
        img.BottomEdgeColor = edge;
        icon = UIBuild.Icon(name + "Icon", b.Transform, UIAnchor.Center, new Vector2(54, 54), new Vector2(0, 3), Icons.Play, Color.White);
        return b;
    }

    /// <summary>A status line: the level, the time played of the whole, and "ended" at the end.</summary>
    public static string StatusLine(int level, double elapsedSeconds, double lengthSeconds, bool ended) =>
        string.Create(CultureInfo.InvariantCulture, $"Level {level}   {Clock(elapsedSeconds)} / {Clock(lengthSeconds)}{(ended ? "   ended" : "")}");

    private static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, Math.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    public void Dispose() => Engine.Dispose();
}
