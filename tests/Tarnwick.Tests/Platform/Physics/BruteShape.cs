using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Physics;

/// <summary>
/// A collider's world shape worked out independently of the physics code, with exact signed distances, for
/// brute-force checks of the queries. Box meshes (from <see cref="MeshBuilder.Box"/>) count as boxes.
/// </summary>
internal sealed class BruteShape
{
    private enum Kind { Box, Sphere, Capsule }

    private Kind kind;
    private Vector3 center;
    private Quaternion rotation = Quaternion.Identity;
    private Vector3 half;       // box half sizes
    private float radius;       // sphere and capsule
    private Vector3 axisHalf;   // capsule: centre to the middle of either cap

    public required Collider Collider { get; init; }

    public static BruteShape Of(Collider c, Vector3 meshBoxCenter = default, Vector3 meshBoxSize = default)
    {
        var t = c.Transform;
        Vector3 s = t.LossyScale;
        Vector3 abs = Vector3.Abs(s);
        float maxAbs = MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
        var b = new BruteShape { Collider = c, rotation = t.Rotation };
        switch (c)
        {
            case BoxCollider box:
                b.kind = Kind.Box;
                b.center = t.TransformPoint(box.Center);
                b.half = Vector3.Abs(box.Size * s) * 0.5f;
                break;
            case MeshCollider:
                b.kind = Kind.Box;
                b.center = t.TransformPoint(meshBoxCenter);
                b.half = Vector3.Abs(meshBoxSize * s) * 0.5f;
                break;
            case SphereCollider sphere:
                b.kind = Kind.Sphere;
                b.center = t.TransformPoint(sphere.Center);
                b.radius = sphere.Radius * maxAbs;
                break;
            case CapsuleCollider cap:
            {
                b.kind = Kind.Capsule;
                b.center = t.TransformPoint(cap.Center);
                Vector3 axis = cap.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                float along = cap.Direction switch { 0 => abs.X, 2 => abs.Z, _ => abs.Y };
                float across = cap.Direction switch { 0 => MathF.Max(abs.Y, abs.Z), 2 => MathF.Max(abs.X, abs.Y), _ => MathF.Max(abs.X, abs.Z) };
                b.radius = cap.Radius * across;
                float straightHalf = MathF.Max(0f, cap.Height * along * 0.5f - b.radius);
                b.axisHalf = Vector3.Transform(axis, t.Rotation) * straightHalf;
                break;
            }
            default:
                throw new ArgumentException($"no brute-force shape for {c.GetType().Name}");
        }
        return b;
    }

    /// <summary>Exact signed distance from a point to the shape: negative inside.</summary>
    public float SignedDistance(Vector3 p)
    {
        switch (kind)
        {
            case Kind.Sphere:
                return Vector3.Distance(p, center) - radius;
            case Kind.Capsule:
                return Vector3.Distance(p, ClosestOnSegment(center - axisHalf, center + axisHalf, p)) - radius;
            default:
            {
                Vector3 local = Vector3.Transform(p - center, Quaternion.Conjugate(rotation));
                Vector3 q = Vector3.Abs(local) - half;
                float outside = Vector3.Max(q, Vector3.Zero).Length();
                float inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
                return outside + inside;
            }
        }
    }

    /// <summary>
    /// Distance a sphere of <paramref name="r"/> (0 for a ray) travels from <paramref name="o"/> along unit
    /// <paramref name="d"/> before touching the shape, or null if it misses within <paramref name="max"/>.
    /// <paramref name="undecidable"/> is set when the cast starts on the surface or only grazes it, where the
    /// answer hangs on rounding.
    /// </summary>
    public float? Cast(Vector3 o, Vector3 d, float r, float max, float tol, out bool undecidable)
    {
        float start = SignedDistance(o) - r;
        undecidable = MathF.Abs(start) < tol;
        if (start <= 0f) return null; // starts inside: casts skip it

        // Signed distance to a convex shape is convex along a line: a ternary search finds the closest approach.
        float lo = 0f, hi = max;
        for (int i = 0; i < 200; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (SignedDistance(o + d * m1) < SignedDistance(o + d * m2)) hi = m2;
            else lo = m1;
        }
        float tMin = (lo + hi) * 0.5f;
        float closest = SignedDistance(o + d * tMin) - r;
        if (MathF.Abs(closest) < tol) undecidable = true;
        if (closest > 0f) return null;

        // Sphere tracing from the start reaches the first touch before the closest approach.
        float t = 0f;
        for (int i = 0; i < 100_000 && t < tMin; i++)
        {
            float sd = SignedDistance(o + d * t) - r;
            if (sd < 1e-6f) return t;
            t += sd;
        }
        return MathF.Min(t, tMin);
    }

    /// <summary>
    /// How far the shape is from a turned box (negative: they overlap). Exact for spheres and capsules; for two
    /// boxes, the largest gap over the separating axes (its sign is exact, its size a lower bound).
    /// </summary>
    public float GapToBox(Vector3 bc, Vector3 bh, Quaternion br)
    {
        var box = new BruteShape { Collider = Collider, kind = Kind.Box, center = bc, half = bh, rotation = br };
        switch (kind)
        {
            case Kind.Sphere:
                return box.SignedDistance(center) - radius;
            case Kind.Capsule:
            {
                // Signed distance to a convex set is convex along a segment: a ternary search finds its least value.
                Vector3 a = center - axisHalf, b = center + axisHalf;
                float lo = 0f, hi = 1f;
                for (int i = 0; i < 100; i++)
                {
                    float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                    if (box.SignedDistance(Vector3.Lerp(a, b, m1)) < box.SignedDistance(Vector3.Lerp(a, b, m2))) hi = m2;
                    else lo = m1;
                }
                return box.SignedDistance(Vector3.Lerp(a, b, (lo + hi) * 0.5f)) - radius;
            }
            default:
                return SeparatingGap(center, half, rotation, bc, bh, br);
        }
    }

    private static float SeparatingGap(Vector3 ca, Vector3 ha, Quaternion ra, Vector3 cb, Vector3 hb, Quaternion rb)
    {
        Span<Vector3> a = [Vector3.Transform(Vector3.UnitX, ra), Vector3.Transform(Vector3.UnitY, ra), Vector3.Transform(Vector3.UnitZ, ra)];
        Span<Vector3> b = [Vector3.Transform(Vector3.UnitX, rb), Vector3.Transform(Vector3.UnitY, rb), Vector3.Transform(Vector3.UnitZ, rb)];
        Vector3 d = cb - ca;
        float best = float.NegativeInfinity;
        void Test(Vector3 axis, Span<Vector3> a, Span<Vector3> b)
        {
            float len = axis.Length();
            if (len < 1e-6f) return;
            axis /= len;
            float pa = ha.X * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(a[2], axis));
            float pb = hb.X * MathF.Abs(Vector3.Dot(b[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(b[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(b[2], axis));
            best = MathF.Max(best, MathF.Abs(Vector3.Dot(d, axis)) - pa - pb);
        }
        for (int i = 0; i < 3; i++)
        {
            Test(a[i], a, b);
            Test(b[i], a, b);
            for (int j = 0; j < 3; j++) Test(Vector3.Cross(a[i], b[j]), a, b);
        }
        return best;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }
}
