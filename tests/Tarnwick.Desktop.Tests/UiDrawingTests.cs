/*
 * Draws small UI scenes in the real window and checks the captured pixels. Each drawing test
 * builds its scene inside window.Load, takes a frame with window.Capture, then uses Find for the
 * count and centre of pixels near a colour, or Near for a single pixel; the glyph test asks the
 * font atlas directly. The tests share one WindowFixture through the "window" collection, which
 * also keeps them from running in parallel. Sizes given to UIBuild are canvas units, two to a
 * screen pixel here, with y pointing up, while captured pixels count y downwards.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The UI pass in the real window: texts, fills, canvas-group alpha, world-space canvases.</summary>
[Collection("window")]
public sealed class UiDrawingTests(WindowFixture window)
{
    /// <summary>
    /// The scenes use strong colours that their backgrounds do not contain, so a search by colour
    /// finds only the element under test.
    /// </summary>
    private static readonly Color Green = Color.Hex("#20E040");
    private static readonly Color Outline = Color.Hex("#F020F0");

    [Fact]
    public void A_text_shows_in_its_colour_where_it_is_anchored_with_its_outline_around_it()
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            // The offset runs from the top left corner to the middle of the box: 280 right and 100
            // down, about (140, 50) in screen pixels.
            var t = UIBuild.Text("Label", TestScenes.ScreenCanvas(), UIAnchor.TopLeft, new Vector2(520, 160), new Vector2(280, -100), "HELLO ★ 42", 110f);
            t.Color = Green;
            t.OutlineWidth = 6f;
            t.OutlineColor = Outline;
        });
        var f = window.Capture();

        var text = f.Find(Green, tolerance: 24);
        Assert.True(text.Count > 800, $"{text.Count} pixels in the text colour");
        Assert.True(text.X < f.Width / 2f && text.Y < f.Height / 4f, $"text centred at ({text.X:0}, {text.Y:0}), expected top left");
        var rim = f.Find(Outline, tolerance: 24);
        Assert.True(rim.Count > 300, $"{rim.Count} outline pixels");
        // A rim that runs all the way round has nearly the same centre as the letters it encloses.
        Assert.True(Vector2.Distance(new Vector2(rim.X, rim.Y), new Vector2(text.X, text.Y)) < 20f, "the outline surrounds the text");
    }

    [Fact]
    public unsafe void Every_symbol_the_game_uses_has_its_own_glyph_in_the_font_atlas()
    {
        var fonts = window.Host.Fonts;
        // Checked first, because with a fallback font the glyph checks below would fail without
        // saying why.
        Assert.False(fonts.IsFallback, $"the UI font is {fonts.Source}: install fonts-dejavu-core and fontconfig");
        Assert.EndsWith("DejaVuSans-Bold.ttf", fonts.Source);
        var missing = new List<string>();
        foreach (var rune in FontSetSymbols())
        {
            int index = fonts.GlyphFor(rune.Value);
            // Three ways to fail: no glyph at all, a glyph that stands in for another character,
            // or a glyph that draws nothing. Failures are collected so that one run names them
            // all.
            if (index < 0 || fonts.Glyphs[index].Codepoint != rune.Value || !fonts.Glyphs[index].HasInk) missing.Add(rune.ToString());
        }
        Assert.True(missing.Count == 0, $"not in the atlas: {string.Join(" ", missing)}");
        // The lock is not in DejaVu: it is drawn, not shown as '?'.
        Assert.Equal(Rendering.Ui.FontSet.DrawnLock, fonts.GlyphFor(0x1F512));
    }

    private static IEnumerable<System.Text.Rune> FontSetSymbols()
    {
        // Spelled out here as well as taken from FontSet.Symbols, so a symbol dropped from that
        // list is still checked. Checking one twice does no harm.
        foreach (var r in "★♪⚙✓♥⚡✦⌂↻▶".EnumerateRunes()) yield return r;
        foreach (var r in Rendering.Ui.FontSet.Symbols.EnumerateRunes()) yield return r;
    }

    /// <summary>
    /// The origin depends on the method: 0 is left for horizontal and bottom for vertical and
    /// radial, 1 is right for horizontal, 2 is top for radial. Three quarters clockwise from the
    /// bottom sweeps bottom left, top left and top right, which leaves bottom right empty.
    /// </summary>
    public static TheoryData<string, FillMethod, int, bool, float, bool[]> Fills => new()
    {
        // Quadrants in screen order: top left, top right, bottom left, bottom right; true = filled.
        { "horizontal half from the left", FillMethod.Horizontal, 0, true, 0.5f, [true, false, true, false] },
        { "horizontal half from the right", FillMethod.Horizontal, 1, true, 0.5f, [false, true, false, true] },
        { "vertical half from the bottom", FillMethod.Vertical, 0, true, 0.5f, [false, false, true, true] },
        { "radial quarter from the top, clockwise", FillMethod.Radial360, 2, true, 0.25f, [false, true, false, false] },
        { "radial quarter from the top, counter-clockwise", FillMethod.Radial360, 2, false, 0.25f, [true, false, false, false] },
        { "radial three quarters from the bottom, clockwise", FillMethod.Radial360, 0, true, 0.75f, [true, true, true, false] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void An_image_fill_shows_the_right_part(string name, FillMethod method, int origin, bool clockwise, float amount, bool[] filled)
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            var img = UIBuild.Image("Fill", TestScenes.ScreenCanvas(), UIAnchor.Center, new Vector2(800, 800), Vector2.Zero, Green);
            img.FillMethod = method;
            img.FillOrigin = origin;
            img.FillClockwise = clockwise;
            img.FillAmount = amount;
        });
        var f = window.Capture();

        // The square is 400 x 400 screen pixels around the centre; probe the middle of each quadrant.
        int cx = f.Width / 2, cy = f.Height / 2;
        (int X, int Y)[] probes = [(cx - 100, cy - 100), (cx + 100, cy - 100), (cx - 100, cy + 100), (cx + 100, cy + 100)];
        for (int q = 0; q < 4; q++)
        {
            // The probes lie 100 pixels from both centre lines, where these fills have their
            // edges, so blended edge pixels cannot affect the result. Their order must match that
            // of the filled array.
            bool shows = f.Near(probes[q].X, probes[q].Y, Green, 20);
            Assert.True(shows == filled[q], $"{name}: quadrant {q} {(shows ? "filled" : "empty")}, pixel {f[probes[q].X, probes[q].Y]}");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_canvas_group_fades_everything_below_it(float alpha)
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Black);
            // The group sits two levels above the image, with a plain rect between them, so its
            // alpha has to carry down through the hierarchy.
            var group = UIBuild.Group("Group", TestScenes.ScreenCanvas(), alpha);
            var panel = UIBuild.Rect("Panel", group.Transform, UIAnchor.Center, new Vector2(600, 600));
            UIBuild.Image("Square", panel.Transform, UIAnchor.Center, new Vector2(600, 600), Vector2.Zero, Color.White);
        });
        var f = window.Capture();

        var (r, g, b) = f[f.Width / 2, f.Height / 2];
        // White over black gives alpha x 255 in every channel: 0.5 gives 127, so 115 to 139
        // passes.
        Assert.InRange(r, (int)(alpha * 255) - 12, (int)(alpha * 255) + 12);
        Assert.Equal(r, g);
        Assert.Equal(g, b);
    }

    [Fact]
    public void A_rect_mask_shows_its_children_only_inside_it()
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Black);
            // A 400 x 400 mask (200 x 200 screen pixels) over a child twice its width.
            var mask = UIBuild.Rect("Mask", TestScenes.ScreenCanvas(), UIAnchor.Center, new Vector2(400, 400));
            mask.SceneObject.AddBehaviour<RectMask>();
            UIBuild.Image("Wide", mask.Transform, UIAnchor.Center, new Vector2(800, 300), Vector2.Zero, Green);
            // Text has to be clipped as well as images. Its line lies 90 pixels below the centre,
            // within the mask's 100, but its box is as wide as the image and reaches past both
            // sides.
            UIBuild.Text("Over", mask.Transform, UIAnchor.Center, new Vector2(800, 100), new Vector2(0, -180), "MMMMMMMMMMMMMM", 80f).Color = Green;
        });
        var f = window.Capture();

        int cx = f.Width / 2, cy = f.Height / 2;
        Assert.True(f.Near(cx + 90, cy, Green, 20), "inside the mask the child shows");
        // The mask ends 100 pixels from the centre and the uncut child would reach 200, so a pixel
        // at 150 is green only if clipping fails.
        Assert.False(f.Near(cx + 150, cy, Green, 40), $"outside the mask the child is cut: {f[cx + 150, cy]}");
        var ink = f.Find(Green, tolerance: 60);
        Assert.InRange(ink.X, cx - 6, cx + 6);
        // Starts two pixels beyond the mask's edge at 100, which leaves room for rounding and
        // blending there.
        Assert.Equal(0, f.Find(Green, tolerance: 60, x0: cx + 102).Count);
        Assert.Equal(0, f.Find(Green, tolerance: 60, x1: cx - 102).Count);
    }

    [Fact]
    public void A_world_canvas_reads_the_right_way_round_and_hides_behind_nearer_meshes()
    {
        var red = Color.Hex("#FF2020");
        var blue = Color.Hex("#2040FF");
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            // A 4 x 2 unit panel at z 10: its left half red, right half blue.
            var canvas = UIBuild.WorldCanvas("Panel", new Vector2(400, 200), 0.01f);
            // The camera is at the origin with no rotation and looks along positive z, so this
            // puts the panel 10 units in front of it.
            canvas.Transform.Position = new Vector3(0f, 0f, 10f);
            UIBuild.Image("Left", canvas.Transform, UIAnchor.Left, new Vector2(200, 200), new Vector2(100, 0), red);
            UIBuild.Image("Right", canvas.Transform, UIAnchor.Right, new Vector2(200, 200), new Vector2(-100, 0), blue);
            // A white cube in front of the panel's lower middle.
            TestScenes.Cube(new Vector3(0f, -0.8f, 6f), Color.White, size: 0.5f);
        });
        var f = window.Capture();

        var left = f.Find(red);
        var right = f.Find(blue);
        Assert.True(left.Count > 500 && right.Count > 500, $"{left.Count} red and {right.Count} blue pixels");
        // Comparing the sides catches a panel seen from behind, which would still show both
        // colours in the same amounts.
        Assert.True(left.X < f.Width / 2f && right.X > f.Width / 2f, $"red at x {left.X:0}, blue at x {right.X:0}: the panel is mirrored");
        // The cube is unlit and shows its exact colour, so a narrow tolerance is enough.
        var white = f.Find(Color.White, tolerance: 4);
        Assert.True(white.Count > 200, $"{white.Count} pixels of the cube in front: the panel drew over it");
    }
}
