using System.Numerics;

namespace Tarnwick.Platform;

// The keyboard and a gamepad: focus moves between what a player could click, Enter and Escape (a gamepad's A and B)
// press buttons by focus or role.
public sealed partial class UISystem
{
    /// <summary>Buttons whose centres differ less than this in height (reference pixels) count as one row for Tab.</summary>
    private const float RowTolerance = 24f;

    private readonly List<Selectable> reachable = new();
    private readonly List<Vector2> reachableAt = new();

    /// <summary>Tab, Enter, Space and Escape, and a gamepad's A and B, act on the UI (on by default).</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>The keyboard moved the focus since the pointer was last pressed: the focus ring shows on <see cref="SelectedObject"/>.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// Acts as a keyboard or gamepad would: moves the focus between the selectables a player could click now
    /// (interactable, on the play area, on top at their centre), in reading order; or presses the focused one, the
    /// main button (<see cref="ButtonRole.Main"/>) or the cancel button (<see cref="ButtonRole.Cancel"/>) of what is
    /// on top. Returns whether anything happened. Keys call this at the start of the frame; a gamepad host can too.
    /// </summary>
    public bool Navigate(UINavigation action)
    {
        switch (action)
        {
            case UINavigation.Next:
            case UINavigation.Previous:
                return MoveFocus(action == UINavigation.Next ? 1 : -1);
            case UINavigation.Submit:
                if (FocusVisible && selected != null)
                {
                    var s = selected.GetBehaviour<Selectable>();
                    if (s != null && IsReachable(s)) return Activate(s);
                }
                return PressRole(ButtonRole.Main);
            case UINavigation.PressMain:
                return PressRole(ButtonRole.Main);
            case UINavigation.Cancel:
                return PressRole(ButtonRole.Cancel);
            default:
                return false;
        }
    }

    /// <summary>Whether <see cref="Navigate"/> would do anything for <paramref name="action"/> now, without doing it.</summary>
    public bool WouldNavigate(UINavigation action)
    {
        switch (action)
        {
            case UINavigation.Next:
            case UINavigation.Previous:
                GatherReachable();
                bool any = reachable.Count > 0;
                reachable.Clear();
                return any;
            case UINavigation.Submit:
                if (FocusVisible && selected?.GetBehaviour<Selectable>() is { } s && IsReachable(s)) return s is Button or InputField;
                return FindRole(ButtonRole.Main) != null;
            case UINavigation.PressMain:
                return FindRole(ButtonRole.Main) != null;
            case UINavigation.Cancel:
                return FindRole(ButtonRole.Cancel) != null;
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether an Escape pressed now would be the UI's: a field being typed into takes it (the text goes back), and
    /// with <see cref="KeyboardNavigation"/> on a cancel button a player could press does. A host that gives Escape
    /// a meaning of its own (pausing) asks this first.
    /// </summary>
    public bool WouldTakeEscape()
    {
        var field = FocusedField;
        if (field != null && field.IsInteractableInHierarchy) return true;
        return KeyboardNavigation && WouldNavigate(UINavigation.Cancel);
    }

    /// <summary>
    /// Gives <paramref name="s"/> the keyboard focus, ring and all, as Tab would (a field starts taking typing); null
    /// takes the focus away. A view can use it to start on a button of its choice.
    /// </summary>
    public void SetKeyboardFocus(Selectable? s)
    {
        if (s == null || s.IsDestroyed || !s.IsInteractableInHierarchy)
        {
            Select(null);
            FocusVisible = false;
            return;
        }
        Select(s.SceneObject);
        FocusVisible = true;
    }

    /// <summary>Whether a player could click <paramref name="s"/> now: interactable, its centre on the play area and nothing on top of it there.</summary>
    public bool IsReachable(Selectable s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.IsDestroyed || !s.IsInteractableInHierarchy || !TryGetScreenCentre(s, out var p)) return false;
        var hit = RaycastTop(p);
        return hit != null && FindSelectable(hit.SceneObject) == s;
    }

    /// <summary>
    /// Presses <paramref name="button"/> as a player's click at its centre would, now: down and up through the
    /// pointer's own path, so it clicks only when a player could click it (see <see cref="IsReachable"/>). Returns
    /// whether it clicked. For code that plays the player's part (a simulated run taking its revive).
    /// </summary>
    public bool Press(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!IsReachable(button) || !TryGetScreenCentre(button, out var p)) return false;
        return ClickAt(p) == button;
    }

    /// <summary>The centre of a selectable's rectangle in screen pixels, when it lies on its canvas's play area.</summary>
    internal static bool TryGetScreenCentre(Selectable s, out Vector2 point)
    {
        point = default;
        var rt = s.SceneObject.GetBehaviour<RectTransform>();
        if (rt == null) return false;
        var f = UIFrame.Of(rt.Transform);
        if (f.Canvas == null || f.Canvas.RenderMode != CanvasRenderMode.ScreenSpace) return false;
        // A rectangle scaled to nothing (a hidden panel) has no centre a player could press.
        if (MathF.Abs(f.ToCanvas.GetDeterminant()) < 1e-8f) return false;
        point = Vector2.Transform(f.Rect.Center, f.ToCanvas * f.Canvas.CanvasToScreen);
        return f.Canvas.PlayArea.Contains(point);
    }

    private void Keys(InputState inp, bool typing, bool submitted)
    {
        // The d-pad walks the focus as Tab does (where nothing can be pressed, the HUD of a run, it only steers);
        // A presses what it walked to, else the view's main button.
        if (inp.GetGamepadButtonDown(GamepadButton.DPadDown) || inp.GetGamepadButtonDown(GamepadButton.DPadRight)) Navigate(UINavigation.Next);
        if (inp.GetGamepadButtonDown(GamepadButton.DPadUp) || inp.GetGamepadButtonDown(GamepadButton.DPadLeft)) Navigate(UINavigation.Previous);
        if (inp.GetGamepadButtonDown(GamepadButton.A)) Navigate(UINavigation.Submit);
        if (!typing && inp.GetGamepadButtonDown(GamepadButton.B)) Navigate(UINavigation.Cancel);
        if (inp.GetKeyRepeat(Key.Tab)) Navigate(inp.ShiftHeld ? UINavigation.Previous : UINavigation.Next);
        // A field's Enter is a form's: the edit is kept and the main button goes next.
        if (submitted) Navigate(UINavigation.PressMain);
        // While a field is typed into, these keys are its own (Space types, Enter and Escape end the edit; the
        // arrows, Home and End move the caret).
        if (typing) return;
        ScrollKeys(inp);
        if (inp.GetKeyDown(Key.Enter) || inp.GetKeyDown(Key.Space)) Navigate(UINavigation.Submit);
        if (inp.GetKeyDown(Key.Escape)) Navigate(UINavigation.Cancel);
    }

    private bool MoveFocus(int step)
    {
        GatherReachable();
        if (reachable.Count == 0) return false;
        var current = selected?.GetBehaviour<Selectable>();
        int at = current == null ? -1 : reachable.IndexOf(current);
        int next = at < 0 ? (step > 0 ? 0 : reachable.Count - 1) : (at + step + reachable.Count) % reachable.Count;
        var target = reachable[next];
        reachable.Clear();
        Select(target.SceneObject);
        FocusVisible = true;
        return true;
    }

    private bool PressRole(ButtonRole role)
    {
        var pick = FindRole(role);
        return pick != null && Activate(pick);
    }

    private Button? FindRole(ButtonRole role)
    {
        // In drawing order, not reading order: the last one drawn is the one on top (the newest view, the modal
        // over the rest, the later of two main buttons in one view), wherever it sits on the screen.
        GatherReachable(readingOrder: false);
        Button? pick = null;
        for (int i = reachable.Count - 1; i >= 0 && pick == null; i--)
        {
            if (reachable[i] is Button b && b.Role == role) pick = b;
        }
        reachable.Clear();
        return pick;
    }

    private bool Activate(Selectable s)
    {
        switch (s)
        {
            case Button b:
                b.Click();
                return true;
            case InputField f:
                Select(f.SceneObject);
                if (!f.IsFocused) f.Focus();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The reachable selectables in reading order (rows from the top, left to right in a row), or else in drawing order.</summary>
    private void GatherReachable(bool readingOrder = true)
    {
        reachable.Clear();
        reachableAt.Clear();
        CollectSelectables(reachable);
        int n = 0;
        for (int i = 0; i < reachable.Count; i++)
        {
            var s = reachable[i];
            if (!IsReachable(s) || !TryGetScreenCentre(s, out var p)) continue;
            reachable[n++] = s;
            reachableAt.Add(p);
        }
        reachable.RemoveRange(n, reachable.Count - n);
        if (!readingOrder)
        {
            reachableAt.Clear();
            return;
        }
        // Insertion sort: stable, so buttons at one spot keep their tree order.
        for (int i = 1; i < reachable.Count; i++)
        {
            var s = reachable[i];
            var p = reachableAt[i];
            int j = i - 1;
            while (j >= 0 && ReadsAfter(reachableAt[j], p, reachable[j]))
            {
                reachable[j + 1] = reachable[j];
                reachableAt[j + 1] = reachableAt[j];
                j--;
            }
            reachable[j + 1] = s;
            reachableAt[j + 1] = p;
        }
        reachableAt.Clear();
    }

    private static bool ReadsAfter(Vector2 a, Vector2 b, Selectable sa)
    {
        // Screen pixels, y down; the row tolerance is in reference pixels of the element's canvas.
        float k = sa.SceneObject.GetBehaviour<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        if (MathF.Abs(a.Y - b.Y) > RowTolerance * k) return a.Y > b.Y;
        return a.X > b.X;
    }
}
