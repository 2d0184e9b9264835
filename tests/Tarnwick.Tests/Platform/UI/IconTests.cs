/*
 * Checks the vector icon set and how icons are drawn. The first test walks through Icons.All and
 * measures each part with Extent, then tests the winding of the polygons; the second covers
 * rotation and the stored point order, using VectorIconArea for the sign. The last builds icons on
 * a canvas in a headless engine and looks at the draw items the UI system collects. Icon
 * coordinates run from about -1 to 1 with y up, so counter-clockwise means a positive area.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

public sealed class IconTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_icon_the_views_use_is_there_and_stays_inside_its_box_with_convex_counter_clockwise_polygons()
    {
        string[] wanted =
        [
            "coin", "heart", "bolt", "crosshair", "flame", "lines", "magnet", "shield", "play", "replay", "home", "gear", "speaker",
            "speaker-off", "note", "note-off", "share", "star", "trophy", "gift", "lock", "arrow-left", "arrow-right", "arrow-up",
            "arrow-down", "check", "badge", "sunburst", "close", "plus",
        ];
        var names = Icons.All.Select(i => i.Name).ToList();
        // Checked one way only: icons beyond this list are allowed, a missing one is not.
        Assert.Empty(wanted.Except(names));
        Assert.Equal(names.Count, names.Distinct().Count());

        foreach (var icon in Icons.All)
        {
            Assert.NotEmpty(icon.Parts);
            foreach (var p in icon.Parts)
            {
                var (min, max) = Extent(p);
                // The box is -1 to 1, and the extra 0.05 leaves room for strokes that overshoot
                // slightly.
                Assert.True(min.X >= -1.05f && min.Y >= -1.05f && max.X <= 1.05f && max.Y <= 1.05f, $"{icon.Name}: a {p.Kind} reaches {min}..{max}");
                if (p.Kind != IconPartKind.Polygon) continue;
                for (int i = 0; i < p.Points.Length; i++)
                {
                    var a = p.Points[i];
                    var b = p.Points[(i + 1) % p.Points.Length];
                    var c = p.Points[(i + 2) % p.Points.Length];
                    // Cross product of two successive edges: positive for a left turn, zero for
                    // points in a line, negative for a right turn. The small tolerance lets
                    // straight runs through despite rounding.
                    float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
                    Assert.True(cross >= -1e-5f, $"{icon.Name}: polygon turns clockwise at point {(i + 1) % p.Points.Length}, so it is not convex or not counter-clockwise");
                }
            }
        }
    }

    [Fact]
    public void A_turned_icon_turns_its_points_and_a_clockwise_polygon_is_stored_counter_clockwise()
    {
        var right = Icons.ArrowRight;
        var up = Icons.ArrowUp;
        var tip = right.Parts[1].Points.OrderByDescending(p => p.X).First();
        var upTip = up.Parts[1].Points.OrderByDescending(p => p.Y).First();
        // A quarter turn counter-clockwise takes (x, y) to (-y, x), so the up arrow's tip has the
        // right arrow's x as its y, and its x is the negated y.
        Assert.Equal(tip.X, upTip.Y, 4);
        Assert.Equal(tip.Y, -upTip.X, 4);

        // Given clockwise, these points have area -4, so a positive result shows that the order
        // was reversed on the way in.
        var square = new VectorIcon("square").Polygon(new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1));
        Assert.True(VectorIconArea(square.Parts[0].Points) > 0);
        // A box holds only a centre and a size and cannot express a slant, so 45 degrees has to
        // turn it into a polygon. At 90 degrees swapping width and height is enough.
        var diamond = new VectorIcon("box").Box(Vector2.Zero, new Vector2(1, 0.5f)).Rotated("diamond", 45f);
        Assert.Equal(IconPartKind.Polygon, diamond.Parts[0].Kind);
        var tall = new VectorIcon("box").Box(Vector2.Zero, new Vector2(1, 0.5f)).Rotated("tall", 90f);
        Assert.Equal(new Vector2(0.5f, 1f), tall.Parts[0].B);
    }

    /// <summary>
    /// The icon's own colour decides whether it is drawn, not that of the image carrying it.
    /// Otherwise an icon without a background would vanish.
    /// </summary>
    [Fact]
    public void An_icon_on_a_clear_image_is_still_drawn_and_one_with_a_clear_colour_is_not()
    {
        var canvas = UIBuild.Canvas("canvas").Transform;
        var bare = UIBuild.Icon("bare", canvas, UIAnchor.Center, new Vector2(100, 100), Vector2.Zero, Icons.Heart, Color.Red);
        var invisible = UIBuild.Icon("invisible", canvas, UIAnchor.Center, new Vector2(100, 100), Vector2.Zero, Icons.Heart, Color.Clear);
        var empty = UIBuild.Image("empty", canvas, UIAnchor.Center, new Vector2(100, 100), Vector2.Zero, Color.Clear);
        var items = new List<UIDrawItem>();
        host.Engine.GetModule<UISystem>().CollectDrawItems(items);

        Assert.Contains(items, i => i.Graphic == bare);
        Assert.DoesNotContain(items, i => i.Graphic == invisible || i.Graphic == empty);
        Assert.Equal(100f, bare.IconSideFor(bare.RectTransform!.LocalRect));
        Assert.Equal(Color.Red, bare.IconColor);
        var accent = bare.EffectiveIconAccent;
        Assert.True(accent.R < 1f && accent.A == 1f, "the second tone defaults to a darker shade");
    }

    /// <summary>
    /// Signed area by the shoelace sum: positive for counter-clockwise points, negative for
    /// clockwise ones.
    /// </summary>
    private static float VectorIconArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) a += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
        return a / 2;
    }

    private static (Vector2 Min, Vector2 Max) Extent(IconPart p)
    {
        switch (p.Kind)
        {
            case IconPartKind.Polygon:
            {
                // Starting from the opposite extremes makes the first point replace both values.
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var q in p.Points)
                {
                    min = Vector2.Min(min, q);
                    max = Vector2.Max(max, q);
                }
                return (min, max);
            }
            case IconPartKind.Line:
            {
                // The stroke adds half its width on all sides: a line from (-0.8, 0) to (0.8, 0)
                // of width 0.2 reaches 0.9 across and 0.1 up and down.
                var r = new Vector2(p.Width / 2);
                return (Vector2.Min(p.A, p.B) - r, Vector2.Max(p.A, p.B) + r);
            }
            case IconPartKind.Box:
                return (p.A - p.B / 2, p.A + p.B / 2);
            case IconPartKind.Arc:
                // Takes the full circle whatever part of it the arc covers, so the result may be
                // larger than the arc but not smaller.
                return (p.A - new Vector2(p.Radius + p.Width / 2), p.A + new Vector2(p.Radius + p.Width / 2));
            case IconPartKind.Glyph:
                // For a glyph Radius is a whole side length, hence the half; in the default case
                // below it is a true radius.
                return (p.A - new Vector2(p.Radius / 2), p.A + new Vector2(p.Radius / 2));
            default:
                return (p.A - new Vector2(p.Radius), p.A + new Vector2(p.Radius));
        }
    }
}
