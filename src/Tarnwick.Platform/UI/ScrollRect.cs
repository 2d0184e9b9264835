using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// A viewport that the pointer drags its <see cref="Content"/> through. Put it on an object with a graphic that
/// takes the pointer (and usually a <see cref="RectMask"/>); anchor the content at the viewport's top. A press that
/// moves more than <see cref="DragThresholdPixels"/> becomes a scroll and cancels the click of a button under it.
/// The mouse wheel over it scrolls by <see cref="WheelStep"/> a notch (a list that only scrolls sideways takes the
/// ordinary wheel sideways).
/// </summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Screen pixels a press must travel before it scrolls.</summary>
    public float DragThresholdPixels { get; set; } = 12f;

    /// <summary>Reference pixels one notch of the mouse wheel scrolls.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Vertical scroll from the top, reference pixels: 0 shows the start, <see cref="MaxScroll"/> the end.</summary>
    public float ScrollY => Content?.AnchoredPosition.Y ?? 0f;

    /// <summary>How far the content can scroll: its height beyond the viewport's (0 when it fits).</summary>
    public Vector2 MaxScroll
    {
        get
        {
            var view = SceneObject.GetBehaviour<RectTransform>();
            if (Content == null || view == null) return Vector2.Zero;
            var over = Content.Size - view.Size;
            return new Vector2(MathF.Max(0, over.X), MathF.Max(0, over.Y));
        }
    }

    /// <summary>Moves the content by a canvas-space delta (reference pixels, y up), within its range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (Vertical) p.Y += delta.Y;
        if (Horizontal) p.X += delta.X;
        Content.AnchoredPosition = p;
        Clamp();
    }

    /// <summary>Back to the start of the content.</summary>
    public void ScrollToTop()
    {
        if (Content == null) return;
        Content.AnchoredPosition = new Vector2(Horizontal ? 0 : Content.AnchoredPosition.X, 0);
    }

    protected internal override void LateUpdate() => Clamp();

    private void Clamp()
    {
        if (Content == null) return;
        var max = MaxScroll;
        var p = Content.AnchoredPosition;
        // Content anchored at the top moves up (positive y) to show what is below; horizontal content moves left.
        if (Vertical) p.Y = Math.Clamp(p.Y, 0, max.Y);
        if (Horizontal) p.X = Math.Clamp(p.X, -max.X, 0);
        Content.AnchoredPosition = p;
    }
}
