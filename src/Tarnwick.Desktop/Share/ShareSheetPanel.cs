using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Rendering.Ui;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Share;

/// <summary>
/// Draws the share sheet over the held game, after the game's UI: the dark scrim over the whole window, then the
/// sheet's widgets in the play area through a UI renderer of its own (which also shows the picture). Nothing while
/// the sheet is closed, nor while a full-screen ad covers the game.
/// </summary>
internal sealed class ShareSheetPanel(ShareHold hold, FontSet fonts) : IRenderPass, IDisposable
{
    private readonly UiRenderer ui = new(fonts);
    private bool showing;

    /// <summary>Whether the sheet was drawn in the last frame.</summary>
    public bool Showing => showing;

    /// <summary>Graphics of the sheet drawn in the last frame.</summary>
    public int DrawnItems => ui.DrawnItems;

    /// <summary>Pictures the sheet's renderer holds on the GPU now.</summary>
    public int UploadedTextures => ui.UploadedTextures;

    public void Prepare(Engine engine, in FrameView frame)
    {
        bool covered = engine.FindModule<AdStandIns>()?.Screen.IsFullScreenShowing == true;
        bool was = showing;
        showing = hold.IsHeld && !covered;
        // A closed sheet keeps no picture on the GPU.
        if (was && !showing && !hold.IsHeld) ui.ReleaseTextures();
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
