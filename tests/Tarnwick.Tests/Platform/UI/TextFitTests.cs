/*
 * Checks how a Text is fitted to a rectangle under each overflow mode: shrinking, cutting with an
 * ellipsis, wrapping, clipping or left as it is. Most tests make a Text with Label, call Fit with
 * a size and the fixed measure M, and compare the content and font size that come back. Widths are
 * measured in em and multiplied by the font size to get pixels, so expected values can be worked
 * out by hand. The last test goes through the UI system's draw list instead, where clipping shows
 * up as a rectangle.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>Texts fitting their rectangles, measured with the headless metrics (digits 0.7 em, capitals 0.75, "…" 0.65).</summary>
public sealed class TextFitTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private static readonly ITextMeasure M = ApproximateTextMeasure.Instance;

    public void Dispose() => host.Dispose();

    private static Text Label(string content, float size, TextOverflow overflow, bool wrap = false, float min = 0f) =>
        new() { Content = content, FontSize = size, Overflow = overflow, Wrap = wrap, MinFontSize = min };

    /// <summary>
    /// "12345" is 5 * 0.7 = 3.5 em, so 100 px allow a size of 100 / 3.5 = 28.57. Ten digits are 7
    /// em and would need 14.3, below the minimum of 20. At 20 the width holds 5 em: six digits and
    /// the mark take 4.2 + 0.65 = 4.85, and a seventh would make 5.55.
    /// </summary>
    public static TheoryData<string, string, float, float, float, string, float> Cases => new()
    {
        // name, content, rect width, font size, min size -> shown content, drawn size
        { "fits as it is", "123", 200, 40, 20, "123", 40 },
        { "shrinks to the width", "12345", 100, 40, 20, "12345", 100 / 3.5f },
        { "shrinks to the minimum, then ends in an ellipsis", "1234567890", 100, 40, 20, "123456…", 20 },
        { "an empty text stays", "", 10, 40, 20, "", 40 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shrink_draws_smaller_until_the_text_fits_and_cuts_it_below_the_minimum(string name, string content, float width, float size, float min, string shown, float drawn)
    {
        var fit = Label(content, size, TextOverflow.Shrink, min: min).Fit(new Vector2(width, 60), M);
        Assert.True(fit.Content == shown, $"{name}: shows '{fit.Content}'");
        // The drawn size is allowed to be off by 0.02, so the fit may approach the exact quotient
        // without hitting it.
        Assert.True(MathF.Abs(fit.FontSize - drawn) < 0.02f, $"{name}: drawn at {fit.FontSize}, expected {drawn}");
        // An empty text is let off the width check; the others must really fit at the size
        // returned, whatever their table row says.
        Assert.True(TextMetrics.WidthEm(fit.Content, M) * fit.FontSize <= width + 1e-3f || content.Length == 0, $"{name}: does not fit");
    }

    /// <summary>
    /// Each emoji is two chars in a C# string, so a cut by char count could leave half of one. In
    /// the last row even the mark alone, 0.65 * 40 = 26 px, is wider than the 10 px given, and it
    /// is still shown.
    /// </summary>
    [Theory]
    [InlineData("Bartholomew", 190f, "Bartho…")]
    [InlineData("Al", 190f, "Al")]
    [InlineData("Jo \U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", 150f, "Jo \U0001F600\U0001F600…")]
    [InlineData("WWWWW", 10f, "…")]
    public void Ellipsis_keeps_the_longest_start_that_fits_with_the_mark_and_never_half_a_pair(string content, float width, string shown)
    {
        var fit = Label(content, 40, TextOverflow.Ellipsis).Fit(new Vector2(width, 60), M);
        Assert.Equal(shown, fit.Content);
        Assert.Equal(40f, fit.FontSize);
        // Truncated has to be set exactly when the content differs, so "Al", which fits, must come
        // back unmarked.
        Assert.Equal(shown != content, fit.Truncated);
        if (!fit.Truncated) return;
        // One more character would not fit.
        string longer = content[..Math.Min(content.Length, shown.Length)] + "…";
        // The shown text is the kept start plus one mark, so taking shown.Length chars of the
        // content gives one char more than was kept. The lone mark is exempt, as it is shown
        // without fitting.
        Assert.True(longer == shown || TextMetrics.WidthEm(longer, M) * 40 > width || shown == "…");
    }

    [Fact]
    public void Wrapped_text_shrinks_until_its_lines_fit_the_height()
    {
        var t = Label("tap the screen to play again today", 60, TextOverflow.Shrink, wrap: true, min: 10);
        var rect = new Vector2(400, 150);
        var fit = t.Fit(rect, M);

        Assert.True(fit.FontSize < 60 && fit.FontSize >= 10, $"size {fit.FontSize}");
        // Lines takes its width limit in em, hence the division by the font size. A smaller size
        // thus gains twice: more em per line, so perhaps fewer lines, and less height for each.
        int lines = TextMetrics.Lines(fit.Content, rect.X / fit.FontSize, M, out float widest);
        Assert.True(lines * Text.LineHeightEm * fit.FontSize <= rect.Y + 1e-3f, $"{lines} lines at {fit.FontSize} overflow the height");
        Assert.True(widest * fit.FontSize <= rect.X + 1e-3f);
        // A size a little larger would not fit: it is the largest that does.
        float bigger = fit.FontSize + 0.5f;
        int more = TextMetrics.Lines(fit.Content, rect.X / bigger, M, out float w2);
        // Half a pixel larger must break at least one limit, height or width. This fails a fit
        // that shrinks further than it has to.
        Assert.True(more * Text.LineHeightEm * bigger > rect.Y || w2 * bigger > rect.X);
    }

    [Fact]
    public void Overflow_and_clip_keep_the_text_whole_at_its_size_and_a_fit_is_made_again_only_on_change()
    {
        var t = Label("a long player name", 40, TextOverflow.Overflow);
        // At 40 the text is far wider than 50 px, yet the size, the content and the Truncated flag
        // stay untouched in this mode.
        Assert.Equal(new TextFit(40, "a long player name", false), t.Fit(new Vector2(50, 40), M));
        t.Overflow = TextOverflow.Clip;
        Assert.Equal("a long player name", t.Fit(new Vector2(50, 40), M).Content);

        t.Overflow = TextOverflow.Ellipsis;
        var first = t.Fit(new Vector2(200, 40), M).Content;
        // Same checks the reference: an unchanged text and rectangle must return the earlier
        // string, not cut a new one on each call.
        Assert.Same(first, t.Fit(new Vector2(200, 40), M).Content);
        t.Content = "another name here";
        Assert.NotSame(first, t.Fit(new Vector2(200, 40), M).Content);
        Assert.Equal("anothe…", t.Fit(new Vector2(200, 40), M).Content);
        // PreferredWidth measures the full content at its font size, not the shortened text that
        // Fit returned just before.
        Assert.Equal(TextMetrics.WidthEm("another name here", M) * 40, t.PreferredWidth, 3);
    }

    [Fact]
    public void A_clipped_text_is_drawn_cut_at_its_own_rectangle_inside_any_mask()
    {
        var canvas = UIBuild.Canvas("canvas");
        var mask = UIBuild.Rect("mask", canvas.Transform, UIAnchor.Center, new Vector2(300, 300));
        mask.SceneObject.AddBehaviour<RectMask>();
        var clipped = UIBuild.Text("clipped", mask.Transform, UIAnchor.Center, new Vector2(400, 100), new Vector2(100, 0), "WWWWWWWWWWWW");
        clipped.Overflow = TextOverflow.Clip;
        var free = UIBuild.Text("free", canvas.Transform, UIAnchor.Center, new Vector2(100, 100), Vector2.Zero, "WWWWWWWWWWWW");
        var items = new List<UIDrawItem>();
        host.Engine.GetModule<UISystem>().CollectDrawItems(items);

        var c = items.Single(i => i.Graphic == clipped);
        Assert.True(c.IsClipped);
        // Own rectangle x 440..840, mask x 390..690: the overlap.
        Assert.Equal(new UIRect(440, 910, 250, 100), c.ClipRect);
        Assert.False(items.Single(i => i.Graphic == free).IsClipped);
    }
}
