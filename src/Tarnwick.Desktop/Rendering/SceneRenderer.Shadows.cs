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

    private PMesh shadowDisc = null!;
    private Caster[] casters = new Caster[16];
    private int casterCount;
    private Ground[] grounds = new Ground[128];
    private int groundCount;
    private Matrix4x4[] shadowTransforms = new Matrix4x4[16];

    private void InitShadows()
    {
        var b = new MeshBuilder();
        b.Disc(Vector3.Zero, 1f, 20);
        shadowDisc = b.Build("blob-shadow");
        meshes.Pin(shadowDisc);
    }

    private void AddCaster(MeshRenderer r, in Bounds wb)
    {
        if (casterCount == casters.Length) Array.Resize(ref casters, casterCount * 2);
        casters[casterCount++] = new Caster { Bounds = wb, Root = r.Transform.Root };
    }

    private void AddGround(MeshRenderer r, in Bounds wb)
    {
        if (groundCount == grounds.Length) Array.Resize(ref grounds, groundCount * 2);
        grounds[groundCount++] = new Ground { Bounds = wb, Root = r.Transform.Root };
    }

    /// <summary>
    /// A round dark disc on the highest surface under each caster: the top of an opaque mesh of another object
    /// whose footprint holds the caster's centre. Higher casters get fainter, smaller shadows.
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
                if (ReferenceEquals(gr.Root, c.Root)) continue;
                var gmin = gr.Bounds.Min;
                var gmax = gr.Bounds.Max;
                if (center.X < gmin.X || center.X > gmax.X || center.Z < gmin.Z || center.Z > gmax.Z) continue;
                if (gmax.Y > bottom + 0.1f || gmax.Y <= best) continue;
                best = gmax.Y;
            }
            float height = bottom - best;
            if (float.IsNegativeInfinity(best) || height > ShadowMaxHeight) continue;
            float fade = 1f - MathF.Max(0f, height) / ShadowMaxHeight;
            var ext = c.Bounds.Extents;
            // Wider than the caster, so the shadow shows around it from the camera above and behind.
            float radius = MathF.Max(ext.X, ext.Z) * (0.9f + 0.45f * fade);
            if (n == shadowTransforms.Length) Array.Resize(ref shadowTransforms, n * 2);
            var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(center.X, best + ShadowLift, center.Z));
            m.M41 = 0f; m.M42 = 0f; m.M43 = 0f; m.M44 = ShadowOpacity * fade;
            shadowTransforms[n++] = m;
            c = default;
        }
        for (int g = 0; g < groundCount; g++) grounds[g] = default;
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
        public Tarnwick.Platform.Transform Root;
    }

    private struct Ground
    {
        public Bounds Bounds;
        public Tarnwick.Platform.Transform Root;
    }
}
