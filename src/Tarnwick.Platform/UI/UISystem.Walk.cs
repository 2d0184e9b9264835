using System.Numerics;

namespace Tarnwick.Platform;

// The tree walks: hit testing, listing what to draw, listing what the keyboard can reach.
public sealed partial class UISystem
{
    private enum WalkMode { Raycast, Draw, Selectables }

    // State of one tree walk; walks never nest.
    private WalkMode mode;
    private Vector2 rayPoint;
    private Graphic? rayHit;
    private Matrix3x2 toScreen;
    private Vector2 rayCanvas;
    private List<UIDrawItem>? drawInto;
    private List<Selectable>? selectablesInto;

    /// <summary>Colour of the keyboard focus ring (the renderer gives it a dark edge so it shows on any background).</summary>
    public Color FocusRingColor { get; set; } = Color.White;

    /// <summary>The topmost pointer target under a screen point (pixels, top left origin), or null. Nothing outside the play area is hit.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        SortRoots();
        mode = WalkMode.Raycast;
        rayPoint = screenPoint;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var c = roots[i];
            if (c.RenderMode != CanvasRenderMode.ScreenSpace || !c.PlayArea.Contains(screenPoint)) continue;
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
    /// and inside each, parents before children and earlier siblings before later ones. The keyboard focus ring
    /// comes right after the focused element and everything below it.
    /// </summary>
    public void CollectDrawItems(List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        SortRoots();
        mode = WalkMode.Draw;
        drawInto = into;
        try
        {
            for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        }
        finally
        {
            mode = WalkMode.Raycast;
            drawInto = null;
        }
    }

    /// <summary>Every enabled selectable on an active object of the screen canvases, canvases by sort order, then tree order.</summary>
    private void CollectSelectables(List<Selectable> into)
    {
        SortRoots();
        mode = WalkMode.Selectables;
        selectablesInto = into;
        try
        {
            for (int i = 0; i < roots.Count; i++)
            {
                if (roots[i].RenderMode == CanvasRenderMode.ScreenSpace) Walk(roots[i]);
            }
        }
        finally
        {
            mode = WalkMode.Raycast;
            selectablesInto = null;
        }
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
        Visit(canvas.Transform, canvas.RootFrame(), 1f, Color.White, isRoot: true, clipped: false, clip: default);
    }

    private void Visit(Transform t, UIFrame frame, float alpha, Color tint, bool isRoot, bool clipped, UIRect clip)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        RectTransform? rt = null;
        if (!isRoot)
        {
            rt = o.GetBehaviour<RectTransform>();
            if (rt != null) frame = rt.ChildFrame(frame);
        }
        var group = o.GetBehaviour<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Nothing below a group that lets the pointer through can be hit.
            if (mode == WalkMode.Raycast && !group.BlocksRaycasts) return;
            alpha *= group.Alpha;
            // Nor below one faded out of sight: the press goes to what the player sees beneath.
            if (mode == WalkMode.Raycast && alpha < CanvasGroup.VisibleAlpha) return;
        }
        var graphic = o.GetBehaviour<Graphic>();
        bool live = graphic != null && graphic.IsActiveAndEnabled;
        var sel = o.GetBehaviour<Selectable>();
        bool selLive = sel != null && sel.IsActiveAndEnabled;

        switch (mode)
        {
            case WalkMode.Draw:
                if (selLive)
                {
                    // A button's tint (dimmed while disabled, darker while pressed) reaches its label and icon too.
                    tint = sel!.CurrentTint;
                    if (sel.IsPressed && sel is Button)
                    {
                        var c = frame.Rect.Center;
                        var shrink = Matrix3x2.CreateScale(Button.PressedScale, c);
                        frame = new UIFrame(shrink * frame.ToCanvas, frame.Rect, frame.Canvas);
                    }
                }
                if (live) AddDrawItem(graphic!, frame, alpha, tint, clipped, clip);
                break;
            case WalkMode.Selectables:
                if (selLive) selectablesInto!.Add(sel!);
                break;
            default:
                if (live && graphic!.RaycastTarget && RectTransform.Contains(frame.Rect, frame.ToCanvas * toScreen, rayPoint))
                {
                    rayHit = graphic; // later ones overwrite: they are drawn on top
                }
                break;
        }

        // Below a mask, graphics are drawn clipped to it (a mask inside a mask shows their overlap) and hit only inside it.
        var mask = o.GetBehaviour<RectMask>();
        bool childClipped = clipped;
        var childClip = clip;
        if (mask != null && mask.Enabled)
        {
            var r = RectTransform.Bounds(frame.Rect, frame.ToCanvas);
            childClip = clipped ? Intersect(clip, r) : r;
            childClipped = true;
            if (mode == WalkMode.Raycast && !childClip.Contains(rayCanvas)) return;
        }

        // Below a mask only the children that may show are entered.
        if (!childClipped || rt == null || !VisitShown(t, rt, frame, alpha, tint, childClip))
        {
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) Visit(children[i], frame, alpha, tint, isRoot: false, childClipped, childClip);
        }

        if (mode == WalkMode.Draw && FocusVisible && selLive && o == selected && live && sel!.IsInteractableInHierarchy)
        {
            var ring = FocusRingColor;
            drawInto!.Add(new UIDrawItem(graphic!, frame.Canvas!, frame.ToCanvas, frame.Rect, alpha, ring.WithAlpha(ring.A * alpha),
                clipped, clip, new Color(1, 1, 1, alpha), UIDrawKind.FocusRing));
        }
    }

    private void AddDrawItem(Graphic graphic, in UIFrame frame, float alpha, Color tint, bool clipped, UIRect clip)
    {
        var color = graphic.Color * tint;
        color = color.WithAlpha(color.A * alpha);
        bool shows = graphic switch
        {
            Image img => color.A > 0f || img.Shadow || (img.Icon != null && img.IconColor.A * tint.A * alpha > 0f),
            RawImage raw => color.A > 0f && raw.Texture != null,
            _ => color.A > 0f,
        };
        if (!shows) return;
        // Wholly outside the mask above it: nothing of it would show.
        if (clipped && !Shows(graphic, frame, clip)) return;
        if (graphic is Text { Overflow: TextOverflow.Clip })
        {
            // A clipped text is cut at its own rectangle (and at any mask above it).
            var own = RectTransform.Bounds(frame.Rect, frame.ToCanvas);
            clip = clipped ? Intersect(clip, own) : own;
            clipped = true;
        }
        drawInto!.Add(new UIDrawItem(graphic, frame.Canvas!, frame.ToCanvas, frame.Rect, alpha, color, clipped, clip,
            tint.WithAlpha(tint.A * alpha)));
    }

    private static UIRect Intersect(UIRect a, UIRect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return UIRect.FromMinMax(min, max);
    }
}
