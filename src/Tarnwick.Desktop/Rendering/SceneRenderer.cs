using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;
using PColor = Tarnwick.Platform.Color;
using PMaterial = Tarnwick.Platform.Material;
using PMesh = Tarnwick.Platform.Mesh;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// Draws the running engine's scene from its registries of enabled cameras, lights, renderers and particle
/// effects (inactive pooled objects cost nothing here): sky gradient, lit meshes (copies of a mesh instanced, each in its own
/// material's colour), blob shadows,
/// see-through meshes back to front, particles, then the overlay passes (world-space and screen UI).
/// Allocates nothing in a steady frame: every list and buffer is kept and reused.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Copies of one mesh and surface from which on a batch is drawn in one instanced call.</summary>
    public const int InstanceThreshold = 8;

    /// <summary>Frames a batch may stay empty before it is dropped.</summary>
    private const int BatchExpiryFrames = 600;

    private const int CullFront = 0, CullBack = 1;

    private static readonly PColor DefaultSkyTop = PColor.Hex("#8EC5FC");
    private static readonly PColor DefaultSkyBottom = PColor.Hex("#E0C3FC");
    private static readonly PMaterial DefaultMaterial = new("default", PColor.White);

    private readonly LitShader plainShader;
    private readonly LitShader instancedShader;
    private readonly MeshCache meshes = new();
    private readonly Dictionary<BatchKey, Batch> batchMap = new();
    private readonly List<Batch> batches = new();
    private readonly List<IRenderPass> passes = new();
    private readonly HashSet<PMesh> referencedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> everyRenderer = new();
    private readonly List<ParticleEffect> everyEffect = new();
    // A new renderer has seen no scene yet: the first frame takes the one loaded as new.
    private bool sceneChanged = true;
    private long frame;

    public SceneRenderer()
    {
        plainShader = new LitShader(instanced: false);
        instancedShader = new LitShader(instanced: true);
        InitShadows();
        InitParticles();
    }

    public RenderStats Stats;

    public int MeshUploads => meshes.UploadCount;

    /// <summary>GPU copies of meshes held now.</summary>
    public int GpuMeshCount => meshes.Count;

    /// <summary>Whether a GPU copy of <paramref name="mesh"/> is held now.</summary>
    public bool HoldsGpuMesh(PMesh mesh) => meshes.Holds(mesh);

    /// <summary>
    /// The engine loaded a scene: before the next frame is drawn, the GPU copies of meshes that no renderer or
    /// particle effect of the engine refers to any more (inactive ones count: pooled objects come back) are released.
    /// </summary>
    public void OnSceneChanged() => sceneChanged = true;

    /// <summary>Adds a pass drawn over the meshes (world canvases and the screen UI).</summary>
    public void AddPass(IRenderPass pass) => passes.Add(pass);

    /// <summary>Called once the 3-D view (world canvases included) is drawn and before the screen passes: the post filter's moment.</summary>
    public Action? WorldDrawn { get; set; }

    /// <summary>Draws one frame of <paramref name="engine"/>'s scene between BeginDrawing and EndDrawing.</summary>
    public void Render(Engine engine, int width, int height)
    {
        frame++;
        Stats = default;
        if (sceneChanged) ReleaseUnreferencedMeshes(engine);
        if (width <= 0 || height <= 0) return; // minimised or resized to nothing: nothing to draw into

        var camera = FindCamera(engine);
        // With a camera the sky is a far quad drawn behind the meshes; without one only the clears show it.
        if (camera == null) DrawSky(camera, width, height);
        else ClearForSky(camera);

        FrameView view;
        if (camera != null)
        {
            var t = camera.Transform;
            Vector3 pos = t.Position;
            Quaternion rot = t.Rotation;
            view = new FrameView(width, height, pos, rot, ViewMath.View(pos, rot),
                ViewMath.Perspective(camera.FieldOfView, width / (float)height, camera.Near, camera.Far), hasCamera: true);
        }
        else
        {
            view = new FrameView(width, height, Vector3.Zero, Quaternion.Identity, Matrix4x4.Identity, Matrix4x4.Identity, hasCamera: false);
        }
        for (int i = 0; i < passes.Count; i++) passes[i].Prepare(engine, view);
        if (camera != null)
        {
            Begin3D(view);
            try
            {
                SetupLight(engine, view.CameraPosition);
                plainShader.SetViewProjection(view.ViewProjection);
                instancedShader.SetViewProjection(view.ViewProjection);
                CollectRenderers(engine, view);
                DrawOpaque();
                DrawSkyQuad(camera, view);
                DrawShadows();
                DrawTransparent();
                DrawParticles(engine, view);
                for (int i = 0; i < passes.Count; i++) passes[i].DrawWorld(view);
            }
            finally
            {
                // Unbalanced, raylib's matrix stack would overflow a few frames later.
                End3D();
            }
        }
        WorldDrawn?.Invoke();
        if (camera != null && camera.EdgeGlow.A > 1f / 255f) DrawEdgeGlow(camera.EdgeGlow, camera.EdgeGlowWidth, width, height);
        for (int i = 0; i < passes.Count; i++) passes[i].DrawScreen(view);
        ExpireBatches();
    }

    private static Camera? FindCamera(Engine engine) => engine.Cameras.First;

    /// <summary>
    /// The vertical gradient as scissored clears, one per band: a clear is a plain memory fill, where a
    /// full-screen quad costs software GL about 4 ms a frame. Bands of 8 pixels are below one colour step.
    /// </summary>
    private static void DrawSky(Camera? camera, int width, int height)
    {
        var bg = camera?.Background;
        PColor top = bg != null ? bg.GetColor("_TopColor") : DefaultSkyTop;
        PColor bottom = bg != null ? bg.GetColor("_BottomColor") : DefaultSkyBottom;
        Rlgl.DrawRenderBatchActive();
        int bands = Math.Clamp(height / SkyBandPixels, 1, MaxSkyBands);
        Rlgl.EnableScissorTest();
        for (int i = 0; i < bands; i++)
        {
            // GL counts rows from the bottom.
            int y0 = height * i / bands, y1 = height * (i + 1) / bands;
            float t = bands == 1 ? 0.5f : (i + 0.5f) / bands;
            var c = PColor.Lerp(bottom, top, t);
            Rlgl.Scissor(0, y0, width, y1 - y0);
            Rlgl.ClearColor(LitShader.ToByte(c.R), LitShader.ToByte(c.G), LitShader.ToByte(c.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The camera's edge glow: four bands along the window's edges, the colour at the edge fading to clear inwards,
    /// mitred at the corners so no pixel is covered twice. Only the bands are filled (a quad over the whole window
    /// would cost software GL about 4 ms).
    /// </summary>
    private static void DrawEdgeGlow(PColor color, float widthShare, int width, int height)
    {
        float b = MathF.Max(1f, Math.Clamp(widthShare, 0f, 0.5f) * Math.Min(width, height));
        byte r = LitShader.ToByte(color.R), g = LitShader.ToByte(color.G), bl = LitShader.ToByte(color.B), a = LitShader.ToByte(color.A);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(0f, 0f);
        // Top, right, bottom, left: outer edge first, then the inner one back.
        Band(0, 0, width, 0, width - b, b, b, b);
        Band(width, 0, width, height, width - b, height - b, width - b, b);
        Band(width, height, 0, height, b, height - b, width - b, height - b);
        Band(0, height, 0, 0, b, b, b, height - b);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        void Band(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
        {
            Rlgl.Color4ub(r, g, bl, a);
            Rlgl.Vertex2f(x0, y0);
            Rlgl.Vertex2f(x1, y1);
            Rlgl.Color4ub(r, g, bl, 0);
            Rlgl.Vertex2f(x2, y2);
            Rlgl.Vertex2f(x3, y3);
        }
    }

    private const int SkyBandPixels = 8;
    private const int MaxSkyBands = 256;

    // The sky seen through a camera: a quad filling the view just inside the far plane, top colour along its top
    // edge and bottom colour along its bottom one. Drawn after the opaque meshes, it colours only the pixels they
    // left free, in one draw: a scissored clear per band of the gradient costs software GL about 25 µs each, a
    // tenth of the frame at 120 bands.
    private static readonly Vector3[] SkyCorners = [new(-1f, -1f, 1f), new(1f, -1f, 1f), new(1f, 1f, 1f), new(-1f, 1f, 1f)];
    private static readonly Vector3[] SkyNormals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
    private static readonly int[] SkyIndices = [0, 1, 2, 0, 2, 3];
    private readonly PColor[] skyColors = new PColor[4];
    private PMesh? skyQuad;

    /// <summary>One plain clear of the whole window (memory fill) in the sky's bottom colour, under the far quad.</summary>
    private static void ClearForSky(Camera camera)
    {
        PColor bottom = camera.Background != null ? camera.Background.GetColor("_BottomColor") : DefaultSkyBottom;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(LitShader.ToByte(bottom.R), LitShader.ToByte(bottom.G), LitShader.ToByte(bottom.B), 255);
        Rlgl.ClearScreenBuffers();
    }

    private void DrawSkyQuad(Camera camera, in FrameView view)
    {
        var bg = camera.Background;
        PColor top = bg != null ? bg.GetColor("_TopColor") : DefaultSkyTop;
        PColor bottom = bg != null ? bg.GetColor("_BottomColor") : DefaultSkyBottom;
        if (skyQuad == null || skyColors[0] != bottom || skyColors[3] != top)
        {
            // Only when the sky changes (a scene or level start): the mesh is copied and uploaded again.
            skyColors[0] = skyColors[1] = bottom;
            skyColors[2] = skyColors[3] = top;
            if (skyQuad == null)
            {
                skyQuad = new PMesh("sky", SkyCorners, SkyNormals, SkyIndices, skyColors);
                meshes.Pin(skyQuad);
            }
            else skyQuad.SetGeometry(SkyCorners, SkyNormals, SkyIndices, skyColors);
        }
        // The same near and far as the projection's.
        float near = camera.Near > 0f ? camera.Near : 0.01f;
        float far = camera.Far > near ? camera.Far : near + 1f;
        float depth = near + (far - near) * 0.995f;
        float halfHeight = depth * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f) * 1.02f;
        float halfWidth = halfHeight * view.Width / MathF.Max(1f, view.Height);
        var world = Matrix4x4.CreateScale(halfWidth, halfHeight, depth) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(view.CameraRotation)) *
                    Matrix4x4.CreateTranslation(view.CameraPosition);
        plainShader.SetSurface(PColor.White, 0f, unlit: true);
        var parts = meshes.Get(skyQuad, forInstancing: false);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p], plainShader.Material, Matrix4x4.Transpose(world));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Begin3D(in FrameView view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    // Called from a finally: the optimising JIT does not inline a native call inside a handler, and the
    // marshalling stub it then makes on first use lands on the heap mid-game. Out of line, the calls stay inlined.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void End3D()
    {
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        Rlgl.EnableDepthMask();
    }

    private void SetupLight(Engine engine, Vector3 cameraPosition)
    {
        DirectionalLight? light = engine.Lights.First;
        Vector3 dir = light?.Direction ?? DirectionalLight.DefaultDirection;
        if (dir.LengthSquared() < 1e-8f) dir = DirectionalLight.DefaultDirection;
        dir = Vector3.Normalize(dir);
        var defaults = DefaultLight;
        PColor color = light?.Color ?? defaults.Color;
        float intensity = light?.Intensity ?? defaults.Intensity;
        Vector3 lc = new Vector3(color.R, color.G, color.B) * intensity;
        PColor sky = light?.SkyAmbient ?? defaults.SkyAmbient;
        PColor ground = light?.GroundAmbient ?? defaults.GroundAmbient;
        Vector3 s = new(sky.R, sky.G, sky.B), g = new(ground.R, ground.G, ground.B);
        plainShader.SetLight(-dir, lc, s, g, cameraPosition);
        instancedShader.SetLight(-dir, lc, s, g, cameraPosition);
    }

    // Settings of a light nobody placed; never added to a scene.
    private static readonly DirectionalLight DefaultLight = new();

    /// <summary>
    /// Once per scene change, so the walk over every renderer (pooled ones too) costs nothing per frame: copies nothing
    /// refers to go, and every mesh the scene refers to is uploaded.
    /// </summary>
    private void ReleaseUnreferencedMeshes(Engine engine)
    {
        sceneChanged = false;
        referencedMeshes.Clear();
        everyRenderer.Clear();
        engine.FindBehaviours(everyRenderer, includeInactive: true);
        for (int i = 0; i < everyRenderer.Count; i++)
        {
            if (everyRenderer[i].Mesh is { } m) referencedMeshes.Add(m);
        }
        everyEffect.Clear();
        engine.FindBehaviours(everyEffect, includeInactive: true);
        for (int i = 0; i < everyEffect.Count; i++)
        {
            if (everyEffect[i].Mesh is { } m) referencedMeshes.Add(m);
        }
        // Batches hold their mesh too; the ones of the old scene would only expire later.
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            if (referencedMeshes.Contains(batches[i].Key.Mesh)) continue;
            batchMap.Remove(batches[i].Key);
            batches.RemoveAt(i);
        }
        meshes.ReleaseAllBut(referencedMeshes);
        // Every mesh the scene may show, pooled objects' too, is uploaded now, before its frame is shown: a pooled
        // object appearing later in a run costs no upload then.
        for (int i = 0; i < everyRenderer.Count; i++)
        {
            var r = everyRenderer[i];
            if (r.Mesh is not { } m) continue;
            meshes.Get(m, forInstancing: false);
            if (r.Instanced) meshes.Get(m, forInstancing: true);
        }
        for (int i = 0; i < everyEffect.Count; i++)
        {
            if (everyEffect[i].Mesh is { } m) meshes.Get(m, forInstancing: true);
        }
        everyRenderer.Clear();
        everyEffect.Clear();
        referencedMeshes.Clear();
    }

    private void ExpireBatches()
    {
        if (frame % 120 != 0) return;
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (frame - b.LastUsed <= BatchExpiryFrames) continue;
            batchMap.Remove(b.Key);
            batches.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        DisposeParticles();
        meshes.Dispose();
        plainShader.Dispose();
        instancedShader.Dispose();
    }

    /// <summary>
    /// What one instanced draw can share: the mesh and the surface apart from its colour (rim strength, unlit, sheen,
    /// flash). Opaque copies of a mesh in materials that differ only in colour draw together, each with its colour.
    /// </summary>
    private readonly struct BatchKey(PMesh mesh, float rim, bool unlit, float sheen, float flash) : IEquatable<BatchKey>
    {
        public readonly PMesh Mesh = mesh;
        public readonly float Rim = rim;
        public readonly bool Unlit = unlit;
        public readonly float Sheen = sheen;
        public readonly float Flash = flash;

        public bool Equals(BatchKey o) =>
            ReferenceEquals(Mesh, o.Mesh) && Rim.Equals(o.Rim) && Unlit == o.Unlit && Sheen.Equals(o.Sheen) && Flash.Equals(o.Flash);

        public override bool Equals(object? obj) => obj is BatchKey k && Equals(k);

        public override int GetHashCode() =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mesh), Rim, Unlit, Sheen, Flash);
    }

    /// <summary>Every visible opaque copy of one mesh with one surface this frame.</summary>
    private sealed class Batch(BatchKey key)
    {
        public readonly BatchKey Key = key;

        /// <summary>Model matrices in raylib's layout (transposed System.Numerics), the free bottom row holding the copy's colour.</summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public bool WantsInstancing;
        public long LastUsed;

        public void Add(in Matrix4x4 raylibMatrix, Tarnwick.Platform.Color color)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            ref var m = ref Transforms[Count++];
            m = raylibMatrix;
            // Quantised as a material colour is, so an instanced copy looks exactly like a single draw.
            m.M41 = LitShader.ToByte(color.R) / 255f;
            m.M42 = LitShader.ToByte(color.G) / 255f;
            m.M43 = LitShader.ToByte(color.B) / 255f;
            m.M44 = LitShader.ToByte(color.A) / 255f;
        }
    }
}
