using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The UI's event system. Each frame, right after the host fed the input, it finds the graphic under the pointer,
/// presses, selects and clicks. Hit order: among screen-space canvases the higher sort order first; inside a
/// canvas what is drawn later (later siblings, children over parents) is on top. Only graphics with
/// <see cref="Graphic.RaycastTarget"/> are hit, and none below a canvas group that does not block raycasts. The
/// element a hit belongs to is the nearest <see cref="Selectable"/> on the hit object or above it. A button clicks
/// when the pointer went down and came up on it and it was interactable (its canvas groups included) both times,
/// and was not switched off in between.
/// World-space canvases are drawn but never hit.
/// </summary>
public sealed class UISystem : IEngineModule
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private Engine? engine;
    private InputState? input;
    private SceneObject? selected;
    private Selectable? pressedSelectable;
    private bool pressedWhileInteractable;
    private int pressedDisables;

    // State of one tree walk; walks never nest.
    private bool drawing;
    private Vector2 rayPoint;
    private Graphic? rayHit;
    private Matrix3x2 toScreen;
    private Vector2 rayCanvas;
    private List<UIDrawItem>? drawInto;

    // The scroll view a press began in, and how the drag goes.
    private ScrollRect? scroll;
    private bool scrolling;
    private Vector2 pressAt;
    private Vector2 lastAt;

    public static UISystem Current => Engine.Current.GetModule<UISystem>();

    public void Attach(Engine engine) => this.engine = engine;

    private InputState Input => input ??= engine!.GetModule<InputState>();

    /// <summary>The object of the graphic under the pointer this frame, or null.</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>The pointer is over a UI graphic this frame.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The element the pointer went down on and that waits for the release (the selectable, or the bare graphic).</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>
    /// The last pressed interactable selectable. A press on nothing, on a plain graphic or on a non-interactable
    /// element clears it. Setting it moves the focus of input fields.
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
        var field = FocusedField;
        if (field != null && field.IsInteractableInHierarchy) field.TakeTyping(inp);
        if (scroll != null) Scroll(inp);
        if (inp.PointerUp) Release(hit);

        if (pressedSelectable != null)
        {
            // Switched off mid-press (its view closed): the press is over even if it comes back before the release.
            if (pressedSelectable.Disables != pressedDisables) pressedWhileInteractable = false;
            pressedSelectable.IsPressed = inp.PointerHeld && pressedWhileInteractable && pressedSelectable.IsInteractableInHierarchy && hit != null &&
                                          FindSelectable(hit.SceneObject) == pressedSelectable;
        }
    }

    public void OnSceneUnloaded()
    {
        if (selected != null && selected.IsDestroyed) selected = null;
        if (PressedObject != null && PressedObject.IsDestroyed) PressedObject = null;
        if (HoveredObject != null && HoveredObject.IsDestroyed) HoveredObject = null;
        if (pressedSelectable != null && pressedSelectable.IsDestroyed) pressedSelectable = null;
    }

    /// <summary>The topmost pointer target under a screen point (pixels, top left origin), or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        SortRoots();
        drawing = false;
        rayPoint = screenPoint;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var c = roots[i];
            if (c.RenderMode != CanvasRenderMode.ScreenSpace) continue;
            rayHit = null;
            Walk(c);
            if (rayHit != null)
            {
                var h = rayHit;
                rayHit = null;
                return h;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends every visible graphic of the active root canvases, in drawing order: canvases by sort order,
    /// and inside each, parents before children and earlier siblings before later ones.
    /// </summary>
    public void CollectDrawItems(List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        SortRoots();
        drawing = true;
        drawInto = into;
        try
        {
            for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        }
        finally
        {
            drawing = false;
            drawInto = null;
        }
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

    private void Press(Graphic? hit)
    {
        scroll = hit?.SceneObject.GetBehaviourInParent<ScrollRect>();
        if (scroll != null && !scroll.IsActiveAndEnabled) scroll = null;
        scrolling = false;
        pressAt = lastAt = Input.PointerPosition;
        if (pressedSelectable != null) pressedSelectable.IsPressed = false;
        var sel = hit == null ? null : FindSelectable(hit.SceneObject);
        pressedSelectable = sel;
        PressedObject = sel?.SceneObject ?? hit?.SceneObject;
        pressedWhileInteractable = sel != null && sel.IsInteractableInHierarchy;
        pressedDisables = sel?.Disables ?? 0;
        if (sel != null) sel.IsPressed = pressedWhileInteractable;
        Select(sel != null && sel.IsInteractableInHierarchy ? sel.SceneObject : null);
    }

    private Button? Release(Graphic? hit)
    {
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
            s.ScrollBy(new Vector2(d.X / k, -d.Y / k)); // screen y runs down, canvas y up
        }
        lastAt = at;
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

    private void SortRoots()
    {
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRoot) roots.Add(c);
        }
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            int j = i - 1;
            while (j >= 0 && Later(roots[j], c))
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = c;
        }
    }

    private static bool Later(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.SceneObject.Serial > b.SceneObject.Serial;

    private void Walk(Canvas canvas)
    {
        toScreen = canvas.CanvasToScreen;
        rayCanvas = Matrix3x2.Invert(toScreen, out var inv) ? Vector2.Transform(rayPoint, inv) : default;
        Visit(canvas.Transform, canvas.RootFrame(), 1f, isRoot: true, clipped: false, clip: default);
    }

    private void Visit(Transform t, UIFrame frame, float alpha, bool isRoot, bool clipped, UIRect clip)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (!isRoot)
        {
            var rt = o.GetBehaviour<RectTransform>();
            if (rt != null) frame = rt.ChildFrame(frame);
        }
        var group = o.GetBehaviour<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Nothing below a group that lets the pointer through can be hit.
            if (!drawing && !group.BlocksRaycasts) return;
            alpha *= group.Alpha;
        }
        var graphic = o.GetBehaviour<Graphic>();
        bool live = graphic != null && graphic.IsActiveAndEnabled;

        if (drawing)
        {
            var sel = o.GetBehaviour<Selectable>();
            if (sel != null && sel.IsPressed && sel is Button)
            {
                var c = frame.Rect.Center;
                var shrink = Matrix3x2.CreateScale(Button.PressedScale, c);
                frame = new UIFrame(shrink * frame.ToCanvas, frame.Rect, frame.Canvas);
            }
            if (live)
            {
                var color = graphic!.Color;
                if (sel != null && sel.IsActiveAndEnabled) color *= sel.CurrentTint;
                color = color.WithAlpha(color.A * alpha);
                if (color.A > 0f || graphic is Image { Shadow: true })
                {
                    drawInto!.Add(new UIDrawItem(graphic, frame.Canvas!, frame.ToCanvas, frame.Rect, alpha, color, clipped, clip));
                }
            }
        }
        else if (live && graphic!.RaycastTarget && RectTransform.Contains(frame.Rect, frame.ToCanvas * toScreen, rayPoint))
        {
            rayHit = graphic; // later ones overwrite: they are drawn on top
        }

        // Below a mask, graphics are drawn clipped to it (a mask inside a mask shows their overlap) and hit only inside it.
        var mask = o.GetBehaviour<RectMask>();
        if (mask != null && mask.Enabled)
        {
            var r = RectTransform.Bounds(frame.Rect, frame.ToCanvas);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
            if (!drawing && !clip.Contains(rayCanvas)) return;
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], frame, alpha, isRoot: false, clipped, clip);
    }

    private static UIRect Intersect(UIRect a, UIRect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return UIRect.FromMinMax(min, max);
    }
}
