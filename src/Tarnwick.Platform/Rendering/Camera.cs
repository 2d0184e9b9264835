using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>The scene's viewpoint: perspective with a vertical field of view in degrees.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 500f;

    /// <summary>Material whose "_TopColor" and "_BottomColor" paint the sky gradient behind everything.</summary>
    public Material? Background { get; set; }

    /// <summary>
    /// A colour laid along the window's four edges over the 3-D view, fading to nothing inwards (a hit's red
    /// pulse); its alpha is its strength at the edge. Clear by default: nothing is drawn.
    /// </summary>
    public Color EdgeGlow { get; set; } = Color.Clear;

    /// <summary>How far the edge glow reaches in, as a share of the window's shorter side.</summary>
    public float EdgeGlowWidth { get; set; } = 0.16f;

    /// <summary>The camera drawing the scene: the earliest made of those enabled on active objects.</summary>
    public static Camera? Main => Engine.Current.Cameras.First;

    /// <summary>
    /// Where a world point shows in a window of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>
    /// pixels: x and y in pixels from the top left (the 3-D view fills the window), z the depth along the camera's
    /// forward in units (0 or less: beside or behind the camera, and x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Conjugate(Quaternion.Normalize(t.Rotation)));
        if (local.Z <= 1e-6f) return new Vector3(0f, 0f, local.Z);
        float w = MathF.Max(1f, screenWidth), h = MathF.Max(1f, screenHeight);
        float f = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float x = f * h / w * local.X / local.Z, y = f * local.Y / local.Z;
        return new Vector3((x * 0.5f + 0.5f) * w, (0.5f - y * 0.5f) * h, local.Z);
    }
}
