using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Rendering.Ui;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Replays;

/// <summary>Draws the replay's banner over the replay, through a UI renderer of its own; nothing while no replay is watched.</summary>
internal sealed class ReplayBannerPanel(ReplayHold hold, FontSet fonts) : IRenderPass, IDisposable
{
    private readonly UiRenderer ui = new(fonts);
    private bool showing;

    /// <summary>Whether the banner was drawn in the last frame.</summary>
    public bool Showing => showing;

    public void Prepare(Engine engine, in FrameView frame)
    {
        var watch = hold.Watching;
        showing = watch != null;
        if (watch == null) return;
        OverlayUi.Prepare(ui, watch.Banner.Engine, engine, frame);
    }

    public void DrawWorld(in FrameView frame) { }

    public void DrawScreen(in FrameView frame)
    {
        if (showing) ui.DrawScreen(frame);
    }

    public void Dispose() => ui.Dispose();
}
