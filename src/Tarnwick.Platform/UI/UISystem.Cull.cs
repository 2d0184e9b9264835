using System.Numerics;

namespace Tarnwick.Platform;

// Culling below masks: a child that covers nothing inside the mask is neither drawn, hit nor reachable by the keyboard,
// and the walks do not even enter it. What each child covers is measured once (ChildExtents) and kept until something
// below it changes (RectTransform.BelowChanged), so a list that scrolls measures nothing again.
public sealed partial class UISystem
{
    /// <summary>Below this many children the walks simply visit them all: measuring costs more than it saves.</summary>
    private const int CullFromChildren = 4;

    /// <summary>
    /// Visits the children of <paramref name="t"/> that may show inside <paramref name="clip"/> (canvas space), or
    /// with the pointer's walk those that may hold the pointer. Returns false when the children are not culled
    /// this way (a few only, or an element scaled to nothing) and the caller visits them all.
    /// </summary>
    private bool VisitShown(Transform t, RectTransform rt, in UIFrame frame, float alpha, Color tint, in UIRect clip)
    {
        var children = t.Children;
        if (children.Count < CullFromChildren) return false;
        if (!Matrix3x2.Invert(frame.ToCanvas, out var toLocal) || !(MathF.Abs(frame.ToCanvas.GetDeterminant()) >= 1e-12f)) return false;
        var measured = Measure(rt, frame.Rect);
        if (measured.Count != children.Count) return false;
        // What shows, in this element's space: the mask's rectangle, or for hit testing the pointer's point.
        UIRect window;
        if (mode == WalkMode.Raycast)
        {
            var p = Vector2.Transform(rayCanvas, toLocal);
            window = new UIRect(p.X, p.Y, 0f, 0f);
        }
        else
        {
            window = RectTransform.Bounds(clip, toLocal);
        }
        measured.Range(window, out int from, out int to);
        for (int i = from; i < to; i++)
        {
            if (measured.Meets(i, window)) Visit(children[i], frame, alpha, tint, isRoot: false, clipped: true, clip);
        }
        return true;
    }

    /// <summary>Whether a graphic drawn in <paramref name="frame"/> reaches into <paramref name="clip"/> (canvas space) at all.</summary>
    private bool Shows(Graphic graphic, in UIFrame frame, in UIRect clip)
    {
        var reach = RectTransform.Bounds(graphic.Reach(frame.Rect, TextMeasure), frame.ToCanvas);
        return reach.XMin <= clip.XMax && clip.XMin <= reach.XMax && reach.YMin <= clip.YMax && clip.YMin <= reach.YMax;
    }

    /// <summary>The children of <paramref name="rt"/> measured in its rectangle <paramref name="rect"/>: kept, or measured again if anything below changed.</summary>
    private ChildExtents Measure(RectTransform rt, in UIRect rect)
    {
        var m = rt.Extents ??= new ChildExtents();
        var children = rt.Transform.Children;
        if (!rt.BelowChanged && m.Rect == rect && m.Count == children.Count) return m;
        m.Begin(children.Count, rect);
        for (int i = 0; i < children.Count; i++)
        {
            bool covers = Cover(children[i], rect, out var extent);
            m.Set(i, covers, extent);
        }
        m.End();
        // Cleared only now: every element below was measured (and cleared) first, so a marked one's ancestors stay marked.
        rt.BelowChanged = false;
        return m;
    }

    /// <summary>What the subtree of <paramref name="t"/> covers in the space of the element whose rectangle is <paramref name="parentRect"/>.</summary>
    private bool Cover(Transform t, in UIRect parentRect, out UIRect extent)
    {
        extent = default;
        var o = t.SceneObject;
        // An inactive child covers nothing; coming back tells its parent (RectTransform.OnEnable, Graphic.OnEnable).
        if (!o.ActiveInHierarchy) return false;
        var rt = o.GetBehaviour<RectTransform>();
        if (rt == null)
        {
            // No rectangle of its own: it is laid out in its parent's, and so is everything under it.
            bool any = Own(o, parentRect, out extent);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (!Cover(children[i], parentRect, out var e)) continue;
                extent = any ? Graphic.Union(extent, e) : e;
                any = true;
            }
            return any;
        }
        var toParent = rt.ToParent(parentRect, out var rect);
        bool own = Own(o, rect, out var inner);
        var below = Measure(rt, rect);
        if (below.Any) inner = own ? Graphic.Union(inner, below.Union) : below.Union;
        if (!own && !below.Any) return false;
        extent = RectTransform.Bounds(inner, toParent);
        return float.IsFinite(extent.Width) && float.IsFinite(extent.Height) || Everything(out extent);
    }

    /// <summary>The reach of the live graphic on <paramref name="o"/> laid out in <paramref name="rect"/>.</summary>
    private bool Own(SceneObject o, in UIRect rect, out UIRect reach)
    {
        var g = o.GetBehaviour<Graphic>();
        if (g == null || !g.IsActiveAndEnabled)
        {
            reach = default;
            return false;
        }
        reach = g.Reach(rect, TextMeasure);
        return true;
    }

    // Something measured as infinite or NaN (a broken scale) is never culled.
    private static bool Everything(out UIRect extent)
    {
        extent = new UIRect(-float.MaxValue / 4, -float.MaxValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        return true;
    }
}
