using System.Numerics;
using Tarnwick.Desktop.Rendering.Ui;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// A short line the window shows near the top of the play area for a moment ("Anti-aliasing: post" after F9),
/// over everything else, then fades. Its widgets live in a small engine of their own, as the pause panel's do, so
/// it has the game's look without touching the game; the host moves it on by the frame's real time, paused or not.
/// </summary>
internal sealed class Toast : IRenderPass, IDisposable
{
    /// <summary>Seconds a line shows in full, then fades out.</summary>
    public const float ShowSeconds = 1.2f, FadeSeconds = 0.3f;

    private const string SceneName = "Toast";
    private static readonly Color Pill = new(0.12f, 0.16f, 0.22f, 0.88f);
    private static readonly Color Outline = Color.Hex("#1F2937");

    private readonly Engine engine;
    private readonly UiRenderer ui;
    private CanvasGroup group = null!;
    private Text line = null!;
    private float age = float.PositiveInfinity;

    public Toast(FontSet fonts)
    {
        ui = new UiRenderer(fonts);
        var previous = Engine.CurrentOrNull;
        engine = new Engine(seed: 0);
        engine.MakeCurrent();
        try
        {
            engine.GetModule<UISystem>().TextMeasure = ui.Measure;
            engine.Scenes.Register(SceneName, Build);
            engine.Scenes.LoadNow(SceneName);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>The line shown now, or null when nothing shows.</summary>
    public string? Showing => age < ShowSeconds + FadeSeconds ? line.Content : null;

    /// <summary>Shows <paramref name="text"/> from now on for <see cref="ShowSeconds"/>, replacing what showed.</summary>
    public void Show(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        line.Content = text;
        age = 0f;
        group.Alpha = 1f;
    }

    /// <summary>Moves the toast on by <paramref name="seconds"/> of real time.</summary>
    public void Advance(float seconds)
    {
        if (age >= ShowSeconds + FadeSeconds || !(seconds > 0f)) return;
        age += seconds;
        group.Alpha = 1f - MathEx.Clamp01((age - ShowSeconds) / FadeSeconds);
    }

    private void Build()
    {
        var root = UIBuild.Canvas("Toast", sortOrder: 100).Transform;
        group = root.SceneObject.AddBehaviour(new CanvasGroup { Interactable = false, BlocksRaycasts = false });
        var pill = UIBuild.Image("Pill", root, UIAnchor.Top, new Vector2(760, 110), new Vector2(0, -470), Pill, ImageShape.RoundedRectangle);
        pill.CornerRadius = 55f;
        pill.RaycastTarget = false;
        line = UIBuild.Text("Line", pill.Transform, UIAnchor.Center, new Vector2(720, 100), new Vector2(0, 2), "", 54f);
        line.OutlineWidth = 4f;
        line.OutlineColor = Outline;
        line.RaycastTarget = false;
    }

    public void Prepare(Engine game, in FrameView frame)
    {
        if (Showing == null) return;
        engine.MakeCurrent();
        try
        {
            engine.GetModule<InputState>().SetScreenSize(frame.Width, frame.Height);
            ui.Prepare(engine, frame);
        }
        finally
        {
            game.MakeCurrent();
        }
    }

    public void DrawWorld(in FrameView frame) { }

    public void DrawScreen(in FrameView frame)
    {
        if (Showing == null) return;
        ui.DrawScreen(frame);
    }

    public void Dispose()
    {
        var previous = Engine.CurrentOrNull;
        engine.Dispose();
        if (previous != null && !ReferenceEquals(previous, engine)) previous.MakeCurrent();
        ui.Dispose();
    }
}
