using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Triangle mesh in the object's local frame. Built once (usually by content code) and shared by renderers;
/// hosts keep their GPU copy keyed on the instance and <see cref="Version"/>. The mesh owns its data: the
/// constructor copies what it is given, readers get read-only views, and every change goes through
/// <see cref="SetGeometry"/> or <see cref="SetVertices"/>, which bump the version.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private int[] indices = [];

    /// <param name="colors">Per-vertex colours, one per position, or none (empty or null).</param>
    public Mesh(string name, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> indices, ReadOnlySpan<Color> colors = default)
    {
        Name = name;
        Replace(positions, normals, indices, colors);
    }

    public string Name { get; }

    /// <summary>Vertex positions; triangles wind clockwise seen from outside (left-handed world).</summary>
    public ReadOnlySpan<Vector3> Positions => positions;

    public ReadOnlySpan<Vector3> Normals => normals;

    /// <summary>Per-vertex colours, multiplied with the material colour; empty when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors => colors;

    public bool HasColors => colors.Length > 0;

    public ReadOnlySpan<int> Indices => indices;

    public int VertexCount => positions.Length;

    /// <summary>Local axis-aligned bounds.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>1 when built, one more after each change: a GPU copy made at another version is stale.</summary>
    public int Version { get; private set; } = 1;

    public int TriangleCount => indices.Length / 3;

    /// <summary>Replaces the whole mesh (any vertex and index counts); copies the data.</summary>
    public void SetGeometry(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> indices, ReadOnlySpan<Color> colors = default)
    {
        Replace(positions, normals, indices, colors);
        Version++;
    }

    /// <summary>Moves the vertices (as many as now, so the triangles stay); copies the data, keeps the colours.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (positions.Length != this.positions.Length) throw new ArgumentException($"mesh '{Name}': {positions.Length} positions for {this.positions.Length} vertices; use SetGeometry to change the count", nameof(positions));
        if (normals.Length != positions.Length) throw new ArgumentException($"mesh '{Name}': {normals.Length} normals for {positions.Length} positions", nameof(normals));
        positions.CopyTo(this.positions);
        normals.CopyTo(this.normals);
        Bounds = ComputeBounds(this.positions);
        Version++;
    }

    /// <summary>Checks everything before touching anything, so a refused change leaves the mesh as it was.</summary>
    private void Replace(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector3> n, ReadOnlySpan<int> idx, ReadOnlySpan<Color> c)
    {
        if (n.Length != p.Length) throw new ArgumentException($"mesh '{Name}': {n.Length} normals for {p.Length} positions", nameof(n));
        if (c.Length != 0 && c.Length != p.Length) throw new ArgumentException($"mesh '{Name}': {c.Length} colours for {p.Length} positions", nameof(c));
        if (idx.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': index count {idx.Length} is not a multiple of 3", nameof(idx));
        foreach (int i in idx)
        {
            if ((uint)i >= (uint)p.Length) throw new ArgumentException($"mesh '{Name}': index {i} out of range 0-{p.Length - 1}", nameof(idx));
        }
        // Same sizes reuse the arrays: a mesh reshaped every frame allocates nothing.
        positions = CopyInto(positions, p);
        normals = CopyInto(normals, n);
        colors = CopyInto(colors, c);
        indices = CopyInto(indices, idx);
        Bounds = ComputeBounds(positions);
    }

    private static T[] CopyInto<T>(T[] into, ReadOnlySpan<T> from)
    {
        if (into.Length != from.Length) into = from.Length == 0 ? [] : new T[from.Length];
        from.CopyTo(into);
        return into;
    }

    private static Bounds ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0) return default;
        Vector3 min = p[0], max = p[0];
        for (int i = 1; i < p.Length; i++)
        {
            min = Vector3.Min(min, p[i]);
            max = Vector3.Max(max, p[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh '{Name}' ({positions.Length} vertices, {TriangleCount} triangles)";
}
