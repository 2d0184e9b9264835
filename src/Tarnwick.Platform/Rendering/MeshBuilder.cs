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

    /// <summary>Corners closer than this (units) are one corner of a tiled slab.</summary>
    private const float WeldDistance = 1e-4f;

    /// <summary>
    /// A solid slab whose top, at <paramref name="top"/>, is painted in flat-coloured convex tiles that together
    /// cover its footprint without overlapping, and which is <paramref name="thickness"/> units deep. The tiles
    /// share their edges exactly: a corner of one tile lying on another's edge becomes a corner of that edge
    /// too, and the sides go down from every outer edge piece. So no face has an edge that another face's corner
    /// splits (a T-junction, which rasterises as a dotted crack) and nothing is painted on top of anything else
    /// (coplanar faces, which fight for depth): painted marks are part of the one surface.
    /// </summary>
    public void TiledSlab(IReadOnlyList<SlabTile> tiles, float top, float thickness)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        if (!(thickness > 0f) || float.IsInfinity(thickness)) throw new ArgumentOutOfRangeException(nameof(thickness), thickness, "thickness must be above 0 units");
        var points = new List<Vector2>();
        var rings = new List<int>[tiles.Count];
        for (int t = 0; t < tiles.Count; t++)
            rings[t] = TileRing(tiles[t], points, out string? problem) ?? throw new ArgumentException($"tile {t} {problem}", nameof(tiles));
        for (int t = 0; t < rings.Length; t++) rings[t] = SplitAtCorners(rings[t], points);

        // An edge piece used by one tile only is on the outside: a side goes down from it.
        var uses = new Dictionary<(int, int), int>();
        foreach (var ring in rings)
        {
            for (int i = 0; i < ring.Count; i++)
            {
                var key = EdgeKey(ring[i], ring[(i + 1) % ring.Count]);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        }
        float bottom = top - thickness;
        var saved = CurrentColor;
        for (int t = 0; t < rings.Length; t++)
        {
            var ring = rings[t];
            CurrentColor = tiles[t].Color;
            Vector2 centre = Centroid(tiles[t].Corners);
            FillTile(ring, points, centre, top, Vector3.UnitY);
            FillTile(ring, points, centre, bottom, -Vector3.UnitY);
            for (int i = 0; i < ring.Count; i++)
            {
                int a = ring[i], b = ring[(i + 1) % ring.Count];
                if (uses[EdgeKey(a, b)] != 1) continue;
                Vector2 pa = points[a], pb = points[b], d = pb - pa;
                var outward = new Vector2(d.Y, -d.X);
                if (Vector2.Dot(outward, (pa + pb) * 0.5f - centre) < 0f) outward = -outward;
                Quad(new(pa.X, top, pa.Y), new(pb.X, top, pb.Y), new(pb.X, bottom, pb.Y), new(pa.X, bottom, pa.Y), new Vector3(outward.X, 0f, outward.Y));
            }
        }
        CurrentColor = saved;
    }

    private static (int, int) EdgeKey(int a, int b) => a < b ? (a, b) : (b, a);

    /// <summary>The tile's corners as indices into the welded corner list; null, and why, for a tile that is not a convex polygon.</summary>
    private static List<int>? TileRing(SlabTile tile, List<Vector2> points, out string? problem)
    {
        problem = null;
        if (tile.Corners is not { } corners) return Refuse("has no corners", out problem);
        var ring = new List<int>();
        foreach (var c in corners)
        {
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Y)) return Refuse("has a corner that is not a finite number", out problem);
            int k = Weld(c, points);
            if (ring.Count == 0 || ring[^1] != k) ring.Add(k);
        }
        if (ring.Count > 1 && ring[0] == ring[^1]) ring.RemoveAt(ring.Count - 1);
        if (ring.Count < 3) return Refuse("needs at least 3 distinct corners", out problem);
        float sign = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            Vector2 a = points[ring[i]], b = points[ring[(i + 1) % ring.Count]], c = points[ring[(i + 2) % ring.Count]];
            if (InLine(a, b, c)) continue;
            float cross = Cross(b - a, c - b);
            if (sign != 0f && MathF.Sign(cross) != sign) return Refuse("is not convex", out problem);
            sign = MathF.Sign(cross);
        }
        if (sign == 0f) return Refuse("has no area", out problem);
        return ring;
    }

    private static List<int>? Refuse(string why, out string? problem)
    {
        problem = why;
        return null;
    }

    private static int Weld(Vector2 p, List<Vector2> points)
    {
        for (int i = 0; i < points.Count; i++)
        {
            if (Vector2.DistanceSquared(points[i], p) < WeldDistance * WeldDistance) return i;
        }
        points.Add(p);
        return points.Count - 1;
    }

    /// <summary>The ring with every other tile's corner that lies on one of its edges added to that edge, in order.</summary>
    private static List<int> SplitAtCorners(List<int> ring, List<Vector2> points)
    {
        var result = new List<int>(ring.Count);
        var onEdge = new List<(float T, int Index)>();
        for (int i = 0; i < ring.Count; i++)
        {
            int a = ring[i], b = ring[(i + 1) % ring.Count];
            result.Add(a);
            Vector2 pa = points[a], d = points[b] - pa;
            float len = d.Length();
            onEdge.Clear();
            for (int k = 0; k < points.Count; k++)
            {
                if (k == a || k == b) continue;
                Vector2 r = points[k] - pa;
                float along = Vector2.Dot(r, d) / len;
                if (along <= WeldDistance || along >= len - WeldDistance) continue;
                if (MathF.Abs(Cross(d, r)) / len > WeldDistance) continue;
                onEdge.Add((along, k));
            }
            onEdge.Sort(static (x, y) => x.T.CompareTo(y.T));
            foreach (var (_, k) in onEdge) result.Add(k);
        }
        return result;
    }

    /// <summary>
    /// Fills a convex ring. Without corners in a straight line a fan from the first corner does; with them (split
    /// edges) the fan starts at the centre, so every edge piece belongs to a triangle of its own.
    /// </summary>
    private void FillTile(List<int> ring, List<Vector2> points, Vector2 centre, float y, Vector3 outward)
    {
        bool straightRun = false;
        for (int i = 0; i < ring.Count && !straightRun; i++)
        {
            Vector2 a = points[ring[i]], b = points[ring[(i + 1) % ring.Count]], c = points[ring[(i + 2) % ring.Count]];
            straightRun = InLine(a, b, c);
        }
        Vector3 P(Vector2 p) => new(p.X, y, p.Y);
        if (!straightRun)
        {
            for (int i = 1; i + 1 < ring.Count; i++) Triangle(P(points[ring[0]]), P(points[ring[i]]), P(points[ring[i + 1]]), outward);
            return;
        }
        for (int i = 0; i < ring.Count; i++) Triangle(P(centre), P(points[ring[i]]), P(points[ring[(i + 1) % ring.Count]]), outward);
    }

    private static Vector2 Centroid(Vector2[] corners)
    {
        var sum = Vector2.Zero;
        foreach (var c in corners) sum += c;
        return sum / corners.Length;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether b lies on the straight line from a to c (within float rounding of the turn's sine).</summary>
    private static bool InLine(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs(Cross(b - a, c - b)) <= 1e-5f * (b - a).Length() * (c - b).Length();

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
