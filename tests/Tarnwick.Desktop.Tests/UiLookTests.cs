using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>What the new UI facilities look like in the real window: play area, icons, tints, text, focus ring.</summary>
[Collection("window")]
public sealed class UiLookTests(WindowFixture window)
{
    private static readonly Color Green = Color.Hex("#20E040");
    private static readonly Color Magenta = Color.Hex("#F020F0");
    private static readonly Color Sky = Color.Hex("#102040");

    [Theory]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    public void A_full_canvas_panel_fills_the_centred_play_area_and_nothing_of_the_ui_shows_beside_it(int w, int h)
    {
        using var size = window.Resized(w, h);
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Sky);
            var root = TestScenes.ScreenCanvas();
            UIBuild.Image("Panel", root, UIAnchor.Center, Vector2.Zero, Vector2.Zero, Green).RectTransform!.Stretch();
            // Parked off the left edge as a closed view parks its panels: it must not show in the bar.
            UIBuild.Image("Parked", root, UIAnchor.Center, new Vector2(900, 900), new Vector2(-1100, 0), Magenta);
        });
        var f = window.Capture();

        var area = PlayArea.Fit(w, h, Canvas.DefaultReferenceResolution).Rect;
        var panel = f.Find(Green, tolerance: 8);
        Assert.InRange(panel.Count, area.Width * area.Height * 0.97f, area.Width * area.Height * 1.03f);
        Assert.InRange(panel.X, area.Center.X - 2, area.Center.X + 2);
        Assert.InRange(panel.Y, area.Center.Y - 2, area.Center.Y + 2);
        Assert.Equal(0, f.Find(Magenta, tolerance: 40).Count);
        if (area.X >= 4) Assert.True(f.Near(2, h / 2, Sky, 20), $"the bar beside the play area shows the scene: {f[2, h / 2]}");
    }

    [Fact]
    public void A_bare_icon_draws_its_two_tones_inside_its_square_only()
    {
        var accent = Color.Hex("#2040F0");
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Black);
            UIBuild.Icon("Coin", TestScenes.ScreenCanvas(), UIAnchor.Center, new Vector2(400, 400), Vector2.Zero, Icons.Coin, Green, accent);
        });
        var f = window.Capture();

        // 200 x 200 screen pixels around the centre: the disc in the main colour, its rim and slot in the accent.
        var main = f.Find(Green, tolerance: 30);
        var second = f.Find(accent, tolerance: 30);
        Assert.True(main.Count > 18000, $"{main.Count} pixels of the coin's face");
        Assert.True(second.Count > 3000, $"{second.Count} pixels of its rim");
        int cx = f.Width / 2, cy = f.Height / 2;
        Assert.Equal(0, f.Find(Green, tolerance: 60, x1: cx - 103).Count + f.Find(Green, tolerance: 60, x0: cx + 103).Count);
        Assert.True(f.Near(cx, cy, accent, 30), "the slot in the middle is the accent");
    }

    [Fact]
    public void A_disabled_button_greys_its_label_and_icon_too()
    {
        Button? enabled = null, disabled = null;
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Black);
            var root = TestScenes.ScreenCanvas();
            enabled = UIBuild.Button("On", root, UIAnchor.Center, new Vector2(600, 200), new Vector2(0, 300), Color.Black, "MMMM", 120f);
            disabled = UIBuild.Button("Off", root, UIAnchor.Center, new Vector2(600, 200), new Vector2(0, -300), Color.Black, "MMMM", 120f);
            UIBuild.Icon("Heart", disabled.Transform, UIAnchor.Left, new Vector2(100, 100), new Vector2(60, 0), Icons.Heart, Color.White);
            disabled.Interactable = false;
        });
        var f = window.Capture();

        int half = f.Height / 2;
        var bright = f.Find(Color.White, tolerance: 12, y1: half);
        var dimmedWhite = f.Find(Color.White, tolerance: 12, y0: half);
        Assert.True(bright.Count > 1500, $"{bright.Count} white label pixels on the enabled button");
        Assert.True(dimmedWhite.Count < 30, $"{dimmedWhite.Count} full-white pixels on the disabled one");
        // What shows there is the dimmed grey of the label and icon, not nothing.
        var grey = f.Find(new Color(0.45f, 0.45f, 0.45f), tolerance: 30, y0: half);
        Assert.True(grey.Count > 1500, $"{grey.Count} grey pixels of the dimmed label and icon");
    }

    [Fact]
    public void Small_outlined_text_at_the_default_window_keeps_a_clear_fill_inside_its_outline()
    {
        var outline = Color.Hex("#1F2937");
        // The game's style at its smallest: white 24 px text with a 2 px dark outline, 12 and 1 screen pixels here.
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Hex("#8EC5FC"));
            var t = UIBuild.Text("Small", TestScenes.ScreenCanvas(), UIAnchor.Center, new Vector2(1000, 60), Vector2.Zero, "LEVEL 12  COINS 340  HEALTH 30 / 45", 24f);
            t.Color = Color.White;
            t.OutlineWidth = 2f;
            t.OutlineColor = outline;
        });
        var f = window.Capture();

        var fill = f.Find(Color.White, tolerance: 20);
        var rim = f.Find(outline, tolerance: 40);
        Assert.True(rim.Count > 150, $"{rim.Count} outline pixels: the outline must show");
        // Blurred glyphs and a smeared outline leave few pixels of the clear fill colour: the letters turn to mush.
        Assert.True(fill.Count >= 0.7f * rim.Count, $"{fill.Count} clear fill pixels against {rim.Count} outline pixels");
    }

    [Fact]
    public void Large_text_stays_sharp_a_glyph_edge_is_at_most_a_few_pixels_of_blend()
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Black);
            var t = UIBuild.Text("Big", TestScenes.ScreenCanvas(), UIAnchor.Center, new Vector2(1000, 500), Vector2.Zero, "I", 600f);
            t.Color = Color.White;
        });
        var f = window.Capture();

        // Across the middle of the bar of the I (300 screen pixels high): count the pixels between black and white.
        int y = f.Height / 2, blend = 0, solid = 0;
        for (int x = 0; x < f.Width; x++)
        {
            var (r, _, _) = f[x, y];
            if (r > 230) solid++;
            else if (r > 25) blend++;
        }
        Assert.True(solid > 40, $"{solid} solid pixels across the I");
        Assert.True(blend <= 6, $"{blend} blended pixels across two edges: the text is blurred");
    }

    [Fact]
    public void The_keyboard_focus_ring_shows_around_the_focused_button_and_goes_with_the_pointer()
    {
        Button? b = null;
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Black);
            b = UIBuild.Button("Play", TestScenes.ScreenCanvas(), UIAnchor.Center, new Vector2(400, 160), Vector2.Zero, Color.Hex("#27AE60"));
        });
        var ui = window.Engine.GetModule<UISystem>();
        ui.SetKeyboardFocus(b);
        var f = window.Capture();

        // The button is 200 x 80 screen pixels: the ring lies a few pixels outside it.
        int cx = f.Width / 2, cy = f.Height / 2;
        var ring = f.Find(Color.White, tolerance: 20, x0: cx - 120, x1: cx + 120, y0: cy - 60, y1: cy + 60);
        Assert.True(ring.Count > 300, $"{ring.Count} ring pixels");
        Assert.True(f.Near(cx, cy - 40 - 6, Color.White, 40) || f.Near(cx, cy - 40 - 5, Color.White, 40), $"above the button: {f[cx, cy - 46]}");

        ui.SetKeyboardFocus(null);
        var after = window.Capture();
        Assert.Equal(0, after.Find(Color.White, tolerance: 20, x0: cx - 120, x1: cx + 120, y0: cy - 60, y1: cy + 60).Count);
    }

    [Fact]
    public void A_shrunk_text_fits_its_box_with_the_real_font()
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Black);
            var box = UIBuild.Rect("Box", TestScenes.ScreenCanvas(), UIAnchor.Center, new Vector2(400, 120), Vector2.Zero);
            var t = UIBuild.Text("Name", box.Transform, UIAnchor.Center, new Vector2(400, 120), Vector2.Zero, "Maximilian Wolfgang", 80f);
            t.Color = Green;
            t.Overflow = TextOverflow.Shrink;
            t.MinFontSize = 10f;
        });
        var f = window.Capture();

        // The box is 200 x 60 screen pixels around the centre; the whole name lies inside it.
        int cx = f.Width / 2, cy = f.Height / 2;
        var inside = f.Find(Green, tolerance: 60, x0: cx - 100, x1: cx + 100);
        var all = f.Find(Green, tolerance: 60);
        Assert.True(all.Count > 300, $"{all.Count} text pixels");
        Assert.Equal(all.Count, inside.Count);
        Assert.Equal(0, f.Find(Green, tolerance: 60, y1: cy - 31).Count + f.Find(Green, tolerance: 60, y0: cy + 31).Count);
    }

    [Fact]
    public void A_see_through_button_shows_its_face_without_its_edge_behind_it()
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Black);
            var group = UIBuild.Group("Fading", TestScenes.ScreenCanvas(), 0.5f); // a view halfway through its fade-in
            var b = UIBuild.Button("Play", group.Transform, UIAnchor.Center, new Vector2(640, 170), Vector2.Zero, Color.Hex("#27AE60"));
            var img = b.SceneObject.GetBehaviour<Image>()!;
            img.CornerRadius = 85f;
            img.BottomEdge = 16f;
            img.BottomEdgeColor = Color.Hex("#1E8449");
        });
        var f = window.Capture();

        // 320 x 85 screen pixels. The face is its colour at half alpha over black, as if the edge were not under it.
        int cx = f.Width / 2, cy = f.Height / 2;
        var face = Color.Hex("#27AE60") * 0.5f;
        Assert.True(f.Near(cx, cy, face, 6), $"face {f[cx, cy]}, expected {face}: the edge shows through it");
        Assert.True(f.Near(cx, cy + 42 - 8 - 3, face, 6), $"just above the edge {f[cx, cy + 42 - 11]}");
        Assert.True(f.Near(cx, cy + 42 - 3, Color.Hex("#1E8449") * 0.5f, 8), $"the edge {f[cx, cy + 39]}");
    }
}
