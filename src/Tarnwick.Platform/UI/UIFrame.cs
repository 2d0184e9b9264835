using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Where a UI element sits: its rectangle around its pivot, and the map from there to its canvas.</summary>
internal readonly struct UIFrame(Matrix3x2 toCanvas, UIRect rect, Canvas? canvas)
{
    /// <summary>Element space (origin at the pivot, reference pixels) to canvas space (y up).</summary>
    public readonly Matrix3x2 ToCanvas = toCanvas;

    /// <summary>The element's rectangle in its own space.</summary>
    public readonly UIRect Rect = rect;

    /// <summary>The root canvas, or null for an element under no canvas.</summary>
    public readonly Canvas? Canvas = canvas;

    /// <summary>The frame of the element on <paramref name="t"/>, found by walking up to its canvas.</summary>
    public static UIFrame Of(Transform t)
    {
        var parent = t.Parent;
        var o = t.SceneObject;
        if (parent == null || !TryUnderCanvas(parent, out var pf))
        {
            var canvas = o.GetBehaviour<Canvas>();
            if (canvas != null) return canvas.RootFrame();
            // Under no canvas: lay it out against an empty parent rectangle at the origin.
            var lone = o.GetBehaviour<RectTransform>();
            return lone == null ? default : lone.ChildFrame(new UIFrame(Matrix3x2.Identity, default, null));
        }
        var rt = o.GetBehaviour<RectTransform>();
        return rt == null ? pf : rt.ChildFrame(pf);
    }

    private static bool TryUnderCanvas(Transform t, out UIFrame frame)
    {
        var f = Of(t);
        frame = f;
        return f.Canvas != null;
    }
}
