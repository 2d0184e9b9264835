using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The UI's event system. Each frame, right after the host fed the input, it finds the graphic under the pointer,
/// presses, selects and clicks, turns scroll views under the wheel, and lets the keyboard move the focus and press
/// buttons (<see cref="Navigate"/>). Hit order: among screen-space canvases the higher sort order first; inside a
/// canvas what is drawn later (later siblings, children over parents) is on top. Only graphics with
/// <see cref="Graphic.RaycastTarget"/> are hit, only inside the <see cref="PlayArea"/>, and none below a canvas group
/// that does not block raycasts or is faded out of sight (<see cref="CanvasGroup.VisibleAlpha"/>). The element a hit belongs to is the nearest <see cref="Selectable"/> on the hit
/// object or above it. A button clicks when the pointer went down and came up on it and it was interactable (its
/// canvas groups included) both times, and was not switched off in between.
/// World-space canvases are drawn but never hit.
/// </summary>
public sealed partial class UISystem : IEngineModule
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private Engine? engine;
    private InputState? input;
    private SceneObject? selected;
    private Selectable? pressedSelectable;
    private bool pressedWhileInteractable;
    private int pressedDisables;

    // The scroll view a press began in, and how the drag goes.
    private ScrollRect? scroll;
    private bool scrolling;
    private Vector2 pressAt;
    private Vector2 lastAt;

    public static UISystem Current => Engine.Current.GetModule<UISystem>();

    public void Attach(Engine engine) => this.engine = engine;

    private InputState Input => input ??= engine!.GetModule<InputState>();

    /// <summary>
    /// Where the screen canvases show in the window this frame: the centred 9:16 rectangle and its screen pixels
    /// per reference pixel. Measure pointer movement in reference pixels with it (divide by <see cref="PlayArea.Scale"/>).
    /// </summary>
    public PlayArea PlayArea => PlayArea.Of(Input);

    /// <summary>Glyph widths for fitting texts and scrolling fields; the desktop host installs the real font's.</summary>
    public ITextMeasure TextMeasure { get; set; } = ApproximateTextMeasure.Instance;

    /// <summary>The object of the graphic under the pointer this frame, or null.</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>The pointer is over a UI graphic this frame.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The element the pointer went down on and that waits for the release (the selectable, or the bare graphic).</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>
    /// The selected element: the last pressed interactable selectable, or the one the keyboard moved to. A press on
    /// nothing, on a plain graphic or on a non-interactable element clears it. Setting it moves the focus of input fields.
    /// </summary>
    public SceneObject? SelectedObject
    {
        get => selected;
        set => Select(value);
    }

    /// <summary>The input field being typed into, if any.</summary>
    public InputField? FocusedField
    {
        get
        {
            var f = selected?.GetBehaviour<InputField>();
            return f != null && f.IsFocused ? f : null;
        }
    }

    public void OnFrameStart()
    {
        var inp = Input;
        inp.BeginFrameState();
        if (selected != null && selected.IsDestroyed) selected = null;

        var hit = RaycastTop(inp.PointerPosition);
        HoveredObject = hit?.SceneObject;
        IsPointerOverUI = hit != null;

        if (inp.PointerDown) Press(hit);
        // A field being typed into has Enter, Space and Escape to itself this frame.
        var field = FocusedField;
        bool typing = field != null && field.IsInteractableInHierarchy;
        bool submitted = typing && field!.TakeTyping(inp, TextMeasure);
        if (scroll != null) Scroll(inp);
        if (inp.ScrollDelta != Vector2.Zero) Wheel(hit, inp.ScrollDelta);
        if (inp.PointerUp) Release(hit);

        if (pressedSelectable != null)
        {
            // Switched off mid-press (its view closed): the press is over even if it comes back before the release.
            if (pressedSelectable.Disables != pressedDisables) pressedWhileInteractable = false;
            pressedSelectable.IsPressed = inp.PointerHeld && pressedWhileInteractable && pressedSelectable.IsInteractableInHierarchy && hit != null &&
                                          FindSelectable(hit.SceneObject) == pressedSelectable;
        }

        if (KeyboardNavigation) Keys(inp, typing, submitted);
    }

    public void OnSceneUnloaded()
    {
        if (selected != null && selected.IsDestroyed) selected = null;
        if (PressedObject != null && PressedObject.IsDestroyed) PressedObject = null;
        if (HoveredObject != null && HoveredObject.IsDestroyed) HoveredObject = null;
        if (pressedSelectable != null && pressedSelectable.IsDestroyed) pressedSelectable = null;
    }

    /// <summary>Root canvases that are active, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get { SortRoots(); return roots; }
    }

    /// <summary>Presses and releases at a screen point now, through the same path as the pointer; returns the button that clicked.</summary>
    internal Button? ClickAt(Vector2 screenPoint)
    {
        var hit = RaycastTop(screenPoint);
        Press(hit);
        return Release(hit);
    }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>The selectable a hit on <paramref name="o"/> belongs to: the nearest enabled one on it or above it.</summary>
    internal static Selectable? FindSelectable(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetBehaviour<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>Drops the selection without ending a field's edit (Escape already put its text back).</summary>
    internal void ClearSelectionQuietly()
    {
        selected = null;
        FocusVisible = false;
    }

    private void Press(Graphic? hit)
    {
        scroll = hit?.SceneObject.GetBehaviourInParent<ScrollRect>();
        if (scroll != null && !scroll.IsActiveAndEnabled) scroll = null;
        // A finger on a gliding list stops it, as on a phone.
        scroll?.StopMovement();
        scrolling = false;
        pressAt = lastAt = Input.PointerPosition;
        if (pressedSelectable != null) pressedSelectable.IsPressed = false;
        var sel = hit == null ? null : FindSelectable(hit.SceneObject);
        pressedSelectable = sel;
        PressedObject = sel?.SceneObject ?? hit?.SceneObject;
        pressedWhileInteractable = sel != null && sel.IsInteractableInHierarchy;
        pressedDisables = sel?.Disables ?? 0;
        if (sel != null) sel.IsPressed = pressedWhileInteractable;
        // The pointer took over: the keyboard's focus ring goes until the keyboard is used again.
        FocusVisible = false;
        Select(sel != null && sel.IsInteractableInHierarchy ? sel.SceneObject : null);
    }

    private Button? Release(Graphic? hit)
    {
        if (scrolling && scroll != null && !scroll.IsDestroyed) scroll.EndDrag();
        scroll = null;
        scrolling = false;
        var sel = pressedSelectable;
        pressedSelectable = null;
        PressedObject = null;
        if (sel == null) return null;
        sel.IsPressed = false;
        // Interactable both when pressed and when released: a button enabled mid-press does not click.
        if (sel is not Button b || !pressedWhileInteractable || b.Disables != pressedDisables || b.IsDestroyed || !b.IsInteractableInHierarchy) return null;
        if (hit == null || FindSelectable(hit.SceneObject) != b) return null;
        b.Click();
        return b;
    }

    /// <summary>While a press that began in a scroll view is held: past the threshold it drags the content.</summary>
    private void Scroll(InputState inp)
    {
        var s = scroll!;
        if (s.IsDestroyed || !s.IsActiveAndEnabled)
        {
            scroll = null;
            return;
        }
        var at = inp.PointerPosition;
        if (!scrolling && Vector2.Distance(at, pressAt) > s.DragThresholdPixels)
        {
            scrolling = true;
            // A scroll is not a click: the button under the finger lets go.
            if (pressedSelectable != null) pressedSelectable.IsPressed = false;
            pressedWhileInteractable = false;
            lastAt = pressAt;
        }
        if (scrolling)
        {
            var canvas = s.SceneObject.GetBehaviour<RectTransform>()?.Canvas;
            float k = canvas?.ScaleFactor ?? 1f;
            var d = at - lastAt;
            s.Drag(new Vector2(d.X / k, -d.Y / k)); // screen y runs down, canvas y up
        }
        lastAt = at;
    }

    /// <summary>The wheel turns the scroll view under the pointer: away from the player shows what is above.</summary>
    private static void Wheel(Graphic? hit, Vector2 notches)
    {
        var s = hit?.SceneObject.GetBehaviourInParent<ScrollRect>();
        if (s == null || !s.IsActiveAndEnabled) return;
        s.StopMovement();
        float step = s.WheelStep;
        if (s.Vertical)
        {
            s.ScrollBy(new Vector2(-notches.X * step, -notches.Y * step));
        }
        else if (s.Horizontal)
        {
            // A sideways list takes the ordinary wheel too: away from the player goes back to the start.
            float along = notches.X != 0f ? -notches.X : notches.Y;
            s.ScrollBy(new Vector2(along * step, 0f));
        }
    }

    private void Select(SceneObject? o)
    {
        if (o != null && o.IsDestroyed) o = null;
        if (o == selected)
        {
            // Re-pressing the selected field focuses it again after Enter ended the edit.
            var again = o?.GetBehaviour<InputField>();
            if (again != null && !again.IsFocused && again.IsInteractableInHierarchy) again.Focus();
            return;
        }
        var old = selected;
        selected = o;
        old?.GetBehaviour<InputField>()?.EndEdit();
        var f = o?.GetBehaviour<InputField>();
        if (f != null && f.IsInteractableInHierarchy) f.Focus();
    }
}
