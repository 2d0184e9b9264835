namespace Tarnwick.Platform;

public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,

    /// <summary>A pie from the bottom (origin 0), right (1), top (2) or left (3), clockwise unless told otherwise.</summary>
    Radial360,
}

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

/// <summary>
/// A flat shape in one colour, optionally showing only part of itself (<see cref="FillAmount"/>), with an icon drawn
/// as code on top (<see cref="Icon"/>). With a clear <see cref="Graphic.Color"/> only the icon shows: that is how a
/// bare icon is made (<see cref="UIBuild.Icon"/>).
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The soft drop shadow: how far below the shape it sits and how far its edge fades out, reference pixels.</summary>
    public const float ShadowDropPixels = 10f, ShadowBlurPixels = 18f;

    private float fillAmount = 1f;
    private bool shadow;
    private VectorIcon? icon;
    private float iconSize;
    private float iconScale = 0.6f;

    /// <summary>Fraction shown, 0 to 1; values outside are clamped when set, NaN reads as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Edge the fill grows from; see <see cref="Platform.FillMethod"/> for the values.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, reference pixels (clamped to half the short side when drawn).</summary>
    public float CornerRadius { get; set; } = 32f;

    /// <summary>Height of a darker strip along the bottom edge, reference pixels; 0 for none.</summary>
    public float BottomEdge { get; set; }

    public Color BottomEdgeColor { get; set; } = new(0, 0, 0, 0.25f);

    /// <summary>A soft drop shadow under the shape (<see cref="ShadowDropPixels"/> down, <see cref="ShadowBlurPixels"/> soft).</summary>
    public bool Shadow
    {
        get => shadow;
        set { if (shadow != value) { shadow = value; ReachChanged(); } }
    }

    /// <summary>An icon drawn centred on the shape (see <see cref="Icons"/>), or null.</summary>
    public VectorIcon? Icon
    {
        get => icon;
        set { if (icon != value) { icon = value; ReachChanged(); } }
    }

    /// <summary>Colour of the icon's main parts.</summary>
    public Color IconColor { get; set; } = Color.White;

    /// <summary>Colour of the icon's second tone; null is a darker shade of <see cref="IconColor"/>.</summary>
    public Color? IconAccentColor { get; set; }

    /// <summary>Side of the icon's square in reference pixels; 0 means <see cref="IconScale"/> of the shape's short side.</summary>
    public float IconSize
    {
        get => iconSize;
        set { if (iconSize != value) { iconSize = value; ReachChanged(); } }
    }

    /// <summary>Icon side as a fraction of the shape's short side when <see cref="IconSize"/> is 0.</summary>
    public float IconScale
    {
        get => iconScale;
        set { if (iconScale != value) { iconScale = value; ReachChanged(); } }
    }

    /// <summary>The accent colour in use.</summary>
    public Color EffectiveIconAccent
    {
        get
        {
            if (IconAccentColor is Color c) return c;
            var m = IconColor;
            return new Color(m.R * 0.72f, m.G * 0.72f, m.B * 0.72f, m.A);
        }
    }

    internal override UIRect Reach(in UIRect rect, ITextMeasure measure)
    {
        var r = Grow(rect, EdgeReachPixels);
        if (shadow)
        {
            var below = Grow(rect, ShadowBlurPixels + 1f);
            r = Union(r, new UIRect(below.X, below.Y - ShadowDropPixels, below.Width, below.Height));
        }
        if (icon != null)
        {
            // An icon larger than its shape reaches past it, from the shape's centre.
            float half = 0.5f * MathF.Abs(IconSideFor(rect)) + EdgeReachPixels;
            var c = rect.Center;
            if (float.IsFinite(half) && float.IsFinite(c.X) && float.IsFinite(c.Y)) r = Union(r, new UIRect(c.X - half, c.Y - half, 2 * half, 2 * half));
        }
        return r;
    }

    /// <summary>Side of the icon's square for a shape of <paramref name="rect"/>, reference pixels.</summary>
    public float IconSideFor(UIRect rect) => IconSize > 0f ? IconSize : MathF.Max(0f, IconScale) * MathF.Min(rect.Width, rect.Height);

    /// <summary>
    /// The part of <paramref name="rect"/> a horizontal or vertical fill shows (the whole of it for a radial
    /// fill, which the renderer cuts by angle instead).
    /// </summary>
    public UIRect FilledRect(UIRect rect)
    {
        float f = fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                float w = rect.Width * f;
                return FillOrigin == 1 ? new UIRect(rect.XMax - w, rect.Y, w, rect.Height) : new UIRect(rect.X, rect.Y, w, rect.Height);
            case FillMethod.Vertical:
                float h = rect.Height * f;
                return FillOrigin == 1 ? new UIRect(rect.X, rect.YMax - h, rect.Width, h) : new UIRect(rect.X, rect.Y, rect.Width, h);
            default:
                return rect;
        }
    }

    /// <summary>Start angle of a radial fill in degrees, counter-clockwise from +x (canvas space, y up).</summary>
    public float RadialStartDegrees => (FillOrigin & 3) switch
    {
        0 => 270f,
        1 => 0f,
        2 => 90f,
        _ => 180f,
    };
}
