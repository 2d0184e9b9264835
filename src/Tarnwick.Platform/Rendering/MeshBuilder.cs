using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Builds low-poly meshes in code. Every triangle winds so that cross(b - a, c - a) points outwards
/// (clockwise seen from outside in our left-handed world); parts can be coloured per vertex and merged.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    /// <summary>Placement applied to vertices added from now on (row-vector matrix).</summary>
    public Matrix4x4 CurrentTransform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => positions.Count;

    public Mesh Build(string name) => new(name, positions.ToArray(), normals.ToArray(), indices.ToArray(), colors.ToArray());

    private int AddVertex(Vector3 p, Vector3 n)
    {
        positions.Add(Vector3.Transform(p, CurrentTransform));
        var tn = Vector3.TransformNormal(n, CurrentTransform);
        normals.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : n);
        colors.Add(CurrentColor);
        return positions.Count - 1;
    }

    /// <summary>A flat triangle facing <paramref name="outward"/> (winding fixed to match).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        Vector3 n = Vector3.Normalize(outward);
        int i0 = AddVertex(a, n), i1 = AddVertex(b, n), i2 = AddVertex(c, n);
        indices.Add(i0); indices.Add(i1); indices.Add(i2);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Vector3 n = Vector3.Normalize(outward);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0) (b, d) = (d, b);
        int i0 = AddVertex(a, n), i1 = AddVertex(b, n), i2 = AddVertex(c, n), i3 = AddVertex(d, n);
        indices.Add(i0); indices.Add(i1); indices.Add(i2);
        indices.Add(i0); indices.Add(i2); indices.Add(i3);
    }

    /// <summary>Axis-aligned box of full <paramref name="size"/> around <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
    }

    /// <summary>Upright cylinder (or cone frustum) with flat side faces, centred on <paramref name="baseCenter"/> at its bottom.</summary>
    public void Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 12, bool caps = true)
    {
        segments = Math.Max(3, segments);
        Vector3 top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 b0 = baseCenter + d0 * bottomRadius, b1 = baseCenter + d1 * bottomRadius;
            Vector3 t0 = top + d0 * topRadius, t1 = top + d1 * topRadius;
            Vector3 mid = Vector3.Normalize(d0 + d1);
            // Lean the face normal for cones so light reads the slope.
            Vector3 outward = Vector3.Normalize(mid * height + new Vector3(0, bottomRadius - topRadius, 0));
            if (topRadius > 1e-5f) Quad(b0, b1, t1, t0, outward);
            else Triangle(b0, b1, top, outward);
            if (caps)
            {
                if (topRadius > 1e-5f) Triangle(top, t0, t1, Vector3.UnitY);
                if (bottomRadius > 1e-5f) Triangle(baseCenter, b1, b0, -Vector3.UnitY);
            }
        }
    }

    /// <summary>Low-poly sphere with smooth normals.</summary>
    public void Sphere(Vector3 center, float radius, int rings = 6, int segments = 10)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        int start = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                Vector3 n = new(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                AddVertex(center + n * radius, n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                AddOutward(a, b, d);
                AddOutward(a, d, c);
            }
        }
    }

    /// <summary>Flat ring (annulus) in the xz plane facing up, for halos and blob shadows.</summary>
    public void Disc(Vector3 center, float radius, int segments = 16)
    {
        segments = Math.Max(3, segments);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Triangle(center, center + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius,
                center + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, Vector3.UnitY);
        }
    }

    /// <summary>Appends another mesh under the current transform and colour (vertex colours multiply).</summary>
    public void Append(Mesh mesh)
    {
        int start = positions.Count;
        var tint = CurrentColor;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            CurrentColor = mesh.HasColors ? mesh.Colors[i] * tint : tint;
            AddVertex(mesh.Positions[i], mesh.Normals[i]);
        }
        CurrentColor = tint;
        foreach (int idx in mesh.Indices) indices.Add(start + idx);
    }

    private void AddOutward(int a, int b, int c)
    {
        Vector3 pa = positions[a], pb = positions[b], pc = positions[c];
        Vector3 n = normals[a] + normals[b] + normals[c];
        Vector3 cr = Vector3.Cross(pb - pa, pc - pa);
        if (cr.LengthSquared() < 1e-14f) return; // degenerate at the poles
        if (Vector3.Dot(cr, n) < 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    public static Mesh CreateBox(string name, Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.Box(Vector3.Zero, size);
        return b.Build(name);
    }

    public static Mesh CreateSphere(string name, float radius, Color? color = null, int rings = 6, int segments = 10)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.Sphere(Vector3.Zero, radius, rings, segments);
        return b.Build(name);
    }

    public static Mesh CreateCylinder(string name, float radius, float height, Color? color = null, int segments = 12)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.Cylinder(new Vector3(0, -height / 2, 0), radius, radius, height, segments);
        return b.Build(name);
    }

    /// <summary>A unit quad in the xy plane facing -z (towards a camera looking along +z), for billboards.</summary>
    public static Mesh CreateQuad(string name)
    {
        var b = new MeshBuilder();
        b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ);
        return b.Build(name);
    }
}
