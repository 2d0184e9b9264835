using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering.Ui;

/// <summary>The UI font's real advances for the platform's text fitting and field scrolling.</summary>
internal sealed class FontMeasure(FontSet fonts) : ITextMeasure
{
    public float AdvanceEm(int codepoint)
    {
        int index = fonts.GlyphFor(codepoint is '\t' or '\r' ? ' ' : codepoint);
        return index == -2 ? 0f : fonts.AdvanceEm(index);
    }
}
