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

/// <summary>
/// A line (or, with <see cref="Wrap"/>, a block) of text. Not a pointer target by default, so a label never takes
/// a click from the button under it. <see cref="Version"/> changes only when the content does, so a renderer
/// can cache what it made of the string.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    private int lastInteger;
    private string? lastIntegerText;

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
        }
    }

    /// <summary>Bumped on every change of <see cref="Content"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Glyph height in reference pixels.</summary>
    public float FontSize { get; set; } = 40f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Outline thickness in reference pixels; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = new(0x1F / 255f, 0x29 / 255f, 0x37 / 255f);

    /// <summary>A soft drop shadow behind the glyphs.</summary>
    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>Shadow offset in reference pixels, y up (so negative y is below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(4, -4);

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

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
