using System.Text;

namespace Tarnwick.Platform;

/// <summary>
/// How wide the UI font's glyphs are, so layout can be decided before drawing (fitting texts, scrolling input
/// fields). The desktop host installs the real font's metrics on <see cref="UISystem.TextMeasure"/>; headless runs
/// use <see cref="ApproximateTextMeasure"/>.
/// </summary>
public interface ITextMeasure
{
    /// <summary>Advance of one codepoint in em (1 = the font size); 0 for marks that show nothing.</summary>
    float AdvanceEm(int codepoint);
}

/// <summary>Widths close to the UI font's (bold sans) for runs without a font: tests and the simulator.</summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public static readonly ApproximateTextMeasure Instance = new();

    public float AdvanceEm(int codepoint) => codepoint switch
    {
        0xFE0E or 0xFE0F or 0x200D or 0x200B => 0f,
        ' ' => 0.35f,
        '.' or ',' or ':' or ';' or '!' or '|' or '\'' or 'i' or 'l' or 'j' => 0.35f,
        >= '0' and <= '9' => 0.7f,
        >= 'A' and <= 'Z' => 0.75f,
        _ => 0.65f,
    };
}

/// <summary>Measuring and wrapping with an <see cref="ITextMeasure"/>, by the rules the renderer lays text out with.</summary>
public static class TextMetrics
{
    /// <summary>Width in em of <paramref name="text"/> as one line (line breaks count as nothing).</summary>
    public static float WidthEm(ReadOnlySpan<char> text, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        float w = 0f;
        foreach (Rune r in text.EnumerateRunes()) w += Advance(r.Value, measure);
        return w;
    }

    /// <summary>
    /// Lines of <paramref name="text"/> and the widest, in em. With a finite <paramref name="wrapWidthEm"/> a line
    /// breaks at its last space before the glyph that would cross the width (a longer word stays whole).
    /// </summary>
    public static int Lines(ReadOnlySpan<char> text, float wrapWidthEm, ITextMeasure measure, out float widestEm)
    {
        ArgumentNullException.ThrowIfNull(measure);
        bool wrap = float.IsFinite(wrapWidthEm) && wrapWidthEm > 0f;
        int lines = 1;
        float x = 0f, widest = 0f;
        float lastSpaceX = -1f, afterSpace = 0f; // start and end of the last space on this line
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n')
            {
                widest = MathF.Max(widest, x);
                lines++;
                x = 0f;
                lastSpaceX = -1f;
                continue;
            }
            float adv = Advance(cp, measure);
            if (wrap && x + adv > wrapWidthEm && cp != ' ' && cp != '\t' && cp != '\r' && lastSpaceX >= 0f)
            {
                widest = MathF.Max(widest, lastSpaceX);
                lines++;
                x -= afterSpace;
                lastSpaceX = -1f;
            }
            if (cp == ' ' || cp == '\t' || cp == '\r')
            {
                lastSpaceX = x;
                afterSpace = x + adv;
            }
            x += adv;
        }
        widestEm = MathF.Max(widest, x);
        return lines;
    }

    private static float Advance(int cp, ITextMeasure m) => cp is '\t' or '\r' ? m.AdvanceEm(' ') : m.AdvanceEm(cp);
}
