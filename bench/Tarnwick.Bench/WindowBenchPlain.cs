using System.Numerics;
using Raylib_cs;
using Tarnwick.Desktop.Rendering;
using PColor = Tarnwick.Platform.Color;
using PMesh = Tarnwick.Platform.Mesh;

namespace Tarnwick.Bench;

/// <summary>
/// The same counts drawn straight with Raylib-cs, the way a careful hand-written loop would: matrices computed
/// once, our untextured shaders, one instanced call for the cubes, cached UTF-8 for the texts.
/// </summary>
internal sealed unsafe class WindowBenchPlain : IDisposable
{
    private readonly LitShader plain = new(instanced: false);
    private readonly LitShader instanced = new(instanced: true);
    private readonly Raylib_cs.Mesh[] shapes;
    private readonly Raylib_cs.Mesh cube;
    private readonly Matrix4x4[] litMatrices = new Matrix4x4[MaxLit];
    private readonly Matrix4x4[] cubeMatrices = new Matrix4x4[WindowBenchScene.Cubes];
    private readonly BenchOverlay overlay;

    /// <summary>Most lit meshes one frame draws one by one (a grid of 10 x 10 on 6 layers).</summary>
    public const int MaxLit = 600;

    // Settings only; never added to a scene.
    private static readonly Tarnwick.Platform.DirectionalLight Sun = new();

    public WindowBenchPlain(PMesh[] shapeMeshes, PMesh cubeMesh, BenchOverlay overlay)
    {
        this.overlay = overlay;
        shapes = new Raylib_cs.Mesh[shapeMeshes.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = Upload(shapeMeshes[i]);
        cube = Upload(cubeMesh);
        // System.Numerics keeps translation in M41 to M43; the transpose moves it to M14, M24 and
        // M34, where raylib expects it.
        for (int i = 0; i < litMatrices.Length; i++) litMatrices[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(WindowBenchScene.LitPosition(i)));
        for (int i = 0; i < cubeMatrices.Length; i++)
        {
            var m = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(WindowBenchScene.CubePosition(i)));
            // After the transpose this row is a constant 0, 0, 0, 1, so overwriting it leaves the
            // translation intact.
            m.M41 = 1f; m.M42 = 1f; m.M43 = 1f; m.M44 = 1f;
            cubeMatrices[i] = m;
        }
    }

    /// <summary>
    /// Copies the mesh into raylib's native arrays and then to the GPU. The returned struct owns
    /// both copies until UnloadMesh in Dispose.
    /// </summary>
    private static Raylib_cs.Mesh Upload(PMesh mesh)
    {
        var m = new Raylib_cs.Mesh { VertexCount = mesh.Positions.Length, TriangleCount = mesh.TriangleCount };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<float>();
        var n = m.NormalsAs<float>();
        var c = m.ColorsAs<byte>();
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            v[i * 3] = mesh.Positions[i].X; v[i * 3 + 1] = mesh.Positions[i].Y; v[i * 3 + 2] = mesh.Positions[i].Z;
            n[i * 3] = mesh.Normals[i].X; n[i * 3 + 1] = mesh.Normals[i].Y; n[i * 3 + 2] = mesh.Normals[i].Z;
            c[i * 4] = 255; c[i * 4 + 1] = 255; c[i * 4 + 2] = 255; c[i * 4 + 3] = 255;
        }
        var idx = m.IndicesAs<ushort>();
        // Indices are narrowed to 16 bits, so a mesh may have at most 65,536 vertices.
        for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Draws one frame; with <paramref name="post"/> the 3-D view goes through the post-process filter before the overlay.</summary>
    public void DrawFrame(string? capturePath = null, PostAntialiasing? post = null) =>
        DrawFrame(WindowBenchScene.LitMeshes, WindowBenchScene.Cubes, WindowBenchScene.Panels, WindowBenchScene.Texts, capturePath, post);

    /// <summary>
    /// A frame of <paramref name="lit"/> meshes drawn one by one, <paramref name="cubes"/> instanced cubes (one call)
    /// and the first <paramref name="panels"/> panels and <paramref name="texts"/> labels of the overlay.
    /// </summary>
    public void DrawFrame(int lit, int cubes, int panels, int texts, string? capturePath = null, PostAntialiasing? post = null)
    {
        lit = Math.Clamp(lit, 0, MaxLit);
        cubes = Math.Clamp(cubes, 0, cubeMatrices.Length);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        post?.Begin(w, h);
        // The sky as the renderer paints it: scissored clears, one per band of 8 rows.
        var top = PColor.Hex("#56CCF2");
        var bottom = PColor.Hex("#2F80ED");
        int bands = Math.Clamp(h / 8, 1, 256);
        Rlgl.EnableScissorTest();
        for (int i = 0; i < bands; i++)
        {
            int y0 = h * i / bands, y1 = h * (i + 1) / bands;
            var c = PColor.Lerp(bottom, top, (i + 0.5f) / bands);
            Rlgl.Scissor(0, y0, w, y1 - y0);
            Rlgl.ClearColor(LitShader.ToByte(c.R), LitShader.ToByte(c.G), LitShader.ToByte(c.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();

        var camRot = Quaternion.Identity;
        var view = LookAt(WindowBenchScene.CameraPosition, WindowBenchScene.CameraTarget, out camRot);
        var proj = ViewMath.Perspective(60f, w / (float)h, 0.3f, 500f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);

        // The light the renderer uses when a scene has none, as the stress scene has none.
        var dir = Tarnwick.Platform.DirectionalLight.DefaultDirection;
        var light = new Vector3(Sun.Color.R, Sun.Color.G, Sun.Color.B) * Sun.Intensity;
        var sky = new Vector3(Sun.SkyAmbient.R, Sun.SkyAmbient.G, Sun.SkyAmbient.B);
        var ground = new Vector3(Sun.GroundAmbient.R, Sun.GroundAmbient.G, Sun.GroundAmbient.B);
        plain.SetLight(-dir, light, sky, ground, WindowBenchScene.CameraPosition);
        instanced.SetLight(-dir, light, sky, ground, WindowBenchScene.CameraPosition);
        var viewProjection = view * proj;
        plain.SetViewProjection(viewProjection);
        instanced.SetViewProjection(viewProjection);
        for (int i = 0; i < lit; i++)
        {
            plain.SetSurface(WindowBenchScene.Palette[i % WindowBenchScene.Palette.Length], 0.15f, false);
            Raylib.DrawMesh(shapes[i % shapes.Length], plain.Material, litMatrices[i]);
        }
        instanced.SetSurface(PColor.Hex("#F2C94C"), 0.15f, false);
        if (cubes > 0)
        {
            fixed (Matrix4x4* p = cubeMatrices) Raylib.DrawMeshInstanced(cube, instanced.Material, p, cubes);
        }
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();

        post?.Resolve();
        overlay.DrawPlain(w, h, panels, texts);
        if (capturePath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, capturePath);
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
    }

    private static Matrix4x4 LookAt(Vector3 from, Vector3 to, out Quaternion rotation)
    {
        rotation = Tarnwick.Platform.MathEx.LookRotation(to - from, Vector3.UnitY);
        return ViewMath.View(from, rotation);
    }

    /// <summary>
    /// The overlay is left alone because the caller created it and disposes it.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in shapes) Raylib.UnloadMesh(s);
        Raylib.UnloadMesh(cube);
        plain.Dispose();
        instanced.Dispose();
    }
}
