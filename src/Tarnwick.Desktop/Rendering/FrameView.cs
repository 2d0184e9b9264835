using System.Numerics;

namespace Tarnwick.Desktop.Rendering;

/// <summary>What one frame is drawn from: screen size in pixels and the camera's matrices (System.Numerics form).</summary>
internal readonly struct FrameView
{
    public FrameView(int width, int height, Vector3 cameraPosition, Quaternion cameraRotation, in Matrix4x4 view, in Matrix4x4 projection, bool hasCamera)
    {
        Width = width;
        Height = height;
        CameraPosition = cameraPosition;
        CameraRotation = cameraRotation;
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
        HasCamera = hasCamera;
    }

    public int Width { get; }

    public int Height { get; }

    public bool HasCamera { get; }

    public Vector3 CameraPosition { get; }

    public Quaternion CameraRotation { get; }

    public Vector3 CameraRight => Vector3.Transform(Vector3.UnitX, CameraRotation);

    public Vector3 CameraUp => Vector3.Transform(Vector3.UnitY, CameraRotation);

    public Vector3 CameraForward => Vector3.Transform(Vector3.UnitZ, CameraRotation);

    public Matrix4x4 View { get; }

    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }
}

/// <summary>A pass drawn on top of the meshes: world-space parts inside the 3-D pass, screen parts after it (the UI).</summary>
internal interface IRenderPass
{
    /// <summary>Before anything is drawn this frame: gather what to draw.</summary>
    void Prepare(Tarnwick.Platform.Engine engine, in FrameView frame) { }

    /// <summary>Inside the 3-D pass, after meshes and particles; world units, depth tested.</summary>
    void DrawWorld(in FrameView frame);

    /// <summary>After the 3-D pass, in screen pixels.</summary>
    void DrawScreen(in FrameView frame);
}

/// <summary>Counts of the last frame, for the benchmark and for tests.</summary>
internal struct RenderStats
{
    public int Renderers;
    public int Culled;
    public int DrawCalls;
    public int Instances;
    public int Particles;
    public int Shadows;
}
