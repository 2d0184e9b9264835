/*
 * Checks the rectangles, hit tests, draw lists and text values that the UI types give for a chosen
 * window, using a headless engine. Screen sets the window size, UIBuild then makes a canvas with
 * children, and the asserts read the results straight back. No test here steps the host, so these
 * values have to be right on demand, without a frame having run. Canvas rectangles are in 1080 x
 * 1920 reference pixels with y up, screen rectangles in window pixels with y down, and an expected
 * value must be written in the space it is compared in.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, including each
    /// row of a theory, gets its own host and disposes of it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private void Screen(int w, int h) => host.Engine.GetModule<InputState>().SetScreenSize(w, h);

    /// <summary>
    /// Compares field by field to three decimals, because scaling by factors such as 0.5625 and
    /// rotating corners leave float rounding that exact equality would reject.
    /// </summary>
    private static void Near(UIRect expected, UIRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the leftover is split evenly. For
    /// 1280 x 720 that is min(1.185, 0.375) = 0.375, so the area is 405 wide and starts at (1280 -
    /// 405) / 2 = 437.5, which comes out as 437. The offset drops its fraction but the size does
    /// not: 607.5 stays as it is.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float> Screens => new()
    {
        // window w, h -> play area scale, x, y, w, h in pixels: the 9:16 reference, centred, whole-pixel offsets
        { 540, 960, 0.5f, 0, 0, 540, 960 },         // the reference shape: the whole window
        { 1080, 1920, 1f, 0, 0, 1080, 1920 },
        { 1080, 1080, 0.5625f, 236, 0, 607.5f, 1080 }, // square: bars left and right
        { 1280, 720, 0.375f, 437, 0, 405, 720 },     // landscape
        { 1920, 1080, 0.5625f, 656, 0, 607.5f, 1080 }, // landscape fullscreen
        { 540, 1600, 0.5f, 0, 320, 540, 960 },      // taller than the reference: bars above and below
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_screen_canvas_is_the_reference_letterboxed_in_the_window(int w, int h, float scale, float x, float y, float pw, float ph)
    {
        Screen(w, h);
        var canvas = UIBuild.Canvas("canvas");
        var area = host.Engine.GetModule<UISystem>().PlayArea;

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Near(new UIRect(x, y, pw, ph), area.Rect);
        Assert.Equal(area, canvas.PlayArea);
        // Layout never changes with the window: the canvas is always 1080 x 1920 reference pixels.
        Near(new UIRect(0, 0, 1080, 1920), canvas.CanvasRect);
        // The reference's top right corner lands on y, the smallest screen y of the area, not on y
        // + ph: the mapping flips the vertical axis.
        var corner = area.ReferenceToScreen(new Vector2(1080, 1920));
        Assert.Equal(x + pw, corner.X, 3);
        Assert.Equal(y, corner.Y, 3);
        // A quarter across and halfway down the area must give 1080 / 4 = 270 and 1920 / 2 = 960
        // in each window, which shows that the bars' offsets are subtracted before dividing by the
        // scale.
        var back = area.ScreenToReference(new Vector2(x + pw / 4, y + ph / 2));
        Assert.Equal(270f, back.X, 2);
        Assert.Equal(960f, back.Y, 2);
    }

    /// <summary>
    /// Screen x is the area's left plus 870 times the scale, and screen y is the 20 px gap from the
    /// top times the scale. For 1080 x 1080: 236 + 870 * 0.5625 = 725.375 and 20 * 0.5625 = 11.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 435, 10, 100, 50)]
    [InlineData(1080, 1080, 725.375f, 11.25f, 112.5f, 56.25f)]
    [InlineData(1920, 1080, 1145.375f, 11.25f, 112.5f, 56.25f)]
    public void A_corner_anchored_rectangle_keeps_its_offset_from_that_corner_of_the_play_area(int w, int h, float sx, float sy, float sw, float shh)
    {
        Screen(w, h);
        var canvas = UIBuild.Canvas("canvas");
        // Top right corner, pivot at its own top right, 10 px in and 20 px down.
        var rt = UIBuild.Rect("badge", canvas.Transform, UIAnchor.TopRight, new Vector2(200, 100), new Vector2(-10, -20), pivot: UIAnchor.TopRight);
        // The pivot sits at (1080 - 10, 1920 - 20) = (1070, 1900), and the rectangle reaches 200
        // left and 100 down from it.
        Near(new UIRect(870, 1800, 200, 100), rt.Rect);
        Near(new UIRect(sx, sy, sw, shh), rt.ScreenRect);
        // The local rectangle is measured from the pivot, so a top right pivot puts the whole of
        // it at negative coordinates.
        Near(new UIRect(-200, -100, 200, 100), rt.LocalRect);
    }

    [Fact]
    public void In_a_landscape_window_nothing_is_hit_outside_the_play_area_and_off_area_positions_stay_off()
    {
        // The play area covers screen x 437 to 842 here, which is what makes 200 and 1100 below
        // fall on the bars while 640 is inside.
        Screen(1280, 720);
        var canvas = UIBuild.Canvas("canvas");
        var ui = host.Engine.GetModule<UISystem>();
        // A full-canvas scrim and a panel parked off the left edge, as a closed view parks its result panel.
        var scrim = UIBuild.Image("scrim", canvas.Transform, UIAnchor.Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.5f));
        scrim.RectTransform!.Stretch();
        var parked = UIBuild.Button("parked", canvas.Transform, UIAnchor.Center, new Vector2(900, 300), new Vector2(-1100, 0), Color.Green);

        Assert.Same(scrim, ui.RaycastTop(new Vector2(640, 360)));
        Assert.Null(ui.RaycastTop(new Vector2(200, 360)));  // the bar left of the play area
        Assert.Null(ui.RaycastTop(new Vector2(1100, 360))); // and right of it
        Assert.False(ui.IsReachable(parked));
        // The panel's right edge is at canvas x 540 - 1100 + 450 = -110, or 437 - 110 * 0.375 =
        // 395.75 on the screen. That is inside the window but left of the play area, so a test
        // against the window alone would call it reachable.
        Assert.True(parked.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect.XMax < ui.PlayArea.Rect.XMin, "the parked panel lies wholly left of the play area");
    }
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1080)]
    [InlineData(1280, 720)]
    public void Stretched_parents_pass_their_size_down_and_scale_acts_around_the_pivot(int w, int h)
    {
        Screen(w, h);
        var canvas = UIBuild.Canvas("canvas");
        var cr = canvas.CanvasRect;
        var panel = UIBuild.Fill("panel", canvas.Transform, inset: 50);
        // The inset is taken from all four sides, so the size shrinks by 100, twice the inset.
        Near(new UIRect(50, 50, cr.Width - 100, cr.Height - 100), panel.Rect);

        var corner = UIBuild.Rect("corner", panel.Transform, UIAnchor.BottomLeft, new Vector2(20, 30), new Vector2(10, 10), pivot: UIAnchor.BottomLeft);
        // With the pivot at the bottom left, doubling the scale leaves that corner at 50 + 10 = 60
        // and grows the rectangle only up and to the right.
        corner.Scale = new Vector2(2, 2);
        Near(new UIRect(60, 60, 40, 60), corner.Rect);

        // Half-stretched horizontally: anchors 0.25..0.75 of the panel, 10 px narrower, centred pivot 5 px up.
        var bar = new SceneObject("bar", panel.Transform).AddBehaviour(new RectTransform
        {
            AnchorMin = new Vector2(0.25f, 0.5f), AnchorMax = new Vector2(0.75f, 0.5f), SizeDelta = new Vector2(-10, 40), AnchoredPosition = new Vector2(0, 5),
        });
        float pw = cr.Width - 100;
        // With the 980 px wide panel, the anchors span 245 to 735, which is 490 px. SizeDelta
        // takes 10 off that, 5 on each side because the pivot is centred, so the left edge is 50 +
        // 245 + 5 = 300.
        Near(new UIRect(50 + pw * 0.25f + 5, cr.Height / 2 + 5 - 20, pw * 0.5f - 10, 40), bar.Rect);
        Assert.Equal(new Vector2(pw * 0.5f - 10, 40), bar.Size);
    }

    [Fact]
    public void Rotation_about_z_turns_the_rectangle_and_scale_zero_leaves_a_point()
    {
        var canvas = UIBuild.Canvas("canvas");
        var rt = UIBuild.Rect("sun", canvas.Transform, UIAnchor.Center, new Vector2(200, 100), Vector2.Zero);
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Equal(90f, rt.RotationDegrees, 3);
        // Rect is the upright box around the turned corners, so a quarter turn swaps 200 x 100
        // into 100 x 200 about the same centre.
        Near(new UIRect(540 - 50, 960 - 100, 100, 200), rt.Rect);
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        // Counter-clockwise: the bottom left corner (-100, -50) goes to (50, -100) around the centre.
        Assert.Equal(540 + 50, c[0].X, 3);
        Assert.Equal(960 - 100, c[0].Y, 3);

        rt.Transform.LocalScale = new Vector3(0, 0, 0); // how the views hide their parts
        Near(new UIRect(540, 960, 0, 0), rt.Rect);
        // The point is the screen position of the canvas centre at 540 x 960, exactly where the
        // rectangle has collapsed to. Even there a rectangle without area must not be hit.
        Assert.False(rt.ContainsScreenPoint(new Vector2(270, 480)));
    }

    [Fact]
    public void A_screen_resized_to_nothing_still_gives_finite_rectangles()
    {
        // A window of zero size would make the fitted scale 0, and converting back to reference
        // pixels would then divide by it. The asserts ask for a positive scale and finite values
        // in both directions.
        Screen(0, 0);
        var canvas = UIBuild.Canvas("canvas");
        var rt = UIBuild.Rect("r", canvas.Transform, UIAnchor.Center, new Vector2(200, 100), Vector2.Zero);
        var r = rt.ScreenRect;
        var area = host.Engine.GetModule<UISystem>().PlayArea;
        Assert.True(float.IsFinite(canvas.ScaleFactor) && canvas.ScaleFactor > 0);
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Width) && float.IsFinite(rt.Rect.Width));
        Assert.True(float.IsFinite(area.Rect.X) && area.Rect.Width > 0 && area.Scale > 0);
        var p = area.ScreenToReference(new Vector2(0.5f, 0.5f));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        Assert.Null(host.Engine.GetModule<UISystem>().RaycastTop(new Vector2(0, 0)));
        // NaN and negative sizes have to end in the very same area as 0 x 0, so unusable input has
        // a single outcome.
        Assert.Equal(area, PlayArea.Fit(float.NaN, -5, Canvas.DefaultReferenceResolution));
    }

    /// <summary>
    /// NaN needs its own row: it compares false with both bounds, so a plain pair of comparisons
    /// would let it through. Infinity is expected to clamp to 1 like any value that is too large.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped_when_set(float set, float expected)
    {
        var img = UIBuild.Image("bar", UIBuild.Canvas("c").Transform, UIAnchor.Center, new Vector2(100, 10), Vector2.Zero, Color.Green);
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top: a quarter of
    /// 100 from the right starts at 75. A radial fill gives back the full rectangle, since a
    /// partial turn can't be expressed as a smaller one.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0, 0, 25, 10)]
    [InlineData(FillMethod.Horizontal, 1, 75, 0, 25, 10)]
    [InlineData(FillMethod.Vertical, 0, 0, 0, 100, 2.5f)]
    [InlineData(FillMethod.Vertical, 1, 0, 7.5f, 100, 2.5f)]
    [InlineData(FillMethod.Radial360, 0, 0, 0, 100, 10)]
    public void The_filled_part_grows_from_the_fill_origin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var img = new Image { FillMethod = method, FillOrigin = origin, FillAmount = 0.25f };
        Near(new UIRect(x, y, w, h), img.FilledRect(new UIRect(0, 0, 100, 10)));
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_tree_and_a_disabled_group_counts_for_nothing()
    {
        var canvas = UIBuild.Canvas("canvas");
        var outer = UIBuild.Group("outer", canvas.Transform, 0.5f);
        var inner = UIBuild.Group("inner", outer.Transform, 0.4f);
        var img = UIBuild.Image("img", inner.Transform, UIAnchor.Center, new Vector2(10, 10), Vector2.Zero, new Color(1, 1, 1, 0.5f));
        var sibling = UIBuild.Image("sib", outer.Transform, UIAnchor.Center, new Vector2(10, 10), Vector2.Zero, Color.White);
        // 0.5 (outer) * 0.4 (inner) * 0.5 (own colour) = 0.1. The sibling lies outside the inner
        // group and gets only the outer 0.5.
        Assert.Equal(0.1f, img.EffectiveAlpha, 5);
        Assert.Equal(0.5f, sibling.EffectiveAlpha, 5);

        var items = new List<UIDrawItem>();
        host.Engine.GetModule<UISystem>().CollectDrawItems(items);
        var drawn = items.Single(i => i.Graphic == img);
        // GroupAlpha holds the groups' product alone, 0.5 * 0.4, while the item's Color already
        // has it multiplied in. A renderer that applies GroupAlpha to Color again would fade the
        // graphic twice.
        Assert.Equal(0.2f, drawn.GroupAlpha, 5);
        Assert.Equal(0.1f, drawn.Color.A, 5);

        inner.Enabled = false;
        // Without the inner group 0.5 * 0.5 remains; the disabled group counts as 1, not as 0.
        Assert.Equal(0.25f, img.EffectiveAlpha, 5);
        // Alpha is clamped to at most 1 on setting, so a group can't brighten what is under it.
        outer.Alpha = 7f;
        Assert.Equal(1f, outer.Alpha);
        outer.Alpha = 0f;
        items.Clear();
        host.Engine.GetModule<UISystem>().CollectDrawItems(items);
        Assert.DoesNotContain(items, i => i.Graphic == img || i.Graphic == sibling); // invisible: not drawn
    }

    [Fact]
    public void Draw_order_is_canvas_sort_order_then_tree_order_and_skips_inactive_parts()
    {
        // The canvas with the higher sort order is built first on purpose, so creation order alone
        // would give the wrong result.
        var top = UIBuild.Canvas("top", sortOrder: 5);
        var bottom = UIBuild.Canvas("bottom", sortOrder: -1);
        var a = UIBuild.Image("a", top.Transform, UIAnchor.Center, new Vector2(10, 10), Vector2.Zero, Color.White);
        var a1 = UIBuild.Image("a1", a.Transform, UIAnchor.Center, new Vector2(10, 10), Vector2.Zero, Color.White);
        var b = UIBuild.Image("b", top.Transform, UIAnchor.Center, new Vector2(10, 10), Vector2.Zero, Color.White);
        var c = UIBuild.Image("c", bottom.Transform, UIAnchor.Center, new Vector2(10, 10), Vector2.Zero, Color.White);
        var hidden = UIBuild.Image("hidden", bottom.Transform, UIAnchor.Center, new Vector2(10, 10), Vector2.Zero, Color.White);
        hidden.SceneObject.SetActive(false);
        var items = new List<UIDrawItem>();
        host.Engine.GetModule<UISystem>().CollectDrawItems(items);
        // Items are listed back to front: the -1 canvas comes first, then a parent before its
        // child (a, a1) and the child before the parent's next sibling (b).
        Assert.Equal(["c", "a", "a1", "b"], items.Select(i => i.Graphic.Name));
    }

    [Fact]
    public void A_world_canvas_maps_reference_pixels_to_world_units_from_its_transform()
    {
        var canvas = UIBuild.WorldCanvas("bar", new Vector2(200, 40), worldUnitsPerPixel: 0.01f);
        canvas.Transform.Position = new Vector3(1, 5, 10);
        // A world canvas has its origin in the middle, unlike the screen canvas, whose origin is
        // the bottom left corner.
        Near(new UIRect(-100, -20, 200, 40), canvas.CanvasRect);
        // The top right corner (100, 20) scales by 0.01 to (1, 0.2) and is then moved by the
        // position (1, 5, 10), giving (2, 5.2, 10).
        var right = Vector3.Transform(new Vector3(100, 20, 0), canvas.CanvasToWorld);
        Assert.Equal(2f, right.X, 4);
        Assert.Equal(5.2f, right.Y, 4);
        Assert.Equal(10f, right.Z, 4);
        var img = UIBuild.Image("fill", canvas.Transform, UIAnchor.Left, new Vector2(100, 40), Vector2.Zero, Color.Red, pivot: UIAnchor.Left);
        Near(new UIRect(-100, -20, 100, 40), img.RectTransform!.Rect);
        Assert.Equal(default, img.RectTransform!.ScreenRect); // not on the screen
    }

    [Fact]
    public void Texts_rebuild_only_when_the_value_changes()
    {
        var t = UIBuild.Text("coins", UIBuild.Canvas("c").Transform, UIAnchor.Center, new Vector2(100, 50), Vector2.Zero, "");
        t.SetInteger(120);
        var first = t.Content;
        int v = t.Version;
        t.SetInteger(120);
        // Same reference and same Version: setting an equal number must neither build a new string
        // nor mark the text as changed.
        Assert.Same(first, t.Content);
        Assert.Equal(v, t.Version);
        t.SetInteger(-7);
        Assert.Equal("-7", t.Content);
        t.Content = "x";
        // Remembering only the last integer isn't enough here, because it is still -7 while the
        // content is "x"; the shortcut has to notice the direct write.
        t.SetInteger(-7); // someone else wrote in between: show the number again
        Assert.Equal("-7", t.Content);
        t.Content = null!;
        Assert.Equal("", t.Content);
    }
}
