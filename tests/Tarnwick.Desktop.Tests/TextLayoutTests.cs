using Tarnwick.Desktop.Rendering.Ui;

namespace Tarnwick.Desktop.Tests;

/// <summary>Breaking texts into lines with the real UI font (which needs the window's GL context).</summary>
[Collection("window")]
public sealed class TextLayoutTests(WindowFixture window)
{
    private TextLayout Lay(string text, float wrapEm = float.NaN)
    {
        var l = new TextLayout();
        l.Build(window.Host.Fonts, text, wrapEm);
        return l;
    }

    private static string Line(TextLayout l, string text, int line)
    {
        // Glyphs map one to one onto the runes that show (no marks in these strings).
        var runes = text.EnumerateRunes().ToArray();
        var ln = l.Lines[line];
        return string.Concat(runes.Skip(ln.First).Take(ln.Count).Select(r => r.ToString()));
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_that_fits()
    {
        const string text = "tap to play again";
        float fits = Lay("tap to play").Width;
        var l = Lay(text, fits + 1e-3f);

        Assert.Equal(2, l.LineCount);
        Assert.Equal("tap to play", Line(l, text, 0));
        Assert.Equal("again", Line(l, text, 1));
        Assert.Equal(fits, l.Lines[0].Width, 4);

        // A hair narrower and "play" goes down too.
        var narrower = Lay(text, fits - 1e-3f);
        Assert.Equal("tap to", Line(narrower, text, 0));
        // The second line starts at its own left edge.
        Assert.Equal(0f, l.Glyphs[l.Lines[1].First].X);
    }

    [Fact]
    public void A_word_longer_than_the_width_stays_whole_on_its_line()
    {
        var l = Lay("unbreakable", 0.5f);

        Assert.Equal(1, l.LineCount);
        Assert.Equal(11, l.Lines[0].Count);
    }

    [Fact]
    public void New_lines_start_new_lines_and_marks_take_no_room()
    {
        var l = Lay("A\nB\u2764\uFE0F");

        Assert.Equal(2, l.LineCount);
        Assert.Equal(1, l.Lines[0].Count);
        Assert.Equal(2, l.Lines[1].Count); // the variation selector shows nothing
        Assert.Equal(2 * TextLayout.LineHeight, l.Height, 3);
    }

    [Fact]
    public void Wider_text_measures_wider()
    {
        Assert.True(Lay("WWW").Width > Lay("iii").Width);
        Assert.Equal(Lay("ab").Width * 2, Lay("abab").Width, 3);
    }
}
