/*
 * Keeps a box as centre and full size and derives the corners from them on each read, so
 * corner-based work such as a union converts back through FromMinMax.
 */
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Axis-aligned box by centre and full size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners are not reordered: min 2 and max 0 on an axis give size -2, and Contains then fails
    /// for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes that only share a face count as intersecting.
    /// </summary>
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>
    /// A default Bounds is a zero-size box at the origin, so starting a union from it pulls the
    /// origin in.
    /// </summary>
    public Bounds Encapsulate(Bounds o) => FromMinMax(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>The axis-aligned box around this box after a row-vector transform.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        // Only the centre takes the translation; the extents use just the upper 3x3 part, with
        // absolute values so that rotated or mirrored axes cannot cancel out.
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = Extents;
        // Each world extent is the sum of |row| contributions.
        Vector3 we = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        // A 2-unit cube turned 45° about Z gets X and Y extents of 0.707 + 0.707 = 1.414, so
        // chained calls can grow the box.
        return new Bounds(c, we * 2f);
    }
}
