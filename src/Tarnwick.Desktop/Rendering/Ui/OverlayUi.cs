using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering.Ui;

/// <summary>
/// Widgets drawn over the game from a small engine of their own (the pause panel, the share sheet, the replay
/// banner), through a UI renderer of the overlay's own. The modal ones lie on a dark scrim over the whole window.
/// </summary>
internal static class OverlayUi
{
    /// <summary>The scrim behind modal views: black at half opacity.</summary>
    private static readonly Raylib_cs.Color Scrim = new(0, 0, 0, 128);

    /// <summary>Gathers <paramref name="own"/>'s widgets into <paramref name="ui"/>; <paramref name="game"/> is current again after.</summary>
    public static void Prepare(UiRenderer ui, Engine own, Engine game, in FrameView frame)
    {
        own.MakeCurrent();
        try
        {
            // Laid out for the window as it is now, whatever its input last saw.
            own.GetModule<InputState>().SetScreenSize(frame.Width, frame.Height);
            ui.Prepare(own, frame);
        }
        finally
        {
            game.MakeCurrent();
        }
    }

    /// <summary>Draws the scrim, then the widgets <see cref="Prepare"/> gathered.</summary>
    public static void DrawOnScrim(UiRenderer ui, in FrameView frame)
    {
        Raylib.DrawRectangle(0, 0, frame.Width, frame.Height, Scrim);
        ui.DrawScreen(frame);
    }
}
