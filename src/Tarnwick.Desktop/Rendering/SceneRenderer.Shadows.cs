using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;
using PMesh = Tarnwick.Platform.Mesh;

namespace Tarnwick.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Opacity of a shadow right under its caster.</summary>
    private const float ShadowOpacity = 0.25f;

    /// <summary>Units above the ground from which a caster throws no shadow.</summary>
    private const float ShadowMaxHeight = 8f;

    /// <summary>Lift above the ground against depth fighting, in units.</summary>
    private const float ShadowLift = 0.02f;

    /// <summary>Part of a shadow's radius that is fully dark; the rest fades out, so no hard outline aliases.</summary>
    private const float ShadowCore = 0.75f;

    private const int ShadowSegments = 24;

    private PMesh shadowDisc = null!;
    private Caster[] casters = new Caster[16];
    private int casterCount;
    private Bounds[] grounds = new Bounds[128];
    private int groundCount;
    private Matrix4x4[] shadowTransforms = new Matrix4x4[16];

    private void InitShadows()
    {
        shadowDisc = SoftDisc();
        meshes.Pin(shadowDisc);
    }

    /// <summary>A unit disc facing up, opaque to <see cref="ShadowCore"/> of its radius and fading to nothing at the rim (vertex alpha).</summary>
    private static PMesh SoftDisc()
    {
        const int n = ShadowSegments;
        var positions = new Vector3[1 + 2 * n];
        var normals = new Vector3[positions.Length];
        var colors = new Tarnwick.Platform.Color[positions.Length];
        var indices = new List<int>();
        colors[0] = Tarnwick.Platform.Color.White;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            positions[1 + i] = dir * ShadowCore;
            colors[1 + i] = Tarnwick.Platform.Color.White;
            positions[1 + n + i] = dir;
            colors[1 + n + i] = Tarnwick.Platform.Color.White.WithAlpha(0f);
        }
        for (int i = 0; i < positions.Length; i++) normals[i] = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // Clockwise seen from above, as every face of ours winds seen from outside.
            indices.AddRange([0, 1 + i, 1 + j]);
            indices.AddRange([1 + i, 1 + n + i, 1 + n + j]);
            indices.AddRange([1 + i, 1 + n + j, 1 + j]);
        }
        return new PMesh("blob-shadow", positions, normals, indices.ToArray(), colors);
    }

    /// <summary>
    /// A caster's shadow is as wide as its footprint: the longest of its mesh's own axes as seen from above. Unlike
    /// the world bounds, that does not swell and shrink while the caster turns about the vertical (a spinning coin).
    /// </summary>
    private void AddCaster(PMesh mesh, in Matrix4x4 world, in Bounds wb)
    {
        var e = mesh.Bounds.Extents;
        float footprint = MathF.Max(e.X * MathF.Sqrt(world.M11 * world.M11 + world.M13 * world.M13),
            MathF.Max(e.Y * MathF.Sqrt(world.M21 * world.M21 + world.M23 * world.M23), e.Z * MathF.Sqrt(world.M31 * world.M31 + world.M33 * world.M33)));
        if (casterCount == casters.Length) Array.Resize(ref casters, casterCount * 2);
        casters[casterCount++] = new Caster { Bounds = wb, Footprint = footprint };
    }

    private void AddGround(in Bounds wb)
    {
        if (groundCount == grounds.Length) Array.Resize(ref grounds, groundCount * 2);
        grounds[groundCount++] = wb;
    }

    /// <summary>
    /// A round dark disc on the highest surface under each caster: the top of an opaque mesh (not itself casting)
    /// whose footprint holds the caster's centre and which is not above the caster's bottom, so a caster's own
    /// upper parts, or a platform it is parented to, do not get in the way. Higher casters get fainter, smaller shadows.
    /// </summary>
    private void DrawShadows()
    {
        int n = 0;
        for (int i = 0; i < casterCount; i++)
        {
            ref var c = ref casters[i];
            Vector3 center = c.Bounds.Center;
            float bottom = c.Bounds.Min.Y;
            float best = float.NegativeInfinity;
            for (int g = 0; g < groundCount; g++)
            {
                ref var gr = ref grounds[g];
                var gmin = gr.Min;
                var gmax = gr.Max;
                if (center.X < gmin.X || center.X > gmax.X || center.Z < gmin.Z || center.Z > gmax.Z) continue;
                if (gmax.Y > bottom + 0.1f || gmax.Y <= best) continue;
                best = gmax.Y;
            }
            float height = bottom - best;
            if (float.IsNegativeInfinity(best) || height > ShadowMaxHeight) continue;
            float fade = 1f - MathF.Max(0f, height) / ShadowMaxHeight;
            // Wider than the caster, so the shadow shows around it from the camera above and behind.
            float radius = c.Footprint * (1.05f + 0.55f * fade);
            if (n == shadowTransforms.Length) Array.Resize(ref shadowTransforms, n * 2);
            var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(center.X, best + ShadowLift, center.Z));
            m.M41 = 0f; m.M42 = 0f; m.M43 = 0f; m.M44 = ShadowOpacity * fade;
            shadowTransforms[n++] = m;
        }
        Stats.Shadows = n;
        if (n == 0) return;
        Rlgl.DisableDepthMask();
        instancedShader.SetSurface(Tarnwick.Platform.Color.White, 0f, unlit: true);
        DrawInstancedPacked(shadowDisc, shadowTransforms, n);
        Rlgl.EnableDepthMask();
    }

    private struct Caster
    {
        public Bounds Bounds;

        /// <summary>Half width of the caster seen from above (units).</summary>
        public float Footprint;
    }
}
