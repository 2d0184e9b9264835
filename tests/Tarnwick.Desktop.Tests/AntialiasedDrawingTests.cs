using System.Numerics;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// Frames at every anti-aliasing setting: they draw, edges soften only with samples or the post filter, the filter
/// leaves flat colour and the UI alone, and a path shows no seams.
/// </summary>
[Collection("window")]
public sealed class AntialiasedDrawingTests(WindowFixture window) : IDisposable
{
    private static readonly Color Red = Color.Hex("#FF2020");
    private static readonly Color Sky = Color.Hex("#A0C8FF");
    private static readonly Color Trim = Color.Hex("#C9C2B6"), Surface = Color.Hex("#F2EFE9"), SurfaceAlt = Color.Hex("#E6E1D8");

    public static TheoryData<Antialiasing> Settings => new() { Antialiasing.Off, Antialiasing.Post, Antialiasing.X2, Antialiasing.X4 };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_frame_draws_at_each_setting_and_only_samples_or_the_filter_soften_its_edges(Antialiasing setting)
    {
        window.Host.SetAntialiasing(setting, save: false);
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            // Turned, so its outline crosses pixels at every fraction.
            TestScenes.Cube(new Vector3(0f, 0f, 6f), Red, size: 2f).Transform.Rotation = MathEx.Euler(0f, 0f, 30f);
        });
        var f = window.Capture();

        // A driver may grant more samples than asked (llvmpipe makes 2x into 4x), never fewer.
        int expected = Math.Min(AntialiasingSetting.Samples(setting), window.Host.MaxSamples);
        if (expected == 1) Assert.Equal(1, window.Host.DrawnSamples);
        else Assert.True(window.Host.DrawnSamples >= expected, $"{setting}: drawn with {window.Host.DrawnSamples} samples");
        Assert.Equal(setting == Antialiasing.Post, window.Host.DrawnPost);
        bool smoothed = expected > 1 || setting == Antialiasing.Post;
        var red = f.Find(Red, tolerance: 4);
        Assert.True(red.Count > 5000, $"{setting}: {red.Count} red pixels");
        int blended = 0;
        for (int y = 0; y < f.Height; y++)
        {
            for (int x = 0; x < f.Width; x++)
            {
                if (!f.Near(x, y, Red, 4) && !f.Near(x, y, TestScenes.Night, 4)) blended++;
            }
        }
        if (!smoothed) Assert.Equal(0, blended);
        else Assert.True(blended > 200, $"{setting}: only {blended} edge pixels between red and the sky");
    }

    [Fact]
    public void The_post_filter_steps_a_diagonal_edge_in_between_and_leaves_flat_colour_and_the_ui_alone()
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            // Its right edge runs at 30 degrees from upright: every row crosses it at another fraction of a pixel.
            TestScenes.Cube(new Vector3(0f, 0f, 6f), Red, size: 2f).Transform.Rotation = MathEx.Euler(0f, 0f, 30f);
            var canvas = TestScenes.ScreenCanvas();
            UIBuild.Image("Bar", canvas, UIAnchor.BottomLeft, new Vector2(300, 120), new Vector2(150, 100), Color.White, pivot: UIAnchor.BottomLeft);
        });
        window.Host.SetAntialiasing(Antialiasing.Off, save: false);
        var off = window.Capture();
        window.Host.SetAntialiasing(Antialiasing.Post, save: false);
        var post = window.Capture();

        // Along each row the red turns into the night: a hard step without the filter, a ramp with it.
        int rows = 0, hardOff = 0, rampedPost = 0;
        for (int y = off.Height / 2 - 60; y < off.Height / 2 + 60; y += 3)
        {
            int edge = LastRed(off, y);
            if (edge < 0 || edge >= off.Width - 4) continue;
            rows++;
            if (off.Near(edge + 1, y, TestScenes.Night, 4)) hardOff++;
            for (int x = edge - 3; x <= edge + 3; x++)
            {
                if (!post.Near(x, y, Red, 6) && !post.Near(x, y, TestScenes.Night, 6))
                {
                    rampedPost++;
                    break;
                }
            }
        }
        Assert.True(rows >= 30, $"the edge crosses {rows} sampled rows");
        Assert.Equal(rows, hardOff);
        Assert.True(rampedPost >= rows * 3 / 4, $"the filter blended {rampedPost} of {rows} rows");

        // Inside the cube and out in the night nothing changes, and the UI is drawn after the filter, sharp.
        int cx = off.Width / 2, cy = off.Height / 2;
        Assert.Equal(off[cx, cy], post[cx, cy]);
        Assert.Equal(off[5, 5], post[5, 5]);
        int barRow = off.Height - (int)(160 * off.Height / 1920f);
        int barLeft = (int)(150 * off.Width / 1080f);
        for (int x = barLeft - 3; x <= barLeft + 3; x++) Assert.Equal(off[x, barRow], post[x, barRow]);
    }

    private static int LastRed(Frame f, int y)
    {
        for (int x = f.Width - 1; x >= 0; x--)
        {
            if (f.Near(x, y, Red, 4)) return x;
        }
        return -1;
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_long_path_shows_no_seam_at_any_setting(Antialiasing setting)
    {
        window.Host.SetAntialiasing(setting, save: false);
        Vector3 eye = new(0f, 12f, -14f);
        var pitch = MathEx.Euler(28f, 0f, 0f);
        window.Load(() =>
        {
            TestScenes.Camera(eye, pitch, Sky).Near = 1f;
            // No sun; full ambient from above, none from below: tops show their own colour and any upright face
            // (the fault: a side face thinner than a pixel) exactly half of it.
            var sun = new SceneObject("Sun");
            sun.AddBehaviour(new DirectionalLight { Intensity = 0f, SkyAmbient = Color.White, GroundAmbient = Color.Black });
            var slabs = new[] { Slab(Surface), Slab(SurfaceAlt) };
            for (int i = 0; i < 40; i++)
            {
                var o = new SceneObject($"Platform{i}");
                o.Transform.Position = new Vector3(0f, 0f, 5f + 10f * i);
                o.AddBehaviour(new MeshRenderer { Mesh = slabs[i % 2], Material = new Material("path", Color.White) { Rim = 0f } });
            }
        });
        var f = window.Capture();

        // Rows above the near edge of the first platform (its front face is upright, half bright on purpose).
        var proj = ViewMath.View(eye, pitch) * ViewMath.Perspective(60f, f.Width / (float)f.Height, 1f, 500f);
        int nearRow = (int)ViewMath.WorldToScreen(new Vector3(0f, 0f, 0f), proj, f.Width, f.Height)!.Value.Y - 2;
        float darkest = MathF.Min(Luma(Sky), MathF.Min(Luma(Trim), MathF.Min(Luma(Surface), Luma(SurfaceAlt))));
        var faults = new List<string>();
        int faultCount = 0, pathRows = 0;
        void Fault(string what)
        {
            if (faultCount++ < 8) faults.Add(what);
        }
        for (int y = 0; y < nearRow; y++)
        {
            int left = -1, right = -1;
            for (int x = 0; x < f.Width; x++)
            {
                var (r, g, b) = f[x, y];
                // Every colour here, and every blend of them, is at least as light as the darkest of them.
                if (Luma(r, g, b) < darkest - 0.03f) Fault($"dark pixel ({r}, {g}, {b}) at {x}, {y}");
                if (b - r < 8) { if (left < 0) left = x; right = x; }
            }
            if (left < 0 || right - left < 8) continue;
            pathRows++;
            // Between the path's outlines the sky must not show through.
            for (int x = left + 2; x <= right - 2; x++)
            {
                var (r, _, b) = f[x, y];
                if (b - r > 8) Fault($"sky ({f[x, y]}) inside the path at {x}, {y}");
            }
        }
        Assert.True(faultCount == 0, $"{setting}: {faultCount} faults: " + string.Join("; ", faults));
        Assert.True(pathRows > 200, $"the path covers {pathRows} rows");
    }

    private static Mesh Slab(Color surface)
    {
        var b = new MeshBuilder();
        b.TiledSlab(
        [
            SlabTile.Rect(-5f, -5f, -4.6f, 5f, Trim),
            SlabTile.Rect(-4.6f, -5f, 4.6f, 5f, surface),
            SlabTile.Rect(4.6f, -5f, 5f, 5f, Trim),
        ], 0f, 0.5f);
        return b.Build("slab");
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static float Luma(byte r, byte g, byte b) => (0.2126f * r + 0.7152f * g + 0.0722f * b) / 255f;

    public void Dispose() => window.Host.SetAntialiasing(Antialiasing.Off, save: false);
}
