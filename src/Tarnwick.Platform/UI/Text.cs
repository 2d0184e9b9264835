using System.Globalization;
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What a text does when it does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn at its size, past the rectangle if need be.</summary>
    Overflow,

    /// <summary>Drawn at its size, cut off at the rectangle's edges.</summary>
    Clip,

    /// <summary>Drawn smaller until it fits, down to <see cref="Text.MinFontSize"/>; past that it ends in an ellipsis.</summary>
    Shrink,

    /// <summary>Drawn at its size with the end replaced by "…" where it would not fit.</summary>
    Ellipsis,
}

/// <summary>What a text shows after fitting its rectangle: the size it is drawn at and the content (cut, with an ellipsis).</summary>
public readonly record struct TextFit(float FontSize, string Content, bool Truncated);

/// <summary>
/// A line (or, with <see cref="Wrap"/>, a block) of text. Not a pointer target by default, so a label never takes
/// a click from the button under it. <see cref="Version"/> changes only when the content does, so a renderer
/// can cache what it made of the string. <see cref="Overflow"/> says how it fits its rectangle.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>Line pitch in em.</summary>
    public const float LineHeightEm = 1.15f;

    private const string EllipsisMark = "…";

    private string content = "";
    private float fontSize = 40f;
    private TextAlignment alignment = TextAlignment.MiddleCenter;
    private float outlineWidth;
    private bool shadow;
    private Vector2 shadowOffset = new(4, -4);
    private bool wrap;
    private TextOverflow overflow = TextOverflow.Overflow;
    private Vector2 contentOffset;
    private int lastInteger;
    private string? lastIntegerText;

    // The last fit, kept until something it depends on changes.
    private TextFit fit;
    private bool fitValid;
    private int fitVersion;
    private Vector2 fitRect;
    private float fitSize, fitMin;
    private TextOverflow fitOverflow;
    private bool fitWrap;
    private ITextMeasure? fitMeasure;

    // The last reach, kept until something it depends on changes.
    private UIRect reach, reachRect;
    private bool reachValid;
    private int reachVersion;
    private ITextMeasure? reachMeasure;

    public Text() => RaycastTarget = false;

    /// <summary>The text shown; null is taken as empty.</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            if (string.Equals(content, value, StringComparison.Ordinal)) return;
            content = value;
            Version++;
            ReachChanged();
        }
    }

    /// <summary>Bumped on every change of <see cref="Content"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Glyph height in reference pixels.</summary>
    public float FontSize
    {
        get => fontSize;
        set { if (fontSize != value) { fontSize = value; SettingChanged(); } }
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; SettingChanged(); } }
    }

    /// <summary>Outline thickness in reference pixels; 0 for none.</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set { if (outlineWidth != value) { outlineWidth = value; SettingChanged(); } }
    }

    public Color OutlineColor { get; set; } = new(0x1F / 255f, 0x29 / 255f, 0x37 / 255f);

    /// <summary>A soft drop shadow behind the glyphs.</summary>
    public bool Shadow
    {
        get => shadow;
        set { if (shadow != value) { shadow = value; SettingChanged(); } }
    }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>Shadow offset in reference pixels, y up (so negative y is below).</summary>
    public Vector2 ShadowOffset
    {
        get => shadowOffset;
        set { if (shadowOffset != value) { shadowOffset = value; SettingChanged(); } }
    }

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; SettingChanged(); } }
    }

    /// <summary>How the text fits its rectangle; <see cref="TextOverflow.Overflow"/> by default.</summary>
    public TextOverflow Overflow
    {
        get => overflow;
        set { if (overflow != value) { overflow = value; SettingChanged(); } }
    }

    /// <summary>Smallest size <see cref="TextOverflow.Shrink"/> goes to, reference pixels; 0 means half of <see cref="FontSize"/>.</summary>
    public float MinFontSize { get; set; }

    /// <summary>Moves the drawn text from where its alignment puts it, reference pixels (input fields scroll with it).</summary>
    public Vector2 ContentOffset
    {
        get => contentOffset;
        set { if (contentOffset != value) { contentOffset = value; SettingChanged(); } }
    }

    /// <summary>Width of the content on one line at <see cref="FontSize"/>, reference pixels (the widest line if several).</summary>
    public float PreferredWidth => FontSize * WidestLineEm(content, MeasureOf(this));

    /// <summary>How the text shows in its own rectangle, measured with the UI system's metrics.</summary>
    public TextFit Fit()
    {
        var rt = SceneObjectOrNull?.GetBehaviour<RectTransform>();
        return Fit(rt?.Size ?? Vector2.Zero, MeasureOf(this));
    }

    /// <summary>
    /// How the text shows in a rectangle of <paramref name="rectSize"/> reference pixels. Made again only when the
    /// content, the size, the rules or the rectangle changed; the string it returns is kept between calls.
    /// </summary>
    public TextFit Fit(Vector2 rectSize, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        if (fitValid && fitVersion == Version && fitRect == rectSize && fitSize == FontSize && fitMin == MinFontSize &&
            fitOverflow == Overflow && fitWrap == Wrap && ReferenceEquals(fitMeasure, measure))
        {
            return fit;
        }
        fit = MakeFit(rectSize, measure);
        fitValid = true;
        fitVersion = Version;
        fitRect = rectSize;
        fitSize = FontSize;
        fitMin = MinFontSize;
        fitOverflow = Overflow;
        fitWrap = Wrap;
        fitMeasure = measure;
        return fit;
    }

    private TextFit MakeFit(Vector2 rect, ITextMeasure m)
    {
        float size = FontSize;
        if (Overflow is TextOverflow.Overflow or TextOverflow.Clip || content.Length == 0 || !(size > 0f)) return new TextFit(size, content, false);
        float w = MathF.Max(0f, rect.X), h = MathF.Max(0f, rect.Y);
        if (Overflow == TextOverflow.Shrink)
        {
            float min = MinFontSize > 0f ? MathF.Min(MinFontSize, size) : size * 0.5f;
            if (Fits(content, size, w, h, m)) return new TextFit(size, content, false);
            if (!Fits(content, min, w, h, m))
            {
                size = min;
            }
            else
            {
                // The largest size that fits, to a hundredth of a pixel.
                float lo = min, hi = size;
                for (int i = 0; i < 16 && hi - lo > 0.01f; i++)
                {
                    float mid = 0.5f * (lo + hi);
                    if (Fits(content, mid, w, h, m)) lo = mid;
                    else hi = mid;
                }
                return new TextFit(lo, content, false);
            }
        }
        if (Fits(content, size, w, h, m)) return new TextFit(size, content, false);
        return new TextFit(size, Cut(content, size, w, h, m), true);
    }

    /// <summary>Whether <paramref name="s"/> at <paramref name="size"/> fits the width (and, wrapped, the height).</summary>
    private bool Fits(string s, float size, float w, float h, ITextMeasure m)
    {
        int lines = TextMetrics.Lines(s, Wrap ? w / size : float.NaN, m, out float widest);
        return widest * size <= w + 1e-3f && lines * LineHeightEm * size <= MathF.Max(h, LineHeightEm * size) + 1e-3f;
    }

    /// <summary>The longest start of <paramref name="s"/> that fits with "…" after it (whole characters, never half a pair).</summary>
    private string Cut(string s, float size, float w, float h, ITextMeasure m)
    {
        int lo = 0, hi = s.Length; // lo fits (nothing but the mark is the fallback), hi does not
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Fits(WithMark(s, mid), size, w, h, m)) lo = mid;
            else hi = mid;
        }
        return WithMark(s, lo);
    }

    private static string WithMark(string s, int n)
    {
        if (n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1])) n--;
        return string.Concat(s.AsSpan(0, n).TrimEnd(), EllipsisMark);
    }

    private static float WidestLineEm(string s, ITextMeasure m)
    {
        TextMetrics.Lines(s, float.NaN, m, out float widest);
        return widest;
    }

    private static ITextMeasure MeasureOf(Text t) =>
        t.SceneObjectOrNull?.Engine?.FindModule<UISystem>()?.TextMeasure ?? ApproximateTextMeasure.Instance;

    internal override UIRect Reach(in UIRect rect, ITextMeasure measure)
    {
        if (reachValid && reachVersion == Version && reachRect == rect && ReferenceEquals(reachMeasure, measure)) return reach;
        reach = MakeReach(rect, measure);
        reachValid = true;
        reachVersion = Version;
        reachRect = rect;
        reachMeasure = measure;
        return reach;
    }

    private UIRect MakeReach(UIRect rect, ITextMeasure m)
    {
        var own = Grow(rect, EdgeReachPixels);
        float size = fontSize;
        // A clipped text is cut at its rectangle; an empty or sizeless one draws nothing.
        if (overflow == TextOverflow.Clip || content.Length == 0 || !(size > 0f) || !float.IsFinite(size)) return own;
        var r = Grow(rect, 0f);
        // The whole content's block at full size: what shrinking or cutting draws is never larger.
        int lines = TextMetrics.Lines(content, wrap && r.Width > 0f ? r.Width / size : float.NaN, m, out float widestEm);
        float w = MathF.Max(r.Width, widestEm * size), h = MathF.Max(r.Height, lines * LineHeightEm * size);
        var block = new UIRect(r.X + (r.Width - w) * HorizontalAnchor + contentOffset.X, r.Y + (r.Height - h) * VerticalAnchor + contentOffset.Y, w, h);
        // Glyphs reach a little past their line box; the outline and the shadow further.
        var ink = Grow(block, EdgeReachPixels + 0.25f * size + MathF.Max(0f, outlineWidth));
        if (shadow) ink = Union(ink, new UIRect(ink.X + shadowOffset.X, ink.Y + shadowOffset.Y, ink.Width, ink.Height));
        var all = Union(own, ink);
        return float.IsFinite(all.Width) && float.IsFinite(all.Height) ? all : own;
    }

    // A setting the reach depends on changed: forget it, and let the culling above measure again.
    private void SettingChanged()
    {
        reachValid = false;
        ReachChanged();
    }

    /// <summary>Shows <paramref name="value"/> in plain decimal; builds a new string only when the value changed.</summary>
    public void SetInteger(int value)
    {
        if (lastIntegerText != null && value == lastInteger && ReferenceEquals(content, lastIntegerText)) return;
        lastInteger = value;
        lastIntegerText = value.ToString(CultureInfo.InvariantCulture);
        Content = lastIntegerText;
    }

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalAnchor => ((int)Alignment % 3) * 0.5f;

    /// <summary>Vertical placement: 1 top, 0.5 middle, 0 bottom (y up).</summary>
    public float VerticalAnchor => 1f - ((int)Alignment / 3) * 0.5f;
}
