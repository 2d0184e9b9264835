/*
 * Tests blob shadows by looking at rendered pixels. Each test builds its scene inside window.Load
 * with Floor and Caster, then calls Shadow, which captures a frame and reduces it to an area and a
 * depth. Floor sets the camera and the floor field, so it must run before anything is parented to
 * that field. Casters stand over the origin, which the camera puts at the centre of the picture,
 * where Shadow looks.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>Blob shadows seen from straight above a white floor, their casters invisible so only the shadow shows.</summary>
[Collection("window")]
public sealed class BlobShadowTests(WindowFixture window)
{
    private SceneObject floor = null!;

    /// <summary>A white floor with its top at 0, on a root of its own that things can be parented to.</summary>
    private void Floor()
    {
        // Looking straight down, the usual up axis would be parallel to the view, so Z serves as
        // up.
        TestScenes.Camera(new Vector3(0f, 30f, 0f), MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        floor = new SceneObject("Ground");
        // The stretched box is a child, so objects parented to the ground root do not take on its
        // scale of 20.
        var slab = new SceneObject("Slab", floor.Transform);
        slab.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        slab.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        slab.AddBehaviour(new MeshRenderer { Mesh = MeshBuilder.CreateBox("floor", Vector3.One), Material = new Material("floor", Color.White) { Unlit = true } });
    }

    private static MeshRenderer Caster(Vector3 at, Vector3 size, Transform? parent = null)
    {
        var o = new SceneObject("Caster", parent);
        // World position of the box's centre: a box 1 high at y 0.5 stands on the floor.
        o.Transform.Position = at;
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox("caster", size);
        r.Material = new Material("clear", Color.White.WithAlpha(0f)) { Unlit = true };
        r.BlobShadow = true;
        return r;
    }

    /// <summary>Shaded pixels around the centre and how dark the darkest is (255 minus its red).</summary>
    private (int Area, int Depth) Shadow()
    {
        var f = window.Capture();
        int area = 0, depth = 0;
        for (int y = f.Height / 2 - 150; y < f.Height / 2 + 150; y++)
        {
            for (int x = f.Width / 2 - 150; x < f.Width / 2 + 150; x++)
            {
                int d = 255 - f[x, y].R;
                if (d > 3) area++;
                depth = Math.Max(depth, d);
            }
        }
        return (area, depth);
    }

    [Fact]
    public void A_shadow_grows_fainter_and_smaller_with_height()
    {
        var seen = new List<(int Area, int Depth)>();
        foreach (float height in new[] { 0f, 2f, 5f })
        {
            window.Load(() =>
            {
                Floor();
                Caster(new Vector3(0f, height + 0.5f, 0f), new Vector3(2f, 1f, 2f));
            });
            seen.Add(Shadow());
        }
        // A 25 % shadow of white on the ground: about 64 levels deep.
        Assert.InRange(seen[0].Depth, 55, 70);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].Depth < seen[i - 1].Depth - 5, $"depth {seen[i].Depth} after {seen[i - 1].Depth}");
            Assert.True(seen[i].Area < seen[i - 1].Area, $"area {seen[i].Area} after {seen[i - 1].Area}");
        }
    }

    [Fact]
    public void A_flat_caster_turning_about_the_vertical_keeps_its_shadow_size()
    {
        var areas = new List<int>();
        foreach (float yaw in new[] { 0f, 45f, 90f })
        {
            window.Load(() =>
            {
                Floor();
                // Upright and thin, as a coin stands.
                Caster(new Vector3(0f, 1.5f, 0f), new Vector3(2f, 2f, 0.2f)).Transform.Rotation = MathEx.Euler(0f, yaw, 0f);
            });
            areas.Add(Shadow().Area);
        }
        // The spread may be 5 % of the largest area. A shadow sized from axis-aligned bounds would
        // fail: 2 by 0.2 at yaw 0 becomes about 1.56 by 1.56 at 45°.
        Assert.True(areas.Max() - areas.Min() <= areas.Max() / 20, $"shadow areas {string.Join(", ", areas)}");
    }

    [Fact]
    public void A_caster_parented_to_its_ground_still_has_a_shadow()
    {
        window.Load(() =>
        {
            Floor();
            // Caster and floor now share a root, so a search for ground that skipped the caster's
            // whole tree would find none; the depth must match that of a free caster on the
            // ground.
            Caster(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), floor.Transform);
        });
        Assert.InRange(Shadow().Depth, 55, 70);
    }
}
