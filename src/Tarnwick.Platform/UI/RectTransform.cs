using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. Units are reference pixels of the
/// canvas (1080 x 1920 for the screen canvases), y up. The anchors pick a point or a stretch of the parent
/// (0 to 1 on each axis); <see cref="AnchoredPosition"/> moves the pivot away from the anchor point;
/// <see cref="SizeDelta"/> is the size, minus the anchors' stretch. Scale (x, y) and rotation about z come from
/// the object's <see cref="Transform.LocalScale"/> and <see cref="Transform.LocalRotation"/> and act around the
/// pivot; the transform's position is not used for UI elements. A change of any of these, of the element's activity
/// or of its children tells the layout group above and the culling below masks (nothing is compared per frame).
/// </summary>
public sealed class RectTransform : Behaviour, IHierarchyWatcher
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 anchorMin = Half, anchorMax = Half, pivot = Half, sizeDelta = new(100, 100), anchoredPosition;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; Moved(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; Moved(); } }
    }

    /// <summary>The point of the rectangle that sits at the anchored position, 0 to 1 on each axis.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; Moved(); } }
    }

    /// <summary>Size beyond the anchors' stretch, reference pixels. With both anchors equal it is the size.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; Moved(); } }
    }

    /// <summary>Pivot position relative to the anchor point, reference pixels, y up.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { if (anchoredPosition != value) { anchoredPosition = value; Moved(); } }
    }

    /// <summary>
    /// Something below this element changed since the culling below a mask last measured its children (see
    /// <see cref="ChildExtents"/>). Set on the way up to the first element already marked, so every marked element's
    /// ancestors are marked too; only measuring clears it, children first.
    /// </summary>
    internal bool BelowChanged = true;

    /// <summary>What each child's subtree covers in this element's space, kept while nothing below changes.</summary>
    internal ChildExtents? Extents;

    /// <summary>The x and y of the object's local scale (z is ignored, the views write 0 there).</summary>
    public Vector2 Scale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>Rotation about z in degrees, counter-clockwise on the screen.</summary>
    public float RotationDegrees => TwistAboutZ(Transform.LocalRotation) * MathEx.Rad2Deg;

    /// <summary>Sets anchors, pivot, size and position in one go.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        SizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent completely (anchors at the corners, no size delta, centred pivot).</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Half;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle in its own space: origin at the pivot, unscaled.</summary>
    public UIRect LocalRect => UIFrame.Of(Transform).Rect;

    /// <summary>Unscaled size in reference pixels.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>The root canvas this element is drawn on; null when under none.</summary>
    public Canvas? Canvas => UIFrame.Of(Transform).Canvas;

    /// <summary>Map from the element's own space to its canvas (reference pixels, y up).</summary>
    public Matrix3x2 LocalToCanvas => UIFrame.Of(Transform).ToCanvas;

    /// <summary>Bounds of the (scaled, rotated) rectangle in canvas reference pixels, origin bottom left, y up.</summary>
    public UIRect Rect
    {
        get
        {
            var f = UIFrame.Of(Transform);
            return Bounds(f.Rect, f.ToCanvas);
        }
    }

    /// <summary>
    /// Bounds of the rectangle in screen pixels (origin top left, y down; <see cref="UIRect.X"/>, <see cref="UIRect.Y"/>
    /// is the top left corner). Empty for elements of a world-space canvas or of no canvas.
    /// </summary>
    public UIRect ScreenRect
    {
        get
        {
            var f = UIFrame.Of(Transform);
            if (f.Canvas == null || f.Canvas.RenderMode != CanvasRenderMode.ScreenSpace) return default;
            return Bounds(f.Rect, f.ToCanvas * f.Canvas.CanvasToScreen);
        }
    }

    /// <summary>Corners in canvas space: bottom left, top left, top right, bottom right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var f = UIFrame.Of(Transform);
        Corners(f.Rect, f.ToCanvas, corners);
    }

    /// <summary>Whether a screen point (pixels, top left origin) is on the rectangle, scale and rotation included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var f = UIFrame.Of(Transform);
        if (f.Canvas == null || f.Canvas.RenderMode != CanvasRenderMode.ScreenSpace) return false;
        return Contains(f.Rect, f.ToCanvas * f.Canvas.CanvasToScreen, screenPoint);
    }

    protected internal override void Awake() => Transform.HierarchyWatcher = this;

    protected internal override void OnEnable() => Moved();

    protected internal override void OnDisable() => Moved();

    protected internal override void OnDestroy()
    {
        if (Transform.HierarchyWatcher == this) Transform.HierarchyWatcher = null;
    }

    void IHierarchyWatcher.OnLocalScaleOrRotationChanged() => Moved();

    void IHierarchyWatcher.OnChildrenChanged()
    {
        SceneObject.GetBehaviour<LayoutGroup>()?.MarkDirty();
        UIChanges.MarkBelow(Transform);
    }

    // Where this element sits in its parent changed: the parent's group lays out again, and what covers the parent is measured again.
    private void Moved() => UIChanges.ElementChanged(SceneObjectOrNull?.Transform);

    /// <summary>This element's frame inside its parent's.</summary>
    internal UIFrame ChildFrame(in UIFrame parent)
    {
        var local = ToParent(parent.Rect, out var rect);
        return new UIFrame(local * parent.ToCanvas, rect, parent.Canvas);
    }

    /// <summary>
    /// The map from this element's space to its parent's, whose rectangle is <paramref name="parentRect"/>, and
    /// this element's <paramref name="rect"/> in its own space.
    /// </summary>
    internal Matrix3x2 ToParent(in UIRect parentRect, out UIRect rect)
    {
        var p = parentRect;
        var aMin = p.Min + anchorMin * p.Size;
        var aMax = p.Min + anchorMax * p.Size;
        var size = aMax - aMin + sizeDelta;
        var pivotAt = aMin + (aMax - aMin) * pivot + anchoredPosition;
        rect = new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var s = Transform.LocalScale;
        // Row vectors: scale first, then rotate, then move to the pivot.
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        var q = Transform.LocalRotation;
        if (q.Z != 0f) local *= Matrix3x2.CreateRotation(TwistAboutZ(q));
        local.M31 = pivotAt.X;
        local.M32 = pivotAt.Y;
        return local;
    }

    internal static UIRect Bounds(UIRect r, in Matrix3x2 m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(r, m, c);
        return UIRect.Bounds(c[0], c[1], c[2], c[3]);
    }

    internal static void Corners(UIRect r, in Matrix3x2 m, Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>Whether <paramref name="point"/> (in the space <paramref name="m"/> maps to) lies on the rectangle.</summary>
    internal static bool Contains(UIRect r, in Matrix3x2 m, Vector2 point)
    {
        // A rectangle scaled to nothing (a hidden view) cannot be hit.
        if (!Matrix3x2.Invert(m, out var inv) || MathF.Abs(m.GetDeterminant()) < 1e-12f) return false;
        return r.Contains(Vector2.Transform(point, inv));
    }

    /// <summary>The angle (radians) of the part of a rotation that turns about z.</summary>
    private static float TwistAboutZ(Quaternion q)
    {
        if (q.Z == 0f) return 0f;
        return 2f * MathF.Atan2(q.Z, q.W);
    }
}
