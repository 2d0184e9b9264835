using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// A viewport that the pointer drags its <see cref="Content"/> through. Put it on an object with a graphic that
/// takes the pointer (and usually a <see cref="RectMask"/>); anchor the content at the viewport's top (a sideways
/// list at its left). A press that moves more than <see cref="DragThresholdPixels"/> becomes a scroll and cancels
/// the click of a button under it, so a tap on a row still clicks it; let go while moving and the list glides on,
/// slowing down (<see cref="Inertia"/>). The mouse wheel over it scrolls by <see cref="WheelStep"/> a notch (a list
/// that only scrolls sideways takes the ordinary wheel sideways). The arrow keys (a line of <see cref="WheelStep"/>),
/// Page Up and Page Down (a viewport less a line), Home and End, the d-pad and the left stick scroll the list the
/// keyboard is on (see <see cref="UISystem.KeyScrollTarget"/>). The content never leaves its range.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    /// <summary>Speeds under this, reference pixels a second, end a glide.</summary>
    private const float RestSpeedPixelsPerSecond = 5f;

    /// <summary>How fast the drag's speed follows the pointer, per second (the glide starts from this smoothed speed).</summary>
    private const float VelocityFollowPerSecond = 12f;

    /// <summary>A finger held still this long before letting go, seconds, lets go without a glide.</summary>
    private const float StillBeforeReleaseSeconds = 0.1f;

    private Vector2 velocity;
    private bool dragging;
    private float stillFor;

    public RectTransform? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Screen pixels a press must travel before it scrolls.</summary>
    public float DragThresholdPixels { get; set; } = 12f;

    /// <summary>Reference pixels one notch of the mouse wheel, or one press of an arrow key, scrolls.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Reference pixels a second the d-pad scrolls while held (the stick up to this, as far as it is pushed).</summary>
    public float PadSpeed { get; set; } = 1800f;

    /// <summary>A drag that lets go while moving glides on, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of its speed a glide keeps after a second (0 to 1).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Speed of the content now (a drag or a glide), reference pixels a second, y up.</summary>
    public Vector2 Velocity => velocity;

    /// <summary>Vertical scroll from the top, reference pixels: 0 shows the start, <see cref="MaxScroll"/> the end.</summary>
    public float ScrollY => Content?.AnchoredPosition.Y ?? 0f;

    /// <summary>Sideways scroll from the left, reference pixels: 0 shows the start, <see cref="MaxScroll"/> the end.</summary>
    public float ScrollX => -(Content?.AnchoredPosition.X ?? 0f);

    /// <summary>How far the content can scroll: its size beyond the viewport's (0 when it fits).</summary>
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

    /// <summary>Moves the content by a canvas-space delta (reference pixels, y up), within its range; a non-finite delta does nothing.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        var p = Content.AnchoredPosition;
        if (Vertical) p.Y += delta.Y;
        if (Horizontal) p.X += delta.X;
        Content.AnchoredPosition = p;
        Clamp();
    }

    /// <summary>Back to the start of the content (the top, or the left of a sideways list).</summary>
    public void ScrollToTop()
    {
        if (Content == null) return;
        velocity = Vector2.Zero;
        var p = Content.AnchoredPosition;
        if (Vertical) p.Y = 0;
        if (Horizontal) p.X = 0;
        Content.AnchoredPosition = p;
    }

    /// <summary>On to the end of the content (the bottom, or the right of a sideways list).</summary>
    public void ScrollToEnd()
    {
        if (Content == null) return;
        velocity = Vector2.Zero;
        LayOutNow(Content);
        var max = MaxScroll;
        var p = Content.AnchoredPosition;
        if (Vertical) p.Y = max.Y;
        if (Horizontal) p.X = -max.X;
        Content.AnchoredPosition = p;
    }

    /// <summary>Moves on by whole pages (negative: back): a viewport less one <see cref="WheelStep"/>, so a line of the last page stays in view.</summary>
    public void PageBy(int pages)
    {
        var view = SceneObject.GetBehaviour<RectTransform>();
        if (Content == null || view == null || pages == 0) return;
        velocity = Vector2.Zero;
        var size = view.Size;
        float down = MathF.Max(WheelStep, size.Y - WheelStep) * pages, across = MathF.Max(WheelStep, size.X - WheelStep) * pages;
        ScrollBy(new Vector2(-across, down));
    }

    /// <summary>
    /// Scrolls as little as needed for <paramref name="target"/> (an element in the content) to show whole, with
    /// <paramref name="marginPixels"/> of room around it where the content allows; one larger than the viewport shows
    /// its start. Lays out the layout groups on the way first, so a row added this frame is found where it will be.
    /// </summary>
    public void ScrollIntoView(RectTransform target, float marginPixels = 0f)
    {
        if (!TryPlace(target, out var t, out var v)) return;
        float m = float.IsFinite(marginPixels) ? MathF.Max(0f, marginPixels) : 0f;
        var d = Vector2.Zero;
        // Content units are those of the viewport's space: moving the content up by d moves the target up by d.
        if (Vertical)
        {
            if (t.Height + 2 * m > v.Height || t.YMax + m > v.YMax) d.Y = v.YMax - (t.YMax + m);
            else if (t.YMin - m < v.YMin) d.Y = v.YMin - (t.YMin - m);
        }
        if (Horizontal)
        {
            if (t.Width + 2 * m > v.Width || t.XMin - m < v.XMin) d.X = v.XMin - (t.XMin - m);
            else if (t.XMax + m > v.XMax) d.X = v.XMax - (t.XMax + m);
        }
        ScrollBy(d);
    }

    /// <summary>Scrolls so that <paramref name="target"/> (an element in the content) sits in the middle of the viewport, as far as the content allows.</summary>
    public void CenterOn(RectTransform target)
    {
        if (!TryPlace(target, out var t, out var v)) return;
        ScrollBy(v.Center - t.Center);
    }

    /// <summary>Stops a glide (a press on the list, a key, the wheel).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>The pointer dragged the content by <paramref name="delta"/> this frame (reference pixels, y up).</summary>
    internal void Drag(Vector2 delta)
    {
        dragging = true;
        ScrollBy(delta);
        float dt = Engine.Time.UnscaledDeltaTime;
        stillFor = delta == Vector2.Zero ? stillFor + dt : 0f;
        if (dt > 0f)
        {
            // Smoothed, so one jerky frame does not set the glide.
            float k = MathF.Min(1f, VelocityFollowPerSecond * dt);
            velocity += (delta / dt - velocity) * k;
        }
    }

    /// <summary>The drag ended: what speed it had becomes the glide.</summary>
    internal void EndDrag()
    {
        dragging = false;
        if (!Inertia || stillFor >= StillBeforeReleaseSeconds) velocity = Vector2.Zero;
        stillFor = 0f;
    }

    protected internal override void OnEnable() => Engine.GetModule<UISystem>().Register(this);

    protected internal override void OnDisable()
    {
        Engine.GetModule<UISystem>().Unregister(this);
        velocity = Vector2.Zero;
        dragging = false;
    }

    protected internal override void LateUpdate()
    {
        if (!dragging && velocity != Vector2.Zero) Glide(Engine.Time.UnscaledDeltaTime);
        Clamp();
    }

    private void Glide(float dt)
    {
        if (Content == null || !(dt > 0f))
        {
            if (Content == null) velocity = Vector2.Zero;
            return;
        }
        float keep = MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        velocity *= keep;
        if (!Vertical) velocity.Y = 0f;
        if (!Horizontal) velocity.X = 0f;
        if (velocity.Length() < RestSpeedPixelsPerSecond || !float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y))
        {
            velocity = Vector2.Zero;
            return;
        }
        var before = Content.AnchoredPosition;
        ScrollBy(velocity * dt);
        // At an end the glide stops there (no bounce), along that axis.
        var after = Content.AnchoredPosition;
        if (after.X == before.X) velocity.X = 0f;
        if (after.Y == before.Y) velocity.Y = 0f;
    }

    /// <summary>
    /// The target's and the viewport's rectangles in the viewport's own space (reference pixels), the layouts
    /// from the content down to the target made current first. False when the target is not in the content.
    /// </summary>
    private bool TryPlace(RectTransform target, out UIRect t, out UIRect v)
    {
        ArgumentNullException.ThrowIfNull(target);
        t = v = default;
        var view = SceneObject.GetBehaviour<RectTransform>();
        if (Content == null || view == null) return false;
        if (target != Content && !target.Transform.IsChildOf(Content.Transform))
        {
            throw new ArgumentException($"'{target.Name}' is not in the content of the scroll view '{Name}'", nameof(target));
        }
        LayOutNow(target);
        velocity = Vector2.Zero;
        if (!Matrix3x2.Invert(view.LocalToCanvas, out var toView)) return false;
        var tf = UIFrame.Of(target.Transform);
        t = RectTransform.Bounds(tf.Rect, tf.ToCanvas * toView);
        v = view.LocalRect;
        return float.IsFinite(t.X) && float.IsFinite(t.Y);
    }

    /// <summary>Runs the pending layouts from the content down to <paramref name="target"/>, outermost first.</summary>
    private void LayOutNow(RectTransform target)
    {
        // Outermost first: an inner group's place depends on the outer one's, and each level is laid out once.
        for (int guard = 0; guard < 64; guard++)
        {
            LayoutGroup? outermost = null;
            for (var at = target.Transform; at != null; at = at.Parent)
            {
                var g = at.SceneObject.GetBehaviour<LayoutGroup>();
                if (g != null && g.IsActiveAndEnabled && g.IsDirty) outermost = g;
                if (at == Content!.Transform) break;
            }
            if (outermost == null) return;
            outermost.Rebuild();
        }
    }

    private void Clamp()
    {
        if (Content == null) return;
        var max = MaxScroll;
        var p = Content.AnchoredPosition;
        // Content anchored at the top moves up (positive y) to show what is below; horizontal content moves left.
        if (Vertical) p.Y = float.IsFinite(p.Y) ? Math.Clamp(p.Y, 0, max.Y) : 0f;
        if (Horizontal) p.X = float.IsFinite(p.X) ? Math.Clamp(p.X, -max.X, 0) : 0f;
        Content.AnchoredPosition = p;
    }
}
