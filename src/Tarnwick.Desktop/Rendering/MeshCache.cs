using Raylib_cs;
using PMesh = Tarnwick.Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// GPU copies of our meshes, uploaded on first use and kept until exit. Instanced draws get a copy of their own:
/// raylib leaves the instance attribute bound on the vertex array it used, which breaks plain draws of it.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Vertices one raylib mesh can index (16-bit indices).</summary>
    private const int MaxIndexedVertices = 65535;

    private readonly Dictionary<PMesh, RMesh[]> plain = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMesh, RMesh[]> instanced = new(ReferenceEqualityComparer.Instance);

    public int UploadCount { get; private set; }

    /// <summary>The uploaded parts of <paramref name="mesh"/> (one unless it is too big for 16-bit indices).</summary>
    public RMesh[] Get(PMesh mesh, bool forInstancing)
    {
        var map = forInstancing ? instanced : plain;
        if (!map.TryGetValue(mesh, out var parts))
        {
            parts = Upload(mesh);
            map.Add(mesh, parts);
        }
        return parts;
    }

    private RMesh[] Upload(PMesh mesh)
    {
        UploadCount++;
        if (mesh.Positions.Length <= MaxIndexedVertices) return [UploadIndexed(mesh)];
        // Too big to index: unindexed chunks of whole triangles.
        int tris = mesh.TriangleCount;
        int perChunk = MaxIndexedVertices / 3;
        var parts = new RMesh[(tris + perChunk - 1) / perChunk];
        for (int c = 0; c < parts.Length; c++)
        {
            int first = c * perChunk;
            parts[c] = UploadTriangles(mesh, first, Math.Min(perChunk, tris - first));
        }
        return parts;
    }

    private static RMesh UploadIndexed(PMesh mesh)
    {
        var m = new RMesh { VertexCount = mesh.Positions.Length, TriangleCount = mesh.TriangleCount };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<float>();
        var n = m.NormalsAs<float>();
        var col = m.ColorsAs<byte>();
        for (int i = 0; i < mesh.Positions.Length; i++) WriteVertex(mesh, i, i, v, n, col);
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static RMesh UploadTriangles(PMesh mesh, int firstTriangle, int triangles)
    {
        var m = new RMesh { VertexCount = triangles * 3, TriangleCount = triangles };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        var v = m.VerticesAs<float>();
        var n = m.NormalsAs<float>();
        var col = m.ColorsAs<byte>();
        for (int k = 0; k < triangles * 3; k++) WriteVertex(mesh, mesh.Indices[firstTriangle * 3 + k], k, v, n, col);
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void WriteVertex(PMesh mesh, int from, int to, Span<float> v, Span<float> n, Span<byte> col)
    {
        var p = mesh.Positions[from];
        var nn = mesh.Normals[from];
        v[to * 3] = p.X; v[to * 3 + 1] = p.Y; v[to * 3 + 2] = p.Z;
        n[to * 3] = nn.X; n[to * 3 + 1] = nn.Y; n[to * 3 + 2] = nn.Z;
        var c = mesh.Colors != null ? mesh.Colors[from] : Tarnwick.Platform.Color.White;
        col[to * 4] = LitShader.ToByte(c.R);
        col[to * 4 + 1] = LitShader.ToByte(c.G);
        col[to * 4 + 2] = LitShader.ToByte(c.B);
        col[to * 4 + 3] = LitShader.ToByte(c.A);
    }

    public void Dispose()
    {
        foreach (var parts in plain.Values) foreach (var p in parts) Raylib.UnloadMesh(p);
        foreach (var parts in instanced.Values) foreach (var p in parts) Raylib.UnloadMesh(p);
        plain.Clear();
        instanced.Clear();
    }
}
