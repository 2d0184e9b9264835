using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Simulation;

/// <summary>
/// What the screen shows, as events, for a script's <c>look</c>: one <c>look</c> event (the look's name, the scene,
/// the view shown), then a <c>look_text</c> per text drawn in sight on the window from the screen's canvases (its content and centre
/// in window pixels) and a <c>look_button</c> per button a click could press now (its object's name and centre).
/// A test reads a journey's screens from the log this way without reaching into the game.
/// </summary>
internal static class ScreenLook
{
    /// <summary>Below this alpha a text is faded out: a player does not read it.</summary>
    private const float VisibleAlpha = 0.1f;

    public static void Emit(Engine engine, string name)
    {
        if (!GameEvents.HasListeners) return;
        var view = ViewManager.Instance is { } views ? views.ActiveViewType.ToString() : "";
        GameEvents.Emit("look", "name", name, "scene", engine.Scenes.ActiveScene, "view", view);
        var ui = engine.GetModule<UISystem>();
        var items = new List<UIDrawItem>();
        ui.CollectDrawItems(items);
        foreach (var item in items)
        {
            if (item.Graphic is not Text text || text.Content.Length == 0) continue;
            if (item.Canvas.RenderMode != CanvasRenderMode.ScreenSpace) continue;
            if (item.Kind != UIDrawKind.Graphic || item.Color.A < VisibleAlpha) continue;
            var centre = Vector2.Transform(Vector2.Transform(item.LocalRect.Center, item.LocalToCanvas), item.Canvas.CanvasToScreen);
            if (item.IsClipped && !Contains(item.ClipRect, Vector2.Transform(item.LocalRect.Center, item.LocalToCanvas))) continue;
            // Slid off the window (a column tucked away): not on the screen.
            var size = item.Canvas.ScreenSize;
            if (centre.X < 0 || centre.Y < 0 || centre.X > size.X || centre.Y > size.Y) continue;
            GameEvents.Emit("look_text", "text", text.Content, "x", MathF.Round(centre.X), "y", MathF.Round(centre.Y));
        }
        var buttons = new List<Button>();
        engine.FindBehaviours(buttons);
        foreach (var button in buttons)
        {
            if (!button.IsActiveAndEnabled || !ui.IsReachable(button)) continue;
            var rect = button.SceneObject.GetBehaviour<RectTransform>();
            if (rect == null) continue;
            var centre = rect.ScreenRect.Center;
            GameEvents.Emit("look_button", "name", button.Name, "x", MathF.Round(centre.X), "y", MathF.Round(centre.Y));
        }
    }

    private static bool Contains(UIRect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
