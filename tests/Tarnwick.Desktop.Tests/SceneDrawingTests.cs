/*
 * Draws small scenes in the fixture's window and judges them by the pixels of the captured frame.
 * Each test hands Load a function that builds the scene, calls Capture, and then reads single
 * pixels or searches for a colour with Find. The window is shared by the tests, so each one loads
 * what it needs before it captures. Colours, positions and tolerances are chosen so that one wrong
 * step in the drawing moves or recolours the pixels being checked.
 */
using System.Numerics;
using Tarnwick.Desktop.Demo;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The 3-D pass in the real window: orientation, culling, sky, instancing, particles, capture.</summary>
[Collection("window")]
public sealed class SceneDrawingTests(WindowFixture window)
{
    private static readonly Color Red = Color.Hex("#FF2020");

    [Fact]
    public void Capture_of_the_demo_scene_is_a_full_picture()
    {
        window.Load(DemoScene.Build);
        var f = window.Capture(frames: 20);

        Assert.Equal(WindowHostSize.Width, f.Width);
        Assert.Equal(WindowHostSize.Height, f.Height);
        // A blank capture would hold one colour and a bare sky only a gradient, so the count is
        // backed by the search for the runner's body below.
        Assert.True(f.DistinctColors() > 200, $"only {f.DistinctColors()} colours: the capture looks blank");
        // The runner's blue body stands in the lower half, on the path.
        var blue = f.Find(Color.Hex("#2F80ED"), tolerance: 60, y0: f.Height / 2);
        Assert.True(blue.Count > 300, $"{blue.Count} blue pixels in the lower half");
    }

    /// <summary>
    /// Rows of the picture count downwards, so a cube above the camera is expected at -1 in y. The
    /// instanced rows repeat two placements because those cubes take their positions through the
    /// instanced path.
    /// </summary>
    public static TheoryData<string, Vector3, bool, int, int> Placements => new()
    {
        // name, position, instanced, expected side of centre in x (-1, 0, 1) and in y (-1 up, 1 down)
        { "+x is right", new Vector3(3f, 0f, 10f), false, 1, 0 },
        { "-x is left", new Vector3(-3f, 0f, 10f), false, -1, 0 },
        { "+y is up", new Vector3(0f, 3f, 10f), false, 0, -1 },
        { "+x is right, instanced", new Vector3(3f, 0f, 10f), true, 1, 0 },
        { "+y is up, instanced", new Vector3(0f, 3f, 10f), true, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_cube_shows_on_its_side_with_the_camera_looking_along_plus_z(string name, Vector3 at, bool instanced, int sideX, int sideY)
    {
        window.Load(() =>
        {
            // The identity rotation looks along +z with +y up, which puts cubes at z = 10 in front
            // of the camera.
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            TestScenes.Cube(at, Red, instanced: instanced);
        });
        var f = window.Capture();

        var red = f.Find(Red);
        // The count comes first: a position found from no pixels, or from a few stray ones, would
        // say nothing about the side.
        Assert.True(red.Count > 200, $"{name}: {red.Count} red pixels");
        float cx = f.Width / 2f, cy = f.Height / 2f;
        AssertSide(name + " (x)", red.X - cx, sideX, f.Width);
        AssertSide(name + " (y)", red.Y - cy, sideY, f.Height);
    }

    private static void AssertSide(string what, float offset, int side, int extent)
    {
        // A tenth of the picture separates "beside" from "centred": on a width of 540 the cube
        // must lie more than 54 px to its side, or less than 54 px off when side is 0.
        float margin = extent * 0.1f;
        switch (side)
        {
            case > 0: Assert.True(offset > margin, $"{what}: {offset:0} px from centre, expected beyond +{margin:0}"); break;
            case < 0: Assert.True(offset < -margin, $"{what}: {offset:0} px from centre, expected beyond -{margin:0}"); break;
            default: Assert.True(MathF.Abs(offset) < margin, $"{what}: {offset:0} px from centre, expected near it"); break;
        }
    }

    public static TheoryData<string, Vector3, Vector3, string> Views => new()
    {
        // The face towards the camera shows; a culling or winding fault shows the far face instead.
        { "from -z", new Vector3(0f, 0f, -5f), Vector3.UnitZ, "#FF0000" },
        { "from +x", new Vector3(5f, 0f, 0f), -Vector3.UnitX, "#00FF00" },
        { "from above", new Vector3(0f, 5f, 0.001f), -Vector3.UnitY, "#0000FF" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_camera_sees_the_outside_face_of_a_box(string name, Vector3 eye, Vector3 look, string expected)
    {
        window.Load(() =>
        {
            // The up vector must not be parallel to the view. Looking straight down, |look.Y| is
            // 1, so +z serves as up; the two level views keep +y.
            TestScenes.Camera(eye, MathEx.LookRotation(look, MathF.Abs(look.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
            var o = new SceneObject("Box");
            var r = o.AddBehaviour<MeshRenderer>();
            r.Mesh = ColouredBox();
            // White and unlit, so the face's own colour reaches the pixel without tint or shading.
            r.Material = new Material("flat", Color.White) { Unlit = true };
        });
        var f = window.Capture();

        // The camera aims at the middle of the box, so the centre pixel belongs to the face turned
        // towards it.
        Assert.True(f.Near(f.Width / 2, f.Height / 2, Color.Hex(expected)), $"{name}: centre pixel is {f[f.Width / 2, f.Height / 2]}, expected {expected}");
    }

    /// <summary>A 2-unit box whose faces are coloured by side: -z red, +z yellow, +x green, -x magenta, -y blue... seen from the named side.</summary>
    private static Mesh ColouredBox()
    {
        // Opposite faces differ in colour, so one pixel tells the near face from the far one. The
        // top (+y) is blue and the underside (-y) cyan.
        var b = new MeshBuilder();
        Vector3 P(float x, float y, float z) => new(x, y, z);
        // CurrentColor applies to the quads added after it, so it is set before each face. Corners
        // run so that the cross product of the first two edges points outwards: here (0,2,0) x
        // (2,0,0) = (0,0,-4), along -z. Reversing the order would turn the face inside out for
        // culling.
        b.CurrentColor = Color.Hex("#FF0000"); b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        b.CurrentColor = Color.Hex("#FFFF00"); b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        b.CurrentColor = Color.Hex("#00FF00"); b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.CurrentColor = Color.Hex("#FF00FF"); b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        b.CurrentColor = Color.Hex("#0000FF"); b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        b.CurrentColor = Color.Hex("#00FFFF"); b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        return b.Build("coloured-box");
    }

    [Fact]
    public void Copies_of_a_mesh_in_their_own_colours_share_one_draw_and_shade_like_a_single_draw_even_stretched()
    {
        // One mesh object serves all the balls, since copies can share a draw only if they share
        // their mesh.
        var ball = MeshBuilder.CreateSphere("ball", 1f, rings: 10, segments: 16);
        void Ball(Vector3 at, Color color)
        {
            var o = new SceneObject("Ball");
            o.Transform.Position = at;
            o.Transform.EulerAngles = new Vector3(0f, 0f, 25f);
            o.Transform.LocalScale = new Vector3(2.5f, 1f, 1f); // normals need the inverse transpose here
            var r = o.AddBehaviour<MeshRenderer>();
            r.Mesh = ball;
            // Each ball gets its own material object, so the single draw call asserted below also
            // shows that differing materials of this kind do not split the batch.
            r.Material = new Material("ball", color);
        }
        var at = new Vector3(0f, 2.5f, 12f);
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            Ball(at, Red);
        });
        var single = window.Capture();
        // With one ball in the scene, this capture is the reference for how a ball drawn alone is
        // shaded.
        Assert.Equal(1, window.Host.Renderer.Stats.DrawCalls);

        Color[] others = [Color.Hex("#20FF20"), Color.Hex("#2020FF"), Color.Hex("#FFFF20")];
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            Ball(at, Red);
            // The nine copies run from x = -4.5 to 4.3 and z = 12 to 20, all at y = -3.5. That
            // keeps them below the centre and out of the upper part compared later; with the red
            // ball they make the 10 instances.
            for (int i = 0; i < 9; i++) Ball(new Vector3(-4.5f + i * 1.1f, -3.5f, 12f + i), others[i % 3]);
        });
        var batched = window.Capture();
        Assert.Equal(10, window.Host.Renderer.Stats.Instances);
        Assert.Equal(1, window.Host.Renderer.Stats.DrawCalls);

        // The red ball's part of the picture is the same either way.
        int worst = 0;
        // Only the upper two fifths are compared, rows 0 to 383 of 960, because the copies change
        // the lower part.
        for (int y = 0; y < single.Height * 2 / 5; y++)
        {
            for (int x = 0; x < single.Width; x++)
            {
                var (r0, g0, b0) = single[x, y];
                var (r1, g1, b1) = batched[x, y];
                // Keeps the largest difference found on any one channel, so a small patch of wrong
                // shading is not averaged away.
                worst = Math.Max(worst, Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1))));
            }
        }
        // Without this check two empty regions would compare as equal and the test would pass with
        // no ball in view.
        Assert.True(single.Find(Red, tolerance: 120, y1: single.Height * 2 / 5).Count > 2000, "the red ball shows");
        // A difference of 2 in 255 leaves room for rounding between the two paths, but not for
        // normals bent by the uneven scale.
        Assert.True(worst <= 2, $"instanced and single draws differ by {worst} on a channel");
        Assert.True(batched.Find(others[1], tolerance: 120, y0: batched.Height / 2).Count > 200, "the copies show their own colours");
    }

    [Fact]
    public void The_sky_runs_from_the_top_colour_to_the_bottom_colour()
    {
        var top = Color.Hex("#30CFD0");
        var bottom = Color.Hex("#330867");
        window.Load(() => TestScenes.Camera(Vector3.Zero, Quaternion.Identity, top, bottom));
        var f = window.Capture();

        // Read one row in from each edge, where the gradient has hardly moved; the tolerance
        // covers that small step.
        Assert.True(f.Near(f.Width / 2, 1, top, 6), $"top is {f[f.Width / 2, 1]}");
        Assert.True(f.Near(f.Width / 2, f.Height - 2, bottom, 6), $"bottom is {f[f.Width / 2, f.Height - 2]}");
        // Halfway between the two colours is about (50, 108, 156). This catches a sky that has the
        // right ends but a hard edge or a skewed blend between them.
        var mid = Color.Lerp(top, bottom, 0.5f);
        Assert.True(f.Near(f.Width / 2, f.Height / 2, mid, 8), $"middle is {f[f.Width / 2, f.Height / 2]}, expected about {mid.ToHex()}");
    }

    [Fact]
    public void The_sky_stays_behind_the_meshes_and_takes_each_scene_s_own_colours_under_a_tilted_camera()
    {
        // Looking down and to the side, as the game's camera does after a turn.
        var tilt = MathEx.Euler(35f, -40f, 0f);
        // The camera's view direction: anything placed along it lands on the centre of the
        // picture, whatever the tilt.
        var ahead = Vector3.Transform(Vector3.UnitZ, tilt);
        var gold = Color.Hex("#FFD000");
        (Color top, Color bottom)[] skies = [(Color.Hex("#8EC5FC"), Color.Hex("#E0C3FC")), (Color.Hex("#30CFD0"), Color.Hex("#330867"))];
        // Two scenes follow each other in the same window, so a sky that kept the first scene's
        // colours would fail on the second pass.
        foreach (var (top, bottom) in skies)
        {
            window.Load(() =>
            {
                TestScenes.Camera(Vector3.Zero, tilt, top, bottom);
                TestScenes.Cube(ahead * 8f, gold);
                // Far off but inside the view: in front of the sky all the same.
                TestScenes.Cube(ahead * 400f + Vector3.Transform(Vector3.UnitY, tilt) * 120f, gold, size: 30f);
            });
            var f = window.Capture();

            Assert.True(f.Near(f.Width / 2, f.Height / 2, gold, 6), $"the near cube is {f[f.Width / 2, f.Height / 2]}");
            // The far cube sits 120 up at a distance of 400, about 17 degrees above the view axis,
            // hence the search in the upper third. A sky drawn over distant meshes would hide it.
            Assert.True(f.Find(gold, tolerance: 6, y1: f.Height / 3).Count > 100, "the far cube shows against the sky");
            // Column 2 lies clear of both cubes. The end colours are still expected at the first
            // and last rows although the camera is tilted, so the gradient follows the screen and
            // not the world.
            Assert.True(f.Near(2, 1, top, 6), $"top is {f[2, 1]}, expected {top.ToHex()}");
            Assert.True(f.Near(2, f.Height - 2, bottom, 6), $"bottom is {f[2, f.Height - 2]}, expected {bottom.ToHex()}");
        }
    }

    [Theory]
    [InlineData(ParticleRenderMode.Billboard)]
    [InlineData(ParticleRenderMode.Mesh)]
    public void A_burst_shows_its_particles_in_their_colour(ParticleRenderMode mode)
    {
        var gold = Color.Hex("#FFD000");
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            var o = new SceneObject("Burst");
            o.Transform.Position = new Vector3(0f, 0f, 8f);
            var fx = o.AddBehaviour<ParticleEffect>();
            // All 30 particles appear at time 0, so three frames are enough to see them.
            fx.Bursts = [new ParticleBurst(0f, 30)];
            // Slow speed, no gravity and a 10 s life keep the burst close to its origin during the
            // capture, which the centring check below relies on.
            fx.StartSpeed = new FloatRange(0.5f, 1f);
            fx.StartSize = new FloatRange(0.5f);
            fx.Lifetime = new FloatRange(10f);
            fx.GravityScale = 0f;
            // A single entry holds the colour, and likewise the size, constant over the particle's
            // life, so the search can use a narrow tolerance.
            fx.ColorOverLife = [gold];
            fx.SizeOverLife = [1f];
            fx.RenderMode = mode;
            fx.Mesh = MeshBuilder.CreateBox("chip", Vector3.One);
            fx.Material = new Material("chip", Color.White) { Unlit = true };
            fx.PlayOnEnable = true;
        });
        var f = window.Capture(frames: 3);

        var found = f.Find(gold, tolerance: 20);
        Assert.True(found.Count > 300, $"{mode}: {found.Count} gold pixels");
        // The random directions should balance out, so the pixels centre within 15% of the width,
        // 81 px on 540.
        Assert.True(MathF.Abs(found.X - f.Width / 2f) < f.Width * 0.15f, $"{mode}: burst centred at x {found.X:0}");
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(3f, true)]
    [InlineData(12f, false)]
    public void A_blob_shadow_darkens_the_ground_under_its_caster_unless_it_is_too_high(float height, bool shadowed)
    {
        window.Load(() =>
        {
            // Looks straight down from y = 30, with +z as up because +y would be parallel to the
            // view.
            TestScenes.Camera(new Vector3(0f, 30f, 0f), MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
            // The slab is 1 high and centred at -0.5, so its top lies at y = 0 and the heights in
            // the test data count from there.
            TestScenes.Cube(new Vector3(0f, -0.5f, 0f), Color.White, size: 1f).Transform.LocalScale = new Vector3(20f, 1f, 20f);
            // An invisible caster: only its shadow shows.
            var caster = TestScenes.Cube(new Vector3(0f, height + 0.5f, 0f), Color.White.WithAlpha(0f), size: 2f);
            caster.BlobShadow = true;
        });
        var f = window.Capture();

        var (r, _, _) = f[f.Width / 2, f.Height / 2];
        // The shadow has to darken white without blackening it, so the range has a floor as well
        // as a ceiling. At 12 the caster is out of reach and the ground must stay white.
        if (shadowed) Assert.InRange(r, 150, 225);
        else Assert.InRange(r, 250, 255);
        // Far from the caster the ground is plain white.
        Assert.InRange(f[f.Width / 2, f.Height / 2 + 150].R, 250, 255);
    }

    [Fact]
    public void A_see_through_material_blends_with_what_is_behind()
    {
        window.Load(() =>
        {
            // Black behind the cube makes the blend easy to predict: half of 255 plus half of 0 is
            // about 128.
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Color.Black);
            TestScenes.Cube(new Vector3(0f, 0f, 8f), Color.White.WithAlpha(0.5f), size: 2f);
        });
        var f = window.Capture();

        var (r, g, b) = f[f.Width / 2, f.Height / 2];
        // The range surrounds 128. An opaque cube would give a far brighter pixel, and blending
        // the front and back faces both would give about 191.
        Assert.InRange(r, 110, 145);
        Assert.InRange(g, 110, 145);
        Assert.InRange(b, 110, 145);
    }
}

/// <summary>The window size the fixture opens.</summary>
internal static class WindowHostSize
{
    /// <summary>
    /// Taken from the host's own defaults, so a changed window size carries over to the capture
    /// test.
    /// </summary>
    public const int Width = Window.WindowHost.DefaultWidth;
    public const int Height = Window.WindowHost.DefaultHeight;
}
