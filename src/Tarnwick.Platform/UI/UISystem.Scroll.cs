using System.Numerics;

namespace Tarnwick.Platform;

// The keyboard and the gamepad scroll lists: the arrows, Page Up and Down, Home and End, the d-pad and the left stick.
public sealed partial class UISystem
{
    /// <summary>How far the stick must be pushed before it scrolls (each axis, 0 to 1).</summary>
    private const float StickDeadZone = 0.2f;

    // Enabled scroll views, in the order they were enabled: the newest is the newest view's.
    private readonly List<ScrollRect> scrollViews = new();

    /// <summary>
    /// The scroll view the keys and the gamepad move now: the one holding the keyboard focus while its ring shows,
    /// else the one under the pointer, else the one holding the selection, else the newest one a player can see (its
    /// centre on the play area and not covered there). Null when there is none.
    /// </summary>
    public ScrollRect? KeyScrollTarget
    {
        get
        {
            var sel = selected != null && !selected.IsDestroyed ? Live(selected.GetBehaviourInParent<ScrollRect>()) : null;
            if (FocusVisible && sel != null) return sel;
            var hovered = HoveredObject != null && !HoveredObject.IsDestroyed ? Live(HoveredObject.GetBehaviourInParent<ScrollRect>()) : null;
            if (hovered != null) return hovered;
            if (sel != null) return sel;
            for (int i = scrollViews.Count - 1; i >= 0; i--)
            {
                if (InSight(scrollViews[i])) return scrollViews[i];
            }
            return null;
        }
    }

    internal void Register(ScrollRect s)
    {
        if (!scrollViews.Contains(s)) scrollViews.Add(s);
    }

    internal void Unregister(ScrollRect s) => scrollViews.Remove(s);

    private void ScrollKeys(InputState inp)
    {
        if (scrollViews.Count == 0) return;
        int lines = Count(inp.GetKeyRepeat(Key.Down), inp.GetKeyRepeat(Key.Up));
        int across = Count(inp.GetKeyRepeat(Key.Right), inp.GetKeyRepeat(Key.Left));
        int pages = Count(inp.GetKeyRepeat(Key.PageDown), inp.GetKeyRepeat(Key.PageUp));
        bool home = inp.GetKeyDown(Key.Home), end = inp.GetKeyDown(Key.End);
        var pad = new Vector2(Count(inp.GetGamepadButton(GamepadButton.DPadRight), inp.GetGamepadButton(GamepadButton.DPadLeft)),
            Count(inp.GetGamepadButton(GamepadButton.DPadDown), inp.GetGamepadButton(GamepadButton.DPadUp)));
        var stick = inp.GamepadLeftStick;
        pad += new Vector2(PastDeadZone(stick.X), PastDeadZone(stick.Y));
        if (lines == 0 && across == 0 && pages == 0 && !home && !end && pad == Vector2.Zero) return;

        // Looked for only when a key asks, so lists cost idle frames nothing.
        var s = KeyScrollTarget;
        if (s == null) return;
        s.StopMovement();
        if (home) s.ScrollToTop();
        else if (end) s.ScrollToEnd();
        if (pages != 0) s.PageBy(pages);
        float step = s.WheelStep;
        // A sideways list takes the up and down keys as back and on too.
        if (!s.Vertical && s.Horizontal && across == 0) across = lines;
        if (lines != 0 || across != 0) s.ScrollBy(new Vector2(-across * step, lines * step));
        if (pad != Vector2.Zero)
        {
            if (!s.Vertical && s.Horizontal && pad.X == 0f) pad.X = pad.Y;
            // The d-pad and the stick together go no faster than either. Screen y runs down and the content's up:
            // scrolling on down moves the content up.
            if (pad.LengthSquared() > 1f) pad = Vector2.Normalize(pad);
            s.ScrollBy(new Vector2(-pad.X, pad.Y) * (s.PadSpeed * engine!.Time.UnscaledDeltaTime));
        }
    }

    /// <summary>Whether a player sees <paramref name="s"/>: its centre is on the play area and the pointer would land on it there.</summary>
    private bool InSight(ScrollRect s)
    {
        if (!s.IsActiveAndEnabled) return false;
        var rt = s.SceneObject.GetBehaviour<RectTransform>();
        if (rt == null) return false;
        var f = UIFrame.Of(rt.Transform);
        if (f.Canvas == null || f.Canvas.RenderMode != CanvasRenderMode.ScreenSpace || MathF.Abs(f.ToCanvas.GetDeterminant()) < 1e-8f) return false;
        var p = Vector2.Transform(f.Rect.Center, f.ToCanvas * f.Canvas.CanvasToScreen);
        if (!f.Canvas.PlayArea.Contains(p)) return false;
        var hit = RaycastTop(p);
        return hit != null && hit.SceneObject.GetBehaviourInParent<ScrollRect>() == s;
    }

    private static ScrollRect? Live(ScrollRect? s) => s != null && s.IsActiveAndEnabled ? s : null;

    private static int Count(bool on, bool back) => (on ? 1 : 0) - (back ? 1 : 0);

    /// <summary>A stick axis past the dead zone, rescaled so the edge of the zone is 0 and a full push 1.</summary>
    private static float PastDeadZone(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        float a = MathF.Abs(v);
        return a <= StickDeadZone ? 0f : MathF.CopySign(MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone)), v);
    }
}
