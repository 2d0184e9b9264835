using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Rendering.Ui;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Pause;

/// <summary>
/// Draws the pause panel over the frozen frame, after the UI and the ads: a dark scrim over the whole window, then
/// the panel's widgets in the play area through a UI renderer of its own. Nothing while the game runs, nor while a
/// full-screen ad covers it (the ad comes first; the panel shows again once it closes).
/// </summary>
internal sealed class PausePanel(PauseHold hold, FontSet fonts) : IRenderPass, IDisposable
{
    private readonly UiRenderer ui = new(fonts);
    private bool showing;

    /// <summary>Whether the panel was drawn in the last frame.</summary>
    public bool Showing => showing;

    /// <summary>Graphics of the panel drawn in the last frame.</summary>
    public int DrawnItems => ui.DrawnItems;

    public void Prepare(Engine engine, in FrameView frame)
    {
        // A full-screen ad or the share sheet comes first; the panel shows again once it closes.
        bool covered = engine.FindModule<AdStandIns>()?.Screen.IsFullScreenShowing == true || engine.FindModule<ShareSheet>()?.IsOpen == true;
        showing = hold.IsPaused && !covered;
        if (!showing) return;
        OverlayUi.Prepare(ui, hold.Menu.Engine, engine, frame);
    }

    public void DrawWorld(in FrameView frame) { }

    public void DrawScreen(in FrameView frame)
    {
        if (!showing) return;
        OverlayUi.DrawOnScrim(ui, frame);
    }

    public void Dispose() => ui.Dispose();
}
