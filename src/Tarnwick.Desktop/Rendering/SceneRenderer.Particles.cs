/*
 * Draws particles in one of two ways: as camera-facing quads sharing one generated dot texture, or
 * as instanced copies of an effect's mesh. InitParticles builds the texture once from the
 * constructor, and DisposeParticles frees it. Each frame DrawParticles walks the effects twice,
 * first drawing mesh effects and noting whether any others remain, then sending those through
 * raylib's batch in one Begin/End pair. It relies on the 3-D state Begin3D has set and restores
 * the culling and depth writes it changes.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;
using PColor = Tarnwick.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Tarnwick.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    private const int DotTextureSize = 64;

    private Texture2D dot;
    /// <summary>
    /// Scratch space reused by each mesh effect in turn; it only grows, and entries past the
    /// current count are stale.
    /// </summary>
    private Matrix4x4[] particleTransforms = new Matrix4x4[64];

    private void InitParticles()
    {
        // A soft round dot: the only texture we sample, on small quads only.
        var img = Raylib.GenImageColor(DotTextureSize, DotTextureSize, new RColor(255, 255, 255, 0));
        var px = (RColor*)img.Data;
        float half = DotTextureSize * 0.5f;
        for (int y = 0; y < DotTextureSize; y++)
        {
            for (int x = 0; x < DotTextureSize; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque out to three quarters of the radius, then a linear fade to zero at the
                // rim: d = 0.875 gives 0.5, stored as 127. The corners, where d exceeds 1, clamp
                // to clear.
                float a = Math.Clamp((1f - d) / 0.25f, 0f, 1f);
                px[y * DotTextureSize + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        }
        dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    private void DrawParticles(Engine engine, in FrameView view)
    {
        var effects = engine.ParticleEffects;
        Vector3 right = view.CameraRight, up = view.CameraUp;
        bool anyBillboard = false;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0) continue;
            // Counts live particles before the size test, so ones skipped for having no size are
            // included.
            Stats.Particles += e.ParticleCount;
            // Mesh mode without a mesh falls back to billboards; the second loop must repeat this
            // exact test, or an effect would be drawn twice or not at all.
            if (e.RenderMode == ParticleRenderMode.Mesh && e.Mesh != null) DrawMeshParticles(e);
            else anyBillboard = true;
        }
        if (!anyBillboard) return;

        // Billboards go through raylib's batch: flush around the state they need.
        Rlgl.DrawRenderBatchActive();
        // Depth testing stays on, so nearer opaque meshes still hide the quads, but overlapping
        // quads do not cut each other out.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0) continue;
            if (e.RenderMode == ParticleRenderMode.Mesh && e.Mesh != null) continue;
            var ps = e.Particles;
            // Local particles ride with their object: read its placement once per effect.
            bool local = e.SimulationSpace == ParticleSpace.Local;
            Vector3 origin = local ? e.Transform.Position : Vector3.Zero;
            Quaternion turn = local ? e.Transform.Rotation : Quaternion.Identity;
            for (int k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                float half = e.SizeOf(p) * 0.5f;
                if (half <= 0f) continue;
                PColor c = e.ColorOf(p);
                Vector3 r = right * half, u = up * half, at = local ? origin + Vector3.Transform(p.Position, turn) : p.Position;
                // Must come before the quad's first vertex: it flushes a batch lacking room for
                // four more, so no quad is split.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(LitShader.ToByte(c.R), LitShader.ToByte(c.G), LitShader.ToByte(c.B), LitShader.ToByte(c.A));
                Quad(at - r + u, at - r - u, at + r - u, at + r + u);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Batched quads take the state in force when flushed, so this has to precede the restoring
        // calls below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableDepthMask();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private void DrawMeshParticles(ParticleEffect e)
    {
        var ps = e.Particles;
        // Sized for every particle up front, so the loop needs no bounds check: from 64, 70
        // particles give 128 and 200 give 200.
        if (particleTransforms.Length < ps.Length) Array.Resize(ref particleTransforms, Math.Max(ps.Length, particleTransforms.Length * 2));
        bool local = e.SimulationSpace == ParticleSpace.Local;
        Vector3 origin = local ? e.Transform.Position : Vector3.Zero;
        Quaternion turn = local ? e.Transform.Rotation : Quaternion.Identity;
        int n = 0;
        for (int k = 0; k < ps.Length; k++)
        {
            ref readonly var p = ref ps[k];
            float s = e.SizeOf(p);
            if (s <= 0f) continue;
            Vector3 at = local ? origin + Vector3.Transform(p.Position, turn) : p.Position;
            // The right-hand factor applies first: the particle's own spin, then the object's
            // turn.
            Quaternion rotation = local ? turn * p.Rotation : p.Rotation;
            var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at));
            PColor c = e.ColorOf(p);
            // Only after the transpose is this row free; before it, the row held the translation.
            m.M41 = c.R; m.M42 = c.G; m.M43 = c.B; m.M44 = c.A;
            particleTransforms[n++] = m;
        }
        var mat = e.Material ?? DefaultMaterial;
        instancedShader.SetSurface(mat.Color, mat);
        DrawInstancedPacked(e.Mesh!, particleTransforms, n);
    }

    private void DisposeParticles()
    {
        if (dot.Id != 0) Raylib.UnloadTexture(dot);
    }
}
