using System.Numerics;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// Camera matrices in System.Numerics form (row vectors). The world is left-handed; OpenGL's view space is
/// right-handed and looks along -z, so the view matrix flips z. That flip is the mirror that keeps +x on the right
/// of the screen. Our triangles wind clockwise seen from outside, so faces towards the camera reach the rasteriser
/// clockwise: the 3-D pass culls GL's counter-clockwise "front" faces.
/// </summary>
internal static class ViewMath
{
    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var toCamera = Matrix4x4.CreateTranslation(-cameraPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(cameraRotation)));
        return toCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL clip space (z in [-1, 1]); vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 180f;
        if (!(aspect > 0f) || float.IsInfinity(aspect)) aspect = 1f;
        if (!(near > 0f)) near = 0.01f;
        if (!(far > near)) far = near + 1f;
        float f = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Pixel position (y down) of a world point, or null behind the camera.</summary>
    public static Vector2? WorldToScreen(Vector3 world, in Matrix4x4 viewProjection, float width, float height)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (c.W <= 1e-6f) return null;
        return new Vector2((c.X / c.W * 0.5f + 0.5f) * width, (0.5f - c.Y / c.W * 0.5f) * height);
    }
}

/// <summary>The six clip planes of a view-projection, for sphere tests.</summary>
internal struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = Norm(c4 + c1);
        p1 = Norm(c4 - c1);
        p2 = Norm(c4 + c2);
        p3 = Norm(c4 - c2);
        p4 = Norm(c4 + c3);
        p5 = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    public readonly bool Intersects(Vector3 c, float r)
    {
        var v = new Vector4(c, 1f);
        return Vector4.Dot(p0, v) >= -r && Vector4.Dot(p1, v) >= -r && Vector4.Dot(p2, v) >= -r
            && Vector4.Dot(p3, v) >= -r && Vector4.Dot(p4, v) >= -r && Vector4.Dot(p5, v) >= -r;
    }
}
