using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Keeps the width of its text's rectangle to what the text needs in the font the window draws with (up to
/// <see cref="maxWidth"/>; past that the text shrinks), so that a row of an icon and a label centres on what
/// shows. Measured again only when the content, the size or the font changes. Runs in Update, before the rows
/// lay out in LateUpdate.
/// </summary>
public sealed class TextWidthFitter : Behaviour
{
    /// <summary>Widest the rectangle gets, reference pixels.</summary>
    internal float maxWidth = 1000f;

    /// <summary>Room beside the glyphs for the outline, reference pixels.</summary>
    internal float padding = 8f;

    private Text? text;
    private RectTransform? rect;
    private int fittedVersion = -1;
    private float fittedSize;
    private ITextMeasure? fittedMeasure;

    protected override void Awake()
    {
        text = SceneObject.GetBehaviour<Text>();
        rect = SceneObject.GetBehaviour<RectTransform>();
    }

    protected override void Update() => Fit();

    /// <summary>Sets the width now.</summary>
    public void Fit()
    {
        if (text == null || rect == null) return;
        var measure = Engine.GetModule<UISystem>().TextMeasure;
        if (text.Version == fittedVersion && text.FontSize == fittedSize && ReferenceEquals(measure, fittedMeasure)) return;
        fittedVersion = text.Version;
        fittedSize = text.FontSize;
        fittedMeasure = measure;
        float width = MathF.Min(maxWidth, text.PreferredWidth + padding);
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}
