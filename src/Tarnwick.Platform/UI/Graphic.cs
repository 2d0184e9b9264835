namespace Tarnwick.Platform;

/// <summary>Something drawn on a canvas (an image or a text) over its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>
    /// What any graphic may draw beyond its rectangle, reference pixels: the one-pixel soft edge, and the keyboard
    /// focus ring (a gap of 8, a band of 7 and an edge of 3) with room for the wider ring of a tiny window.
    /// </summary>
    internal const float EdgeReachPixels = 28f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so the button or field it belongs to).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => SceneObject.GetBehaviour<RectTransform>();

    /// <summary>Colour alpha times the alphas of the canvas groups above.</summary>
    public float EffectiveAlpha => Color.A * CanvasGroup.AlphaOf(SceneObject);

    /// <summary>
    /// Everything this graphic may draw or be hit on when its rectangle is <paramref name="rect"/> (element space,
    /// reference pixels): what a mask culls it by. Never smaller than the rectangle.
    /// </summary>
    internal virtual UIRect Reach(in UIRect rect, ITextMeasure measure) => Grow(rect, EdgeReachPixels);

    /// <summary>A property that changes <see cref="Reach"/> was set: the culling above measures again.</summary>
    private protected void ReachChanged() => UIChanges.GraphicChanged(SceneObjectOrNull?.Transform);

    protected internal override void OnEnable() => ReachChanged();

    protected internal override void OnDisable() => ReachChanged();

    /// <summary><paramref name="r"/> made larger by <paramref name="by"/> on every side (a rectangle of negative size taken as its corners).</summary>
    internal static UIRect Grow(in UIRect r, float by)
    {
        float x0 = MathF.Min(r.X, r.XMax), y0 = MathF.Min(r.Y, r.YMax), x1 = MathF.Max(r.X, r.XMax), y1 = MathF.Max(r.Y, r.YMax);
        return new UIRect(x0 - by, y0 - by, x1 - x0 + 2 * by, y1 - y0 + 2 * by);
    }

    internal static UIRect Union(in UIRect a, in UIRect b) =>
        UIRect.FromMinMax(System.Numerics.Vector2.Min(a.Min, b.Min), System.Numerics.Vector2.Max(a.Max, b.Max));
}
