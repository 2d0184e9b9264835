using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// A 100-row list in the real window: cut cleanly at its mask's edges, drawing only what shows, and scrolling
/// without allocating. The viewport is 600 x 800 reference pixels in the middle of the 540 x 960 window: screen
/// x 120 to 420, y 280 to 680; rows are 100 high with no gap, green and magenta in turn.
/// </summary>
[Collection("window")]
public sealed class UiListWindowTests(WindowFixture window)
{
    private static readonly Color Even = Color.Hex("#20E040");
    private static readonly Color Odd = Color.Hex("#F020F0");
    private static readonly Color Frame = Color.Hex("#303848");

    /// <summary>Scrolls its list down and up through the whole range, 2400 reference pixels a second.</summary>
    private sealed class Flicker : Behaviour
    {
        private float direction = 1f;

        public ScrollRect? View { get; set; }

        protected override void Update()
        {
            var v = View!;
            if (v.ScrollY >= v.MaxScroll.Y) direction = -1f;
            else if (v.ScrollY <= 0f) direction = 1f;
            v.ScrollBy(new Vector2(0, direction * 2400f * Engine.Time.DeltaTime));
        }
    }

    private static ScrollRect List(bool labels)
    {
        TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
        var canvas = TestScenes.ScreenCanvas();
        var viewport = UIBuild.Image("Viewport", canvas, UIAnchor.Center, new Vector2(600, 800), Vector2.Zero, Frame);
        viewport.SceneObject.AddBehaviour<RectMask>();
        var content = UIBuild.Rect("Rows", viewport.Transform, UIAnchor.Top, Vector2.Zero, Vector2.Zero, pivot: UIAnchor.Top);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SceneObject.AddBehaviour(new VerticalLayoutGroup { Spacing = 0 });
        for (int i = 0; i < 100; i++)
        {
            var row = UIBuild.Image("Row" + i, content.Transform, UIAnchor.Center, new Vector2(0, 100), Vector2.Zero, i % 2 == 0 ? Even : Odd);
            if (!labels) continue;
            var t = UIBuild.Text("Name", row.Transform, UIAnchor.Left, new Vector2(400, 80), new Vector2(40, 0), "Runner number " + i, 40f,
                TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
            t.Color = Color.White;
        }
        return viewport.SceneObject.AddBehaviour(new ScrollRect { Content = content });
    }

    [Fact]
    public void Rows_are_cut_at_the_mask_s_edges_and_nothing_of_the_list_shows_outside_it()
    {
        ScrollRect? view = null;
        window.Load(() => view = List(labels: false));
        window.Host.RunFrames(2);
        view!.ScrollBy(new Vector2(0, 250)); // row 2 is cut across the top edge, row 10 across the bottom
        var f = window.Capture();

        foreach (var c in new[] { Even, Odd })
        {
            Assert.Equal(0, f.Find(c, tolerance: 40, y1: 278).Count);  // above the view
            Assert.Equal(0, f.Find(c, tolerance: 40, y0: 682).Count);  // below it
            Assert.Equal(0, f.Find(c, tolerance: 40, x1: 118).Count);  // beside it
            Assert.Equal(0, f.Find(c, tolerance: 40, x0: 422).Count);
        }
        // Up to the edges inside: row 2 (green) at the top, row 10 (green) at the bottom, row 3 (magenta) below row 2.
        Assert.True(f.Find(Even, tolerance: 40, x0: 130, y0: 281, x1: 410, y1: 284).Count > 800, "row 2 does not reach the top edge");
        Assert.True(f.Find(Even, tolerance: 40, x0: 130, y0: 676, x1: 410, y1: 679).Count > 800, "row 10 does not reach the bottom edge");
        Assert.True(f.Find(Odd, tolerance: 40, x0: 130, y0: 310, x1: 410, y1: 320).Count > 2000, "row 3 is missing");
        // The viewport and the nine rows that show (2 to 10), of a hundred.
        Assert.InRange(window.Host.Ui.DrawnItems, 10, 11);
    }

    [Fact]
    public void A_hundred_labelled_rows_scrolling_all_the_time_allocate_nothing_once_each_was_drawn()
    {
        window.Load(() =>
        {
            var view = List(labels: true);
            new SceneObject("Flicker").AddBehaviour(new Flicker { View = view });
        });
        // 10 s: down and up the whole list (9200 px at 2400 a second) twice, every row drawn at least once.
        window.Host.RunFrames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        window.Host.RunFrames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.InRange(window.Host.Ui.DrawnItems, 10, 2 * 10 + 1);
    }
    /// <summary>More texts than any other window test shows, so the renderer's layout cache has never held as many.</summary>
    private const int ManyTexts = 3000;

    [Fact]
    public void A_scene_s_texts_expire_after_it_is_left_without_allocating_in_the_next_scene_s_frames()
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            var canvas = TestScenes.ScreenCanvas();
            for (int i = 0; i < ManyTexts; i++)
            {
                var t = UIBuild.Text("T" + i, canvas, UIAnchor.Center, new Vector2(60, 20), new Vector2(i % 50 * 10 - 250, i / 50 * 10 - 300), "t" + i, 10f);
                t.Color = Color.White;
            }
        });
        window.Host.RunFrames(3);
        Assert.True(window.Host.Ui.CachedLayouts >= ManyTexts, $"only {window.Host.Ui.CachedLayouts} layouts were made");

        // The next scene is a plain list: the first scene's layouts all go at one sweep (every 120 frames),
        // and layouts unused for 300 frames at a later one; 600 frames pass both.
        window.Load(() => List(labels: true));
        window.Host.RunFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        window.Host.RunFrames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.True(window.Host.Ui.CachedLayouts < ManyTexts, $"{window.Host.Ui.CachedLayouts} layouts are still cached");
    }
}
