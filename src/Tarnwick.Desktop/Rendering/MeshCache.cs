using Raylib_cs;
using PMesh = Tarnwick.Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// GPU copies of our meshes, uploaded on first use. Each copy remembers the mesh version it was made from and
/// is made again when the mesh changed; copies of meshes nothing refers to any more are released when asked
/// (the renderer asks after each scene change), the rest at exit. Instanced draws get a copy of their own:
/// raylib leaves the instance attribute bound on the vertex array it used, which breaks plain draws of it.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Vertices one raylib mesh can index (16-bit indices).</summary>
    private const int MaxIndexedVertices = 65535;

    private sealed class Entry(RMesh[] parts, int version)
    {
        public RMesh[] Parts = parts;
        public int Version = version;
    }

    private readonly Dictionary<PMesh, Entry> plain = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMesh, Entry> instanced = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<PMesh> pinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> doomed = new();

    /// <summary>Uploads so far, first ones and those after a change.</summary>
    public int UploadCount { get; private set; }

    /// <summary>GPU copies released so far (stale versions and unreferenced meshes).</summary>
    public int ReleaseCount { get; private set; }

    /// <summary>GPU copies held now (a mesh drawn both plainly and instanced has two).</summary>
    public int Count => plain.Count + instanced.Count;

    /// <summary>Whether a GPU copy of <paramref name="mesh"/> is held.</summary>
    public bool Holds(PMesh mesh) => plain.ContainsKey(mesh) || instanced.ContainsKey(mesh);

    /// <summary>Keeps <paramref name="mesh"/> through every release (meshes the renderer itself owns).</summary>
    public void Pin(PMesh mesh) => pinned.Add(mesh);

    /// <summary>The uploaded parts of <paramref name="mesh"/> at its current version (one part unless it is too big for 16-bit indices).</summary>
    public RMesh[] Get(PMesh mesh, bool forInstancing)
    {
        var map = forInstancing ? instanced : plain;
        if (!map.TryGetValue(mesh, out var entry))
        {
            entry = new Entry(Upload(mesh, null), mesh.Version);
            map.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            // Changed since it was uploaded: the old copy goes, a new one is made from the mesh as it is now.
            Unload(entry.Parts);
            ReleaseCount++;
            entry.Parts = Upload(mesh, entry.Parts);
            entry.Version = mesh.Version;
        }
        return entry.Parts;
    }

    /// <summary>Releases the GPU copies of every mesh not in <paramref name="referenced"/> (pinned ones stay); returns how many went.</summary>
    public int ReleaseAllBut(HashSet<PMesh> referenced)
    {
        int before = ReleaseCount;
        Sweep(plain, referenced);
        Sweep(instanced, referenced);
        return ReleaseCount - before;
    }

    private void Sweep(Dictionary<PMesh, Entry> map, HashSet<PMesh> referenced)
    {
        doomed.Clear();
        foreach (var mesh in map.Keys)
        {
            if (!referenced.Contains(mesh) && !pinned.Contains(mesh)) doomed.Add(mesh);
        }
        for (int i = 0; i < doomed.Count; i++)
        {
            map.Remove(doomed[i], out var entry);
            Unload(entry!.Parts);
            ReleaseCount++;
        }
        doomed.Clear();
    }

    private static void Unload(RMesh[] parts)
    {
        for (int i = 0; i < parts.Length; i++) Raylib.UnloadMesh(parts[i]);
    }

    /// <param name="reuse">The parts array of the stale copy, filled again when the part count is the same.</param>
    private RMesh[] Upload(PMesh mesh, RMesh[]? reuse)
    {
        UploadCount++;
        int tris = mesh.TriangleCount;
        int perChunk = MaxIndexedVertices / 3;
        bool indexed = mesh.VertexCount <= MaxIndexedVertices;
        // Too big to index: unindexed chunks of whole triangles.
        int count = indexed ? 1 : (tris + perChunk - 1) / perChunk;
        var parts = reuse != null && reuse.Length == count ? reuse : new RMesh[count];
        if (indexed)
        {
            parts[0] = UploadIndexed(mesh);
            return parts;
        }
        for (int c = 0; c < parts.Length; c++)
        {
            int first = c * perChunk;
            parts[c] = UploadTriangles(mesh, first, Math.Min(perChunk, tris - first));
        }
        return parts;
    }

    private static RMesh UploadIndexed(PMesh mesh)
    {
        var m = new RMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<float>();
        var n = m.NormalsAs<float>();
        var col = m.ColorsAs<byte>();
        for (int i = 0; i < mesh.VertexCount; i++) WriteVertex(mesh, i, i, v, n, col);
        var idx = m.IndicesAs<ushort>();
        var from = mesh.Indices;
        for (int i = 0; i < from.Length; i++) idx[i] = (ushort)from[i];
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
        var c = mesh.HasColors ? mesh.Colors[from] : Tarnwick.Platform.Color.White;
        col[to * 4] = LitShader.ToByte(c.R);
        col[to * 4 + 1] = LitShader.ToByte(c.G);
        col[to * 4 + 2] = LitShader.ToByte(c.B);
        col[to * 4 + 3] = LitShader.ToByte(c.A);
    }

    public void Dispose()
    {
        foreach (var e in plain.Values) Unload(e.Parts);
        foreach (var e in instanced.Values) Unload(e.Parts);
        plain.Clear();
        instanced.Clear();
    }
}
