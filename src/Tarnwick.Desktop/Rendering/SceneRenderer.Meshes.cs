/*
 * Turns the engine's renderers into draw calls in two stages. CollectRenderers runs first in a
 * frame: it notes shadow casters and ground, culls against the view, then puts opaque renderers
 * into batches by mesh and surface settings and the others into the see-through array. DrawOpaque
 * and DrawTransparent then use up those lists, taking GPU copies from the mesh cache. Batches live
 * on between frames, and DrawOpaque is what empties them.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;
using PMaterial = Tarnwick.Platform.Material;
using PMesh = Tarnwick.Platform.Mesh;

namespace Tarnwick.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Larger depth sorts first, so depths 2, 9, 5 are drawn as 9, 5, 2 and each surface blends
    /// over those behind it.
    /// </summary>
    private static readonly Comparison<SeeThrough> FarthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private SeeThrough[] seeThrough = new SeeThrough[32];
    private int seeThroughCount;

    private void CollectRenderers(Engine engine, in FrameView view)
    {
        var renderers = engine.Renderers;
        var frustum = new Frustum(view.ViewProjection);
        Vector3 camPos = view.CameraPosition, camFwd = view.CameraForward;
        seeThroughCount = 0;
        casterCount = 0;
        groundCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.Indices.Length == 0) continue;
            Stats.Renderers++;
            var mat = r.Material ?? DefaultMaterial;
            // System.Numerics multiplies row vectors, so the pose on the left acts in local space
            // before the transform.
            Matrix4x4 world = r.Pose.IsIdentity ? r.Transform.LocalToWorld : r.Pose * r.Transform.LocalToWorld;
            Bounds wb = mesh.Bounds.Transformed(world);
            float radius = wb.Extents.Length();
            bool opaque = mat.Color.A >= 0.999f;
            // Stands before the frustum test because a caster out of view can still matter to a
            // shadow in view.
            if (r.BlobShadow) AddCaster(mesh, world, wb);
            else if (opaque) AddGround(wb);
            if (!frustum.Intersects(wb.Center, radius))
            {
                Stats.Culled++;
                continue;
            }
            // Transposing moves the translation to M14, M24 and M34 and leaves the bottom row at
            // 0, 0, 0, 1, which frees that row to carry a tint.
            var m = Matrix4x4.Transpose(world);
            if (!opaque)
            {
                if (seeThroughCount == seeThrough.Length) Array.Resize(ref seeThrough, seeThroughCount * 2);
                seeThrough[seeThroughCount++] = new SeeThrough(Vector3.Dot(wb.Center - camPos, camFwd), m, mesh, mat);
                continue;
            }
            // Colour stays out of the key because it travels per instance; whatever is set once
            // per batch must be in it.
            var key = new BatchKey(mesh, mat.Rim, mat.Unlit, mat.Sheen, mat.Flash);
            if (!batchMap.TryGetValue(key, out var batch))
            {
                batch = new Batch(key);
                batchMap.Add(key, batch);
                batches.Add(batch);
            }
            batch.Add(m, mat.Color);
            // One renderer asking for instancing switches the whole batch.
            batch.WantsInstancing |= r.Instanced;
            batch.LastUsed = frame;
        }
    }

    private void DrawOpaque()
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            var key = b.Key;
            if (b.WantsInstancing || b.Count >= InstanceThreshold)
            {
                // Each copy's colour rides in its matrix.
                instancedShader.SetSurface(Tarnwick.Platform.Color.White, key.Rim, key.Unlit, key.Sheen, key.Flash);
                DrawInstancedPacked(key.Mesh, b.Transforms, b.Count);
            }
            else
            {
                var parts = meshes.Get(key.Mesh, forInstancing: false);
                for (int k = 0; k < b.Count; k++)
                {
                    var m = b.Transforms[k];
                    plainShader.SetSurface(new Tarnwick.Platform.Color(m.M41, m.M42, m.M43, m.M44), key.Rim, key.Unlit, key.Sheen, key.Flash);
                    // The tint has been read, so the affine bottom row goes back before the plain
                    // draw. Only the local copy changes.
                    m.M41 = 0f; m.M42 = 0f; m.M43 = 0f; m.M44 = 1f;
                    for (int p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p], plainShader.Material, m);
                    Stats.DrawCalls += parts.Length;
                }
                Stats.Instances += b.Count;
            }
            // CollectRenderers appends without resetting, so a count left here would draw this
            // frame's instances again.
            b.Count = 0;
            b.WantsInstancing = false;
        }
    }

    /// <summary>Instanced draw of matrices whose bottom rows already hold each instance's tint.</summary>
    private void DrawInstancedPacked(PMesh mesh, Matrix4x4[] transforms, int count)
    {
        var parts = meshes.Get(mesh, forInstancing: true);
        // Pinned because raylib takes a raw pointer; count, not the array length, limits what is
        // read.
        fixed (Matrix4x4* ptr = transforms)
        {
            for (int p = 0; p < parts.Length; p++) Raylib.DrawMeshInstanced(parts[p], instancedShader.Material, ptr, count);
        }
        Stats.DrawCalls += parts.Length;
        Stats.Instances += count;
    }

    private void DrawTransparent()
    {
        if (seeThroughCount == 0) return;
        seeThrough.AsSpan(0, seeThroughCount).Sort(FarthestFirst);
        // See-through surfaces leave the depth buffer alone, so none hides another. The mask must
        // come back on afterwards, since it also blocks depth clears.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < seeThroughCount; i++)
        {
            // By reference, so that clearing it below empties the array slot itself.
            ref var s = ref seeThrough[i];
            plainShader.SetSurface(s.Material.Color, s.Material);
            var parts = meshes.Get(s.Mesh, forInstancing: false);
            for (int p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p], plainShader.Material, s.Transform);
            Stats.DrawCalls += parts.Length;
            Stats.Instances++;
            s = default; // drop the references until next frame
        }
        Rlgl.EnableDepthMask();
    }

    private struct SeeThrough(float depth, in Matrix4x4 transform, PMesh mesh, PMaterial material)
    {
        public float Depth = depth;
        public Matrix4x4 Transform = transform;
        public PMesh Mesh = mesh;
        public PMaterial Material = material;
    }
}
