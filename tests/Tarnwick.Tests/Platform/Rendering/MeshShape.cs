using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Rendering;

/// <summary>
/// How a mesh's faces meet, read off its triangles with corners welded by position: the faults that rasterise
/// as dotted seams (edges another face's corner splits, open edges, parts merely resting on each other).
/// </summary>
internal sealed class MeshShape
{
    private const float Grid = 1e-4f;

    private readonly List<Vector3> points = new();
    private readonly List<(int A, int B, int C)> triangles = new();

    public MeshShape(Mesh mesh)
    {
        var ids = new Dictionary<(long, long, long), int>();
        var map = new int[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var key = ((long)MathF.Round(p.X / Grid), (long)MathF.Round(p.Y / Grid), (long)MathF.Round(p.Z / Grid));
            if (!ids.TryGetValue(key, out int id))
            {
                id = points.Count;
                ids.Add(key, id);
                points.Add(p);
            }
            map[i] = id;
        }
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3) triangles.Add((map[idx[t]], map[idx[t + 1]], map[idx[t + 2]]));
    }

    /// <summary>Edges not met by exactly one other triangle running the other way (open, split or folded edges).</summary>
    public List<string> UnpairedEdges()
    {
        var directed = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in triangles)
        {
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) directed[e] = directed.GetValueOrDefault(e) + 1;
        }
        var faults = new List<string>();
        foreach (var (e, n) in directed)
        {
            int back = directed.GetValueOrDefault((e.Item2, e.Item1));
            if (n != 1 || back != 1) faults.Add($"edge {points[e.Item1]} -> {points[e.Item2]} used {n} times, {back} back");
        }
        return faults;
    }

    /// <summary>Corners lying on another triangle's edge or face without being its corner: T-junctions and touching parts.</summary>
    public List<string> CornersOnOtherFaces()
    {
        var faults = new List<string>();
        foreach (var (a, b, c) in triangles)
        {
            Vector3 pa = points[a], pb = points[b], pc = points[c];
            var n = Vector3.Cross(pb - pa, pc - pa);
            float area2 = n.Length();
            if (area2 < 1e-9f) continue;
            n /= area2;
            for (int v = 0; v < points.Count; v++)
            {
                if (v == a || v == b || v == c) continue;
                var p = points[v];
                if (MathF.Abs(Vector3.Dot(p - pa, n)) > Grid) continue;
                // Inside or on the border, with a margin against rounding.
                float wa = Vector3.Dot(Vector3.Cross(pc - pb, p - pb), n), wb = Vector3.Dot(Vector3.Cross(pa - pc, p - pc), n), wc = Vector3.Dot(Vector3.Cross(pb - pa, p - pa), n);
                float m = -Grid * area2;
                if (wa >= m && wb >= m && wc >= m) faults.Add($"corner {p} lies on triangle {pa} {pb} {pc}");
            }
        }
        return faults;
    }

    /// <summary>Separate pieces (sets of triangles joined through shared corners).</summary>
    public int Pieces()
    {
        var parent = Enumerable.Range(0, points.Count).ToArray();
        int Find(int x) => parent[x] == x ? x : parent[x] = Find(parent[x]);
        foreach (var (a, b, c) in triangles)
        {
            parent[Find(a)] = Find(b);
            parent[Find(b)] = Find(c);
        }
        var roots = new HashSet<int>();
        foreach (var (a, _, _) in triangles) roots.Add(Find(a));
        return roots.Count;
    }

    /// <summary>Area of the faces at height <paramref name="y"/> that face up.</summary>
    public float AreaFacingUpAt(float y)
    {
        float sum = 0f;
        foreach (var (a, b, c) in triangles)
        {
            Vector3 pa = points[a], pb = points[b], pc = points[c];
            if (MathF.Abs(pa.Y - y) > Grid || MathF.Abs(pb.Y - y) > Grid || MathF.Abs(pc.Y - y) > Grid) continue;
            var n = Vector3.Cross(pb - pa, pc - pa);
            if (n.Y > 0f) sum += n.Length() / 2f;
        }
        return sum;
    }

    /// <summary>Corners at height <paramref name="y"/> on the vertical plane where <paramref name="axis"/> of a point equals <paramref name="at"/>, by their other horizontal coordinate, sorted.</summary>
    public List<float> CornersAlong(float y, bool onX, float at)
    {
        var result = new SortedSet<float>();
        foreach (var p in points)
        {
            if (MathF.Abs(p.Y - y) > Grid) continue;
            float on = onX ? p.X : p.Z, along = onX ? p.Z : p.X;
            if (MathF.Abs(on - at) <= Grid) result.Add(MathF.Round(along, 3));
        }
        return result.ToList();
    }
}
