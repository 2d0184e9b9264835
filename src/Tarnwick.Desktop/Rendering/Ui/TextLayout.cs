using System.Text;

namespace Tarnwick.Desktop.Rendering.Ui;

/// <summary>
/// A string broken into glyphs and lines, in em units (1 = the font size), made once per content change.
/// Glyph x positions are from the start of their line.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Line pitch in em.</summary>
    public const float LineHeight = Tarnwick.Platform.Text.LineHeightEm;

    public Glyph[] Glyphs = new Glyph[16];
    public int GlyphCount;
    public Line[] Lines = new Line[2];
    public int LineCount;

    // What it was made from.
    public string? Source;
    public int Version = -1;
    public float WrapWidthEm = float.NaN;
    public long LastUsed;

    /// <summary>Widest line, em.</summary>
    public float Width;

    public float Height => LineCount * LineHeight;

    public struct Glyph
    {
        /// <summary>Font glyph index, or <see cref="FontSet.DrawnLock"/>.</summary>
        public int Index;
        public float X;
        public int Line;

        /// <summary>Index of the glyph's first character in the source string (for a caret).</summary>
        public int Char;
    }

    public struct Line
    {
        public int First;
        public int Count;
        public float Width;
    }

    /// <summary>Lays <paramref name="text"/> out; with a finite <paramref name="wrapWidthEm"/>, breaks at spaces to fit it.</summary>
    public void Build(FontSet fonts, string text, float wrapWidthEm)
    {
        Source = text;
        WrapWidthEm = wrapWidthEm;
        GlyphCount = 0;
        LineCount = 0;
        Width = 0f;
        float x = 0f;
        int charAt = 0;
        int lineStart = 0;
        int lastSpace = -1; // glyph index of the last space on this line
        bool wrap = float.IsFinite(wrapWidthEm) && wrapWidthEm > 0f;
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            int at = charAt;
            charAt += r.Utf16SequenceLength;
            if (cp == '\n')
            {
                EndLine(lineStart, x);
                lineStart = GlyphCount;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            if (cp == '\r' || cp == '\t') cp = ' ';
            int index = fonts.GlyphFor(cp);
            if (index == -2) continue;
            float advance = fonts.AdvanceEm(index);
            if (wrap && x + advance > wrapWidthEm && cp != ' ' && lastSpace >= lineStart)
            {
                // Move the word after the last space to a new line.
                float cut = Glyphs[lastSpace].X + fonts.AdvanceEm(Glyphs[lastSpace].Index);
                EndLine(lineStart, Glyphs[lastSpace].X, lastSpace - lineStart);
                int first = lastSpace + 1;
                for (int g = first; g < GlyphCount; g++) Glyphs[g].X -= cut;
                x -= cut;
                lineStart = first;
                lastSpace = -1;
            }
            if (GlyphCount == Glyphs.Length) Array.Resize(ref Glyphs, GlyphCount * 2);
            Glyphs[GlyphCount++] = new Glyph { Index = index, X = x, Line = LineCount, Char = at };
            if (cp == ' ') lastSpace = GlyphCount - 1;
            x += advance;
        }
        EndLine(lineStart, x);
    }

    private void EndLine(int first, float width, int count = -1)
    {
        if (count < 0) count = GlyphCount - first;
        if (LineCount == Lines.Length) Array.Resize(ref Lines, LineCount * 2);
        // Trailing spaces do not count for alignment.
        for (int g = first; g < first + count; g++) Glyphs[g].Line = LineCount;
        Lines[LineCount++] = new Line { First = first, Count = count, Width = width };
        if (width > Width) Width = width;
    }
}
